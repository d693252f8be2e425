using Slots.App;
using Slots.Core;
using Slots.Engine;

namespace Slots.Player;

/// <summary>The bet per line and the total bet, and the buttons that step the bet along the level's ladder.</summary>
public sealed class BetCountManager : Component
{
    public Label? labelBet;
    public Label? labelBetTotal;

    protected override void Awake()
    {
        Listen(() => Player.onLinesCountUpdated += OnLinesCountUpdated, () => Player.onLinesCountUpdated -= OnLinesCountUpdated);
        Listen(() => Player.onLevelUpdated += OnLevelUpdated, () => Player.onLevelUpdated -= OnLevelUpdated);
    }

    protected override void Start() => Refresh();

    private static PlayerMobile? P => World.player;

    public void on_button_bet() => SetBet(p => GameData.next_bet(p.get_last_bet(), p.get_level()));
    public void on_button_bet_minus() => SetBet(p => GameData.previous_bet(p.get_last_bet(), p.get_level()));
    public void on_button_bet_max() => SetBet(p => GameData.max_bet(p.get_level()));
    public void on_button_bet_min() => SetBet(p => GameData.min_bet(p.get_level()));

    private void SetBet(Func<PlayerMobile, float> bet)
    {
        if (P is not { } p) return;
        p.set_last_bet(bet(p));
        Refresh();
    }

    private void OnLinesCountUpdated(int lines) => Refresh();

    /// <summary>A level-up raises the stake to the new level's maximum.</summary>
    private void OnLevelUpdated(int level)
    {
        if (P is not { } p) return;
        p.set_last_bet(GameData.max_bet(level));
        p.set_last_bet_lines(GameData.max_lines(level));
        Refresh();
    }

    public void Refresh()
    {
        if (P is not { } p) return;
        var bet = p.get_last_bet();
        if (labelBet is not null) labelBet.text = Formats.UpToTwoDecimals(bet);
        if (labelBetTotal is not null) labelBetTotal.text = Formats.UpToTwoDecimals(bet * p.get_last_bet_lines());
    }
}
