namespace Slots.Windows;

/// <summary>The present of extra marks: a window to look at and close.</summary>
public sealed class Window_ExtraPresent : WindowBase
{
    public override EGameWindow GetWindowType() => EGameWindow.wnd_extra_marks_present;
}
