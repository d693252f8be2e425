/*
 * Checks what happens when a spin settles: payment, praise, windows, boosts, free spins, levels,
 * automatic spins and held reels. Each test sets the player's state, queues results with
 * NextResult and spins; the base class forces those results in when the spin event fires. Outcomes
 * are read from the player, the Events list, the played sounds and _queued. The machine is game 9
 * with its configuration replaced by a fixture, and the replacement must be in place before the
 * screen is built.
 */
using Slots.App;
using Slots.Core;
using Slots.Platform;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The settling rules on a one-line machine whose pays are round multiples of the stake:
/// bet 10 on one line, so a win of 170 is 17 stakes.
/// </summary>
public sealed class SpinRulesTests : SlotGameTest
{
    protected override int Game => 9;

    // Middle rows (line 1) and the top rows kept losing; mark 0 pays 17/16/4 stakes for 3/4/5, mark 1 (a seven) 50 for 3.
    private static int[][] Grid(params int[] middle) => middle.Select((m, i) => new[] { i % 2 == 0 ? 2 : 3, m, 3 }).ToArray();

    /// <summary>
    /// Window names found in the window list at each stop, in list order. They are copied then
    /// because the list can change as windows open and close.
    /// </summary>
    private readonly List<EGameWindow> _queued = new();

    protected override void BeforeScreen()
    {
        GameResources.Current = new LayeredResources(
            new MemoryResources().Text("slotconfig/vk9", File.ReadAllText(Fixture("flat.json"))), GameResources.Default());
        // This handler is added before the base class adds the one that records "stop", so _queued
        // is already filled when PlaySpin sees that event.
        UISlotController.OnStopEvent += () => _queued.AddRange(WindowManager.windowsList.Select(w => w.window_name));
    }

    protected override async Task OnCloudStarted()
    {
        // The base call creates Player and opens the screen, so the bet can only be set after it.
        await base.OnCloudStarted();
        Player.set_last_bet(10);
        Player.set_last_bet_lines(1);
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0, 2, 3 }, 170f, "wnd_big_win")]
    [InlineData(new[] { 0, 0, 0, 0, 2 }, 160f, "praise")]
    [InlineData(new[] { 0, 0, 0, 0, 0 }, 40f, "")]
    [InlineData(new[] { 1, 1, 1, 2, 3 }, 500f, "wnd_mega_win")]
    public void Wins_are_measured_in_stakes(int[] middle, float win, string extra)
    {
        var coins = Player.get_monets();
        // The first case builds the reels [2,0,3], [3,0,3], [2,0,3], [3,2,3], [2,3,3]. Three 0
        // marks in the middle row pay 17 stakes, or 170 at a bet of 10, which is a big win, while
        // 16 stakes earn only praise.
        NextResult(Grid(middle));
        Assert.True(PlaySpin());
        Assert.Equal(coins - 10 + win, Player.get_monets(), 3);
        Assert.Equal(extra is "wnd_big_win" or "wnd_mega_win" ? [Enum.Parse<EGameWindow>(extra)] : [], _queued);
        // Summed over all the praise clips, so the test does not depend on which one was picked,
        // only on exactly one being played.
        var praised = UISlotController.feedbackClipNames.Sum(Plays);
        Assert.Equal(extra == "praise" ? 1 : 0, praised);
        Assert.Equal(extra == "praise", Controller.feedbackLabel!.gameObject.activeSelf);
        Assert.Equal($"win {win:0.##}", Events.Last());
    }

    [Fact]
    public void The_praise_rises_holds_and_fades_back_to_where_it_began()
    {
        var label = Controller.feedbackLabel!;
        var home = label.gameObject.localPosition;
        NextResult(Grid(0, 0, 0, 0, 2));
        Assert.True(PlaySpin());
        Assert.Matches("^[A-Z' ]+$", label.text);
        // After 1.2 s the label is 90 units above its start and fully opaque; one second later it
        // is hidden and back at its start, ready for the next praise.
        Host.StepSeconds(1.2f);
        Assert.Equal(home.Y + 90, label.gameObject.localPosition.Y, 1);
        Assert.Equal(1f, label.alpha, 2);
        Host.StepSeconds(1.0f);
        Assert.False(label.gameObject.activeSelf);
        Assert.Equal(home, label.gameObject.localPosition);
    }

    [Fact]
    public void A_boost_multiplies_one_win_and_a_losing_spin_keeps_it()
    {
        Player.set_boost_counter(3);
        NextResult(Grid(2, 3, 2, 3, 2));
        Assert.True(PlaySpin());
        Assert.Equal(3, Player.get_boost_counter());
        var coins = Player.get_monets();
        NextResult(Grid(0, 0, 0, 0, 0));
        Assert.True(PlaySpin());
        // Five 0 marks pay 4 stakes, so 40 becomes 120 with a boost of 3, less the stake of 10.
        // The winning spin uses the boost up.
        Assert.Equal(coins - 10 + 120, Player.get_monets(), 3);
        Assert.Equal(0, Player.get_boost_counter());
        Assert.Equal("win 120", Events.Last());
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(9.99f, false)]
    public void A_spin_needs_the_whole_stake(float coins, bool spins)
    {
        Player.set_monets(coins);
        NextResult(Grid(2, 3, 2, 3, 2));
        Controller.Spin();
        // Either event ends the wait, as 10 coins exactly cover the stake and 9.99 cancels the
        // spin. The assertions below tell the two apart.
        Host.RunUntil(() => Events.Contains("stop") || Events.Contains("cancel"), 20);
        Assert.Equal(spins ? 0f : coins, Player.get_monets(), 4);
        Assert.Equal(spins, Events.Contains("stop"));
        Assert.Equal(!spins, WindowManager.contais_window(EGameWindow.wnd_out_of_coins));
        Assert.False(UISlotController.isPlaying);
    }

    [Fact]
    public void A_free_spin_takes_no_coins_and_is_confirmed_by_its_two_writes()
    {
        Player.set_monets(0);
        Player.set_free_spins_count(1, false);
        var experience = Player.get_experience();
        NextResult(Grid(2, 3, 2, 3, 2));
        Assert.True(PlaySpin());
        Assert.Equal(0f, Player.get_monets());
        Assert.Equal(0, Player.get_free_spins_count());
        // Experience still grows by the full stake of 10 although no coins were paid.
        Assert.Equal(experience + 10, Player.get_experience());
        Assert.Equal(["spin", "can stop", "stop", "win 0"], Events);
    }

    [Theory]
    [InlineData(5, new[] { EGameWindow.wnd_level_up, EGameWindow.wnd_open_new_game })]
    [InlineData(4, new[] { EGameWindow.wnd_level_up, EGameWindow.wnd_rate_us })]
    [InlineData(8, new[] { EGameWindow.wnd_level_up })]
    public void Reaching_a_level_queues_its_windows_and_starts_the_experience_again(int level, EGameWindow[] windows)
    {
        Player.set_level(level);
        // Leaves 0.1 to the next level, so the 0.25 stake crosses it. The surplus of 0.15 is not
        // carried over: experience ends at 0.
        Player.set_experience(GameData.experience_for_levelup(level) - 0.1f);
        Player.set_monets(1000.4f);
        Player.set_last_bet(0.25f);
        Player.set_last_bet_lines(1);
        NextResult(Grid(2, 3, 2, 3, 2));
        Controller.Spin();
        Assert.True(Host.RunUntil(() => Events.Contains("stop"), 20));
        Assert.Equal(level + 1, Player.get_level());
        Assert.Equal(0f, Player.get_experience());
        // 1000.4 less 0.25 is 1000.15, and the balance is rounded up to 1001 on levelling.
        Assert.Equal(MathF.Ceiling(1000.4f - 0.25f), Player.get_monets());
        // The bet controls raise the stake to the new level's maximum.
        Assert.Equal((GameData.max_bet(level + 1), GameData.max_lines(level + 1)), (Player.get_last_bet(), Player.get_last_bet_lines()));
        Assert.Equal(windows, _queued);
    }

    [Fact]
    public void Automatic_spins_follow_after_a_pause_or_when_the_windows_have_closed()
    {
        var times = new List<(string, float)>();
        UISlotController.OnSpinEvent += () => times.Add(("spin", Time.time));
        UISlotController.OnStopEvent += () => times.Add(("stop", Time.time));
        UISpinButton.AutoMode = true;
        NextResult(Grid(2, 3, 2, 3, 2));   // nothing won
        NextResult(Grid(0, 0, 0, 0, 0));   // a win below the praise
        Controller.Spin();
        Assert.True(Host.RunUntil(() => times.Count(t => t.Item1 == "spin") == 3, 20));
        // The recorded order is spin, stop, spin, stop, spin. Entries 1 and 2 therefore span the
        // pause after the losing spin, and entries 3 and 4 the longer pause after the win of 40.
        Assert.Equal(0.8f, times[2].Item2 - times[1].Item2, 1);
        Assert.Equal(1.0f, times[4].Item2 - times[3].Item2, 1);

        // A level-up window holds the chain until it closes.
        Player.set_experience(GameData.experience_for_levelup(Player.get_level()) - 0.1f);
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is { isOpen: true }, 20));
        var spins = times.Count(t => t.Item1 == "spin");
        // Three seconds is well beyond either pause, so an unchanged spin count shows that the
        // open window is what holds the chain.
        Host.StepSeconds(3);
        Assert.Equal(spins, times.Count(t => t.Item1 == "spin"));
        WindowManager.current_window!.windowBase!.hide();
        Assert.True(Host.RunUntil(() => times.Count(t => t.Item1 == "spin") > spins, 5));

        // Without coins the chain ends and automatic mode is off.
        Player.set_monets(0);
        Assert.True(Host.RunUntil(() => Events.Contains("cancel"), 20));
        Assert.False(UISpinButton.AutoMode);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, new[] { 2, 3, 4 }, 1)]
    [InlineData(new[] { 0, 1, 3 }, new[] { 3, 4 }, 2)]
    [InlineData(new[] { 0, 4 }, new int[0], -1)]
    [InlineData(new[] { 2, 2 }, new[] { 3, 4 }, 2)]
    public void Two_bonus_marks_hold_back_the_later_reels_with_the_long_sound(int[] bonusReels, int[] held, int soundAfter)
    {
        var grid = Grid(2, 3, 2, 3, 2);
        // A reel's first bonus mark, id 11, goes in the middle row and a repeat on the same reel
        // in the top row, so { 2, 2 } puts two on reel 2.
        foreach (var (reel, k) in bonusReels.Select((r, k) => (r, k)))
            grid[reel][bonusReels.Take(k).Count(r => r == reel) == 0 ? 1 : 0] = 11;
        NextResult(grid);
        var settled = new Dictionary<int, int>();
        UIBaraban.OnBarababanStop += r => settled[r.id] = Time.frameCount;
        Assert.True(PlaySpin());
        // Frames last 1/60 s, so frame differences divide into seconds; gaps[i - 1] is the time
        // from reel i - 1 settling to reel i settling. With marks on reels 0 and 1, only the gap
        // before reel 2 is 2.4 s.
        var gaps = Enumerable.Range(1, 4).Select(i => (settled[i] - settled[i - 1]) / 60f).ToArray();
        for (var i = 1; i < 5; i++)
        {
            // Each reel settles 0.2 s after the one before it, or 2.2 s more at the first held one;
            // where its column stands when its time runs out moves that by up to a row's scroll.
            var expected = held.Length > 0 && i == held[0] ? 2.4f : 0.2f;
            Assert.InRange(gaps[i - 1], expected - 0.1f, expected + 0.1f);
        }
        // The long sound has to start once, in the very frame in which reel soundAfter settles.
        // With marks on reels 0 and 4 no reel is left to hold, so it must not play.
        var sound = Host.Audio.played.Where(p => p.clip == "bonus_rotation").Select(p => p.frame).ToList();
        if (soundAfter < 0) Assert.Empty(sound);
        else Assert.Equal([settled[soundAfter]], sound);
    }
}
