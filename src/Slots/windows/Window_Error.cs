using Slots.Engine;

namespace Slots.Windows;

/// <summary>Reports an error; closing runs the opener's callback first.</summary>
public sealed class Window_Error : WindowBase
{
    public Action? hideCall;
    public Label? message;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_error;

    public override void Init(object? init_params)
    {
        hideCall = init_params as Action;
        if (init_params is ErrorInfo info)
        {
            hideCall = info.onClose;
            if (message is not null) message.text = info.text;
        }
    }

    public override void hide()
    {
        var call = hideCall;
        hideCall = null;
        call?.Invoke();
        base.hide();
    }
}
