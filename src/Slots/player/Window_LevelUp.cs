using System.Collections;
using System.Globalization;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Windows;

namespace Slots.Player;

/// <summary>A new level: shows the new limits and pays the reward once it has opened.</summary>
public sealed class Window_LevelUp : WindowBase
{
    public Label? labelLevel, labelMaxLines, labelMaxBet, labelBonus;
    public const float AutoCloseSeconds = 10f;
    private bool _paid;

    /// <summary>What the window shows and pays: the level's reward, tripled while that boost runs.</summary>
    public float reward = -1f;

    private static float Reward(int level) => GameData.levelup_bonus(level) * Boosts.LevelUpFactor;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_level_up;

    protected override void Start()
    {
        var level = World.player?.get_level() ?? 1;
        if (labelLevel is not null) labelLevel.text = level.ToString(CultureInfo.InvariantCulture);
        if (labelMaxLines is not null) labelMaxLines.text = labelMaxLines.text.Replace("&max_lines", GameData.max_lines(level).ToString(CultureInfo.InvariantCulture));
        if (labelMaxBet is not null) labelMaxBet.text = labelMaxBet.text.Replace("&max_bet", Formats.GroupedWhole(GameData.max_bet(level)));
        reward = Reward(level);
        if (labelBonus is not null) labelBonus.text = "$" + Formats.GroupedWhole(reward);
    }

    public override void OnWindowShow()
    {
        base.OnWindowShow();
        if (_paid || World.player is not { } player) return;
        _paid = true;
        if (reward < 0) reward = Reward(player.get_level());
        player.update_monets(reward);
        SoundManager.PlayFX("cash");
        StartRoutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(AutoCloseSeconds);
        hide();
    }
}
