namespace Slots.Windows;

/// <summary>The wheel of fortune's window: the wheel turns once, shows its prize, and closes with the prize's window.</summary>
public sealed class Window_WheelOfFortune : WindowBase
{
    public override float shadow_alfa => 0.88f;
    public override EGameWindow GetWindowType() => EGameWindow.wnd_wheel_fortune;

    // The prize is drawn before the turn; leaving half-way would throw it away.
    public override void OnBack() { }
}
