using System.Globalization;
using Slots.App;
using Slots.Core;
using Slots.Engine;

namespace Slots.Player;

/// <summary>The number of pay lines played, and the buttons that step it, wrapping at both ends.</summary>
public sealed class LinesCountManager : Component
{
    public Label? labelLinesCount;

    /// <summary>The level last shown.</summary>
    public int player_level = 1;

    protected override void Awake()
    {
        Listen(() => Player.onLevelUpdated += OnLevelUpdated, () => Player.onLevelUpdated -= OnLevelUpdated);
        Listen(() => SlotConfig.OnSlotConfig += Refresh, () => SlotConfig.OnSlotConfig -= Refresh);
        // The bet display's level-up handler may raise the lines after this label was refreshed.
        Listen(() => Player.onLinesCountUpdated += OnLinesCountUpdated, () => Player.onLinesCountUpdated -= OnLinesCountUpdated);
    }

    protected override void Start() => Refresh();

    private static PlayerMobile? P => World.player;

    private static int Max => GameData.max_lines(P?.get_level() ?? 1);

    public void on_button_lines() => SetLines(lines => lines + 1 > Max ? 1 : lines + 1);
    public void on_button_lines_minus() => SetLines(lines => lines >= 2 ? lines - 1 : Max);
    public void on_button_lines_max() => SetLines(_ => Max);
    public void on_button_lines_min() => SetLines(_ => 1);

    private void SetLines(Func<int, int> next)
    {
        if (P is not { } p) return;
        p.set_last_bet_lines(next(p.get_last_bet_lines()));
        Refresh();
    }

    private void OnLevelUpdated(int level) => Refresh();
    private void OnLinesCountUpdated(int lines) => Refresh();

    public void Refresh()
    {
        if (P is not { } p) return;
        var level = p.get_level();
        if (labelLinesCount is not null)
            labelLinesCount.text = p.get_last_bet_lines().ToString(CultureInfo.InvariantCulture) + "/" + GameData.max_lines(level).ToString(CultureInfo.InvariantCulture);
        player_level = level;
    }
}
