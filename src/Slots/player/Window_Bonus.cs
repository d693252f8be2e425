using Slots.App;
using Slots.Engine;
using Slots.Windows;

namespace Slots.Player;

/// <summary>Announces a bonus that was credited, with its message.</summary>
public sealed class Window_Bonus : WindowBase
{
    public Label? content;
    public string text = "";

    public override EGameWindow GetWindowType() => EGameWindow.wnd_bonus;

    public override void Init(object? init_params)
    {
        if (init_params is string s) text = s;
    }

    public override void OnWindowShow()
    {
        base.OnWindowShow();
        SoundManager.PlayFX("sfx_alchemy_game_over");
        if (content is not null) content.text = text;
    }
}
