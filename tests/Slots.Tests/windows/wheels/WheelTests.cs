using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

public sealed class WheelTests : CloudGameTest
{
    private ScriptedDraws _draws = null!;

    private PlayerMobile Player => (PlayerMobile)World.player!;

    protected override Task OnCloudStarted()
    {
        Game.Compose(new GameOptions());
        World.player = new PlayerMobile();
        World.player.init(null);
        GameRandom.Generator = _draws = new ScriptedDraws(7);
        new GameObject("bonus").AddComponent(new BonusByTimerButton());
        return Task.CompletedTask;
    }

    private Window_Wheel Open()
    {
        WindowManager.show_window(EGameWindow.wnd_wheel_fortune);
        Host.StepSeconds(0.5f);
        return (Window_Wheel)WindowManager.current_window!.windowBase!;
    }

    private static FortuneArrowHandler Pointer(Window_Wheel w) => w.gameObject.GetComponentInChildren<FortuneArrowHandler>()!;

    // Turn and count-up together last under ten seconds.
    private Window_Wheel Spun(int? draw = null)
    {
        if (draw is { } r) _draws.Script(0, Window_Wheel.Draws, r);
        var w = Open();
        Assert.True(Host.Click("btn_spin_wheel"));
        Host.StepSeconds(10.5f);
        return w;
    }

    /// <summary>Opens the wheel as the lobby's bonus button does on the turn of the wheel, spins it and lets it rest.</summary>
    private Window_Wheel SpunOnTheTurn()
    {
        WindowManager.show_window(EGameWindow.wnd_wheel_fortune, BonusByTimerButton.Turn);
        Host.StepSeconds(0.5f);
        var w = (Window_Wheel)WindowManager.current_window!.windowBase!;
        Assert.True(Host.Click("btn_spin_wheel"));
        Host.StepSeconds(10.5f);
        return w;
    }

    [Fact]
    public void A_turn_backed_out_of_lands_on_the_same_sector_when_opened_again_and_pays_it_once()
    {
        Player.set_bonus_counter(3);
        World.SetBool(BonusByTimerButton.WHEEL, true);
        Player.set_monets(0);
        // Sector 10 first; a second draw would give sector 0.
        _draws.Script(0, Window_Wheel.Draws, 64, 5);
        var first = SpunOnTheTurn();
        Assert.Equal(10, first.restSector);
        // The back key, as the screen hands it to the window on top.
        WindowManager.press_back();
        Host.StepSeconds(1f);
        Assert.Null(WindowManager.current_window);
        Assert.Equal(0f, Player.get_monets());

        var again = SpunOnTheTurn();
        Assert.Equal((10, 10), (again.drawnSector, again.restSector));
        Assert.Equal(1, _draws.Count(0, Window_Wheel.Draws));
        Assert.True(Host.Click("btn_claim"));
        Assert.True(Host.RunUntil(() => Player.get_bonus_counter() == 0, 20));
        Host.StepSeconds(6f);
        Assert.Equal(again.winAmounts[10] * Boosts.TimedBonusFactor, Player.get_monets());

        // The next turn of the wheel draws afresh.
        Player.set_bonus_counter(3);
        var next = SpunOnTheTurn();
        Assert.Equal(0, next.drawnSector);
    }

    public static TheoryData<int, int> DrawsAndSectors()
    {
        var rows = new TheoryData<int, int> { { 5, 0 }, { 12, 1 }, { 50, 8 }, { 64, 10 }, { 69, 11 } };
        // The lowest draw of every sector.
        int[] lowest = [0, 6, 13, 18, 24, 29, 35, 40, 46, 51, 57, 65];
        for (var s = 0; s < lowest.Length; s++) rows.Add(lowest[s], s);
        return rows;
    }

    [Theory]
    [MemberData(nameof(DrawsAndSectors))]
    public void The_wheel_comes_to_rest_with_the_drawn_sector_under_the_pointer_and_counts_up_its_prize(int draw, int sector)
    {
        var w = Spun(draw);
        Assert.Equal(sector, w.drawnSector);
        Assert.Equal(sector, w.restSector);
        Assert.Equal(w.winAmounts[sector], w.winAmount);
        Assert.Equal(Window_Wheel.PrizeText(w.winAmount).Replace(",", ""), w.winLabel!.text);
        Assert.True(w.claimButton!.isEnabled);
        // One click per peg: pegs every 30° over a turn of c + 2850°, none lost to the speed of the start.
        var turn = (int)Enum.GetValues<Window_Wheel.WheelWinAngle>()[sector] + 2850;
        Assert.InRange(Pointer(w).ticks, turn / 30 - 1, turn / 30 + 1);
    }

    [Theory]
    [InlineData(1, 3000)]
    [InlineData(2, 6000)]
    [InlineData(3, 4500)]
    [InlineData(10, 15000)]
    public void The_base_prize_follows_the_level_s_largest_bet(int level, int expected) =>
        Assert.Equal(expected, Window_Wheel.BasePrize(level));

    [Fact]
    public void At_level_1_the_sectors_read_their_prizes_with_thousands_grouped()
    {
        var w = Open();
        Assert.Equal(["3,000", "30,000", "15,000", "3,000", "15,000", "3,000", "15,000", "3,000", "15,000", "3,000", "30,000", "60,000"],
            w.wheelNumbers.Select(l => l.text));
        Assert.False(w.claimButton!.isEnabled);
    }

    [Fact]
    public void Presses_while_the_wheel_turns_do_nothing()
    {
        Player.set_monets(0);
        _draws.Script(0, Window_Wheel.Draws, 6);
        var w = Open();
        var spin = GameObject.FindInScene("btn_spin_wheel")!.GetComponent<Button>()!;
        Assert.True(Host.Click("btn_spin_wheel"));
        Host.StepSeconds(2f);
        var angle = w.startAngle;
        Assert.False(Host.Click("btn_spin_wheel"));
        w.speenWheel(spin);   // even past the disabled button
        w.Claim();            // nothing to claim yet
        Assert.False(Host.Click("btn_claim"));
        Host.StepSeconds(8.5f);
        Assert.Equal(1, _draws.Count(0, Window_Wheel.Draws));
        Assert.Equal(angle, w.startAngle);
        Assert.Equal(1, w.restSector);
        Assert.NotNull(WindowManager.current_window);
        Assert.Equal(0f, Player.get_monets());
    }

    [Fact]
    public void The_draws_follow_the_chance_table()
    {
        // Draws out of 70 per sector, sector 0 first.
        int[] weights = [6, 7, 5, 6, 5, 6, 5, 6, 5, 6, 8, 5];
        GameRandom.Generator = new Random(20261224);
        const int n = 70_000;
        var seen = new int[Window_Wheel.Sectors];
        for (var i = 0; i < n; i++) seen[Window_Wheel.SectorFor(GameRandom.Range(0, Window_Wheel.Draws))]++;
        var chi2 = weights.Select((w, s) => Math.Pow(seen[s] - n * w / 70.0, 2) / (n * w / 70.0)).Sum();
        // 11 degrees of freedom: 31.26 is the 0.1 % tail.
        Assert.True(chi2 < 31.26, $"chi-squared {chi2:F1} for {string.Join(", ", seen)}");
    }
}
