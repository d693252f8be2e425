using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// Automatic play on a slot screen of the flat test machine (one line, a stake of 10): the
/// counted runs, the stop conditions and the plaques that say why a run ended.
/// </summary>
public sealed class AutoSpinTests : SlotGameTest
{
    protected override int Game => 9;

    // The middle row is the one line played; mark 4 pays 5 stakes for three, mark 0 17 stakes.
    private static int[][] Grid(params int[] middle) => middle.Select((m, i) => new[] { i % 2 == 0 ? 2 : 3, m, 3 }).ToArray();
    private static readonly int[][] Losing = Grid(2, 3, 2, 3, 2);
    private static readonly int[][] Scatters = [[10, 2, 3], [10, 3, 3], [10, 2, 3], [3, 3, 3], [2, 2, 3]];
    private static readonly int[][] Bonus = [[11, 2, 3], [11, 3, 3], [11, 2, 3], [3, 3, 3], [2, 2, 3]];
    private static readonly int[][] FiveStakes = Grid(4, 4, 4, 2, 3);
    private static readonly int[][] SeventeenStakes = Grid(0, 0, 0, 2, 3);

    protected override void BeforeScreen()
    {
        GameResources.Current = new LayeredResources(
            new MemoryResources().Text("slotconfig/vk9", File.ReadAllText(Fixture("flat.json"))), GameResources.Default());
        // Far from a level-up, unless a test brings one on.
        Player.set_level(10);
    }

    protected override async Task OnCloudStarted()
    {
        await base.OnCloudStarted();
        Player.set_monets(100_000);
        Player.set_last_bet(10);
        Player.set_last_bet_lines(1);
    }

    private int Count(string e) => Events.Count(x => x == e);
    private static string Text(string name) => GameObject.FindInScene(name)!.GetComponent<Label>()!.text;
    private static AutoSpinPanelManager Auto => GameObject.FindInScene("auto_spin")!.GetComponent<AutoSpinPanelManager>()!;
    private static NoticePlaque Notice => GameObject.FindInScene("notice")!.GetComponent<NoticePlaque>()!;

    /// <summary>Queues the results of the coming spins: the given ones first, losing ones after.</summary>
    private void Results(params int[][][] first)
    {
        foreach (var r in first) NextResult(r);
        for (var i = 0; i < 400; i++) NextResult(Losing);
    }

    /// <summary>
    /// Chooses <paramref name="button"/> in the AUTO panel and plays until automatic play has
    /// ended and the screen is at rest, closing windows as a player would; the spins played.
    /// </summary>
    private int PlayAuto(string button, int limit = 300)
    {
        var before = Count("spin");
        Assert.True(Host.Click("btn_auto"));
        Host.StepSeconds(0.5f);
        Assert.True(Host.Click(button));
        Assert.True(UISpinButton.AutoMode);
        while (true)
        {
            Assert.True(Host.RunUntil(() => !UISpinButton.AutoMode && !UISlotController.isPlaying
                || WindowManager.current_window?.windowBase is { isOpen: true } || Count("spin") - before > limit, 120),
                $"stuck after {Count("spin") - before} spins");
            Assert.True(Count("spin") - before <= limit, $"automatic play went past {limit} spins");
            if (WindowManager.current_window?.windowBase is not { isOpen: true } w) break;
            // The free-spin window awards its spins as it plays out; the others are closed.
            if (w is Window_FreeSpinAnimation) Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase != w, 30));
            else w.hide();
            Host.StepSeconds(0.5f);
        }
        CloseWindows();
        // A next spin would have started by now.
        Host.StepSeconds(3);
        Assert.False(UISlotController.isPlaying);
        return Count("spin") - before;
    }

    [Theory]
    [InlineData("btn_auto_25", false, 25)]
    [InlineData("btn_auto_50", false, 50)]
    [InlineData("btn_auto_25", true, 25 + 4)]     // the four free spins the first spin wins are played on top
    [InlineData("btn_auto_100", false, 100)]
    [InlineData("btn_auto_200", false, 200)]
    public void A_counted_run_stops_after_its_paid_spins_and_the_plaque_counts_them_down(string button, bool freeSpinsFirst, int expected)
    {
        Player.set_last_bet(1);
        if (freeSpinsFirst) Results(Scatters);
        else Results();
        var shown = new List<string>();
        UISlotController.OnSpinEvent += () => shown.Add(Text("lbl_auto"));

        Assert.Equal(expected, PlayAuto(button));

        var count = freeSpinsFirst ? expected - 4 : expected;
        var countdown = freeSpinsFirst
            ? [count, .. Enumerable.Repeat(count - 1, 4), .. Enumerable.Range(1, count - 1).Reverse()]
            : Enumerable.Range(1, count).Reverse().ToArray();
        Assert.Equal(countdown.Select(n => $"AUTO {n}"), shown);
        Assert.Equal(0, Player.get_free_spins_count());
        Assert.Equal([$"AUTO DONE: {count} SPINS PLAYED"], Notice.lines);
        Assert.Equal("AUTO", Text("lbl_auto"));
        // The controls are back, ready for a tap.
        Assert.False(UISpinButton.instance!.isLocked);
        Assert.False(GameObject.FindInScene("btn_bet_plus")!.GetComponent<UISpinButtonLocker>()!.is_locked);
        Assert.Equal(UISpinButton.IdleText, Text("lbl_spin"));
    }

    [Fact]
    public void Until_you_stop_plays_past_every_count_until_switched_off()
    {
        Player.set_last_bet(1);
        Results();
        Assert.True(Host.Click("btn_auto"));
        Host.StepSeconds(0.5f);
        Assert.True(Host.Click("btn_auto_until_you_stop"));
        Assert.True(Host.RunUntil(() => Count("spin") > 210 || !UISpinButton.AutoMode, 300));
        Assert.True(UISpinButton.AutoMode);
        Assert.Equal("AUTO", Text("lbl_auto"));
        UISpinButton.AutoMode = false;
        Assert.True(Host.RunUntil(() => !UISlotController.isPlaying, 30));
        Assert.False(Notice.isShown);
    }

    public static TheoryData<string, int[][][], int, string> Stops => new()
    {
        // condition set, results of the first spins, spins played, the plaque
        { "feature", [Losing, Losing, Scatters], 3, "AUTO STOPPED: FREE SPINS WON" },
        { "feature", [Losing, Bonus], 2, "AUTO STOPPED: BONUS GAME" },
        { "win 10", [FiveStakes, Losing, Losing, SeventeenStakes], 4, "AUTO STOPPED: WIN OF 10× BET" },
        { "loss 1000", [], 11, "AUTO STOPPED: BALANCE DOWN 1,000" },
        { "level-up", [], 1, "AUTO STOPPED: LEVEL UP" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stop_condition_ends_the_run_and_says_why(string condition, int[][][] results, int expected, string plaque)
    {
        switch (condition)
        {
            case "feature": AutoSpinPanelManager.StopOnFeature = true; break;
            case "win 10": AutoSpinPanelManager.StopOnWin = 10; break;
            case "loss 1000":
                AutoSpinPanelManager.StopOnLoss = 1000;
                Player.set_last_bet(100);
                break;
            case "level-up": Player.set_experience(GameData.experience_for_levelup(10) - 5); break;
        }
        Results(results);
        Assert.Equal(expected, PlayAuto("btn_auto_25"));
        Assert.Contains(plaque, Notice.lines);
        Assert.False(UISpinButton.instance!.isLocked);
        Assert.False(GameObject.FindInScene("btn_bet_plus")!.GetComponent<UISpinButtonLocker>()!.is_locked);
    }

    [Fact]
    public void A_level_up_with_its_stop_off_raises_the_bet_says_so_and_plays_on()
    {
        AutoSpinPanelManager.StopOnLevelUp = false;
        Player.set_experience(GameData.experience_for_levelup(10) - 5);
        Results();
        var stakes = new List<float>();
        UISlotController.OnSpinEvent += () => stakes.Add(Player.get_last_bet() * Player.get_last_bet_lines());
        var notices = new List<string>();
        UISlotController.OnStopEvent += () => notices.AddRange(Notice.lines.Except(notices));

        Assert.Equal(25, PlayAuto("btn_auto_25"));
        // Level 11's maximum: 55 on each of the machine's two lines.
        Assert.Equal([10f, .. Enumerable.Repeat(110f, 24)], stakes);
        Assert.Equal(["BET RAISED TO 55 × 2"], notices);
        Assert.Equal("AUTO DONE: 25 SPINS PLAYED", Notice.lines[^1]);
    }

    [Fact]
    public void A_raised_bet_flashes_the_bet_labels_once_the_level_up_window_has_closed()
    {
        Player.set_experience(GameData.experience_for_levelup(10) - 5);
        NextResult(Losing);
        var bets = GameObject.FindInScene("bet")!.GetComponent<BetCountManager>()!;
        var total = GameObject.FindInScene("lbl_bet_total")!.GetComponent<Label>()!;
        var gold = total.color;
        Assert.True(PlaySpin());
        Assert.Equal(EGameWindow.wnd_level_up, WindowManager.current_window?.window_name);
        Assert.Equal(["BET RAISED TO 55 × 2"], Notice.lines);
        Host.StepSeconds(1);
        Assert.Equal(gold, total.color);   // behind the window nothing flashes yet
        CloseWindows();
        var seen = new HashSet<Color>();
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            seen.Add(total.color);
        }
        Assert.True(bets.isFlashing);
        Assert.True(seen.Count > 5, "the total bet does not flash");
        Assert.True(Host.RunUntil(() => !bets.isFlashing, 10));
        Assert.Equal(gold, total.color);
        Assert.Equal("110", total.text);
        // The plaque stays for its seconds of the screen in view, then goes.
        Assert.True(Notice.isShown);
        Host.StepSeconds(NoticePlaque.ShowSeconds);
        Assert.False(Notice.isShown);
    }

    [Fact]
    public void The_stop_conditions_are_kept_between_starts_and_level_up_is_on_at_first()
    {
        Assert.Equal(("ANY FEATURE: OFF", "BIG WIN: OFF", "LOSS: OFF", "LEVEL-UP: ON"),
            (Text("lbl_btn_auto_stop_feature"), Text("lbl_btn_auto_stop_win"), Text("lbl_btn_auto_stop_loss"), Text("lbl_btn_auto_stop_level_up")));
        Assert.True(Host.Click("btn_auto"));
        Host.StepSeconds(0.5f);
        foreach (var button in new[] { "btn_auto_stop_feature", "btn_auto_stop_win", "btn_auto_stop_win", "btn_auto_stop_loss", "btn_auto_stop_loss", "btn_auto_stop_level_up" })
            Assert.True(Host.Click(button), button);
        Assert.Equal((1, 25, 5000, 0), (Prefs.GetInt("AUTO_STOP_FEATURE"), Prefs.GetInt("AUTO_STOP_WIN"), Prefs.GetInt("AUTO_STOP_LOSS"), Prefs.GetInt("AUTO_STOP_LEVEL_UP", -1)));

        // Another visit to the machine shows them as they were left.
        ScreenManager.load_screen(EScreen.lobby);
        Host.StepSeconds(1);
        ScreenManager.load_screen(EScreen.slots, Game, false);
        Host.StepSeconds(1);
        Assert.Equal(("ANY FEATURE: ON", "BIG WIN: 25× BET", "LOSS OVER 5,000", "LEVEL-UP: OFF"),
            (Text("lbl_btn_auto_stop_feature"), Text("lbl_btn_auto_stop_win"), Text("lbl_btn_auto_stop_loss"), Text("lbl_btn_auto_stop_level_up")));

        // The win choices wrap round to off.
        for (var i = 0; i < AutoSpinPanelManager.WinChoices.Length - 2; i++) Auto.on_button_stop_win();
        Assert.Equal("BIG WIN: OFF", Text("lbl_btn_auto_stop_win"));
    }
}
