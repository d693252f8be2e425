using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>Whole spins of game 1 on the slot screen against the real cloud.</summary>
public sealed class SpinCycleTests : SlotGameTest
{
    private static int CountObjects()
    {
        static int Count(GameObject o) => 1 + o.children.Sum(Count);
        return MainLoop.Roots.Where(r => !r.isDestroyed).Sum(Count);
    }

    /// <summary>What the lines of the shown screen pay, evaluated afresh.</summary>
    private float PayOfShown()
    {
        var model = Controller.m_slot!;
        var spin = model.spinResult!;
        var shown = new SpinResult(model, spin.bet, spin.lines_count);
        var columns = Shown();
        for (var reel = 0; reel < columns.Length; reel++) shown.result_table[reel] = columns[reel].Select(id => model.marks_info[id]).ToArray();
        return shown.CalculateWonResult();
    }

    [Theory]
    [InlineData(1f, false, false)]
    [InlineData(0f, false, false)]
    [InlineData(1f, true, false)]
    [InlineData(1f, false, true)]
    [InlineData(0f, true, true)]
    public void The_reels_settle_on_the_drawn_result_and_pay_what_they_show(float speed, bool stopEarly, bool hitches)
    {
        UIBaraban.SetSpeed(speed);
        var frames = new[] { 1 / 60f, 1 / 30f, 0.21f, 1 / 3f, 0.09f };
        var frame = 0;
        for (var i = 0; i < 12; i++)
        {
            var before = Player.get_monets();
            var stops = Events.Count(e => e == "stop");
            Host.Clock = PacedFrames;
            Controller.Spin();
            // Hitches while the reels count down and stop, once the writes are in.
            Assert.True(Host.RunUntil(() => Events.Contains("can stop"), 10));
            if (hitches) Host.Clock = () => frames[frame++ % frames.Length];
            if (stopEarly) Controller.Stop();
            Assert.True(Host.RunUntil(() => Events.Count(e => e == "stop") > stops, 30));
            Events.Remove("can stop");
            Assert.Equal(Drawn(), Shown());
            Assert.All(Controller.reels, r => Assert.Equal(4, r!.spriteList.Count));
            var stake = Player.get_last_bet() * Player.get_last_bet_lines();
            Assert.Equal(before - stake + PayOfShown(), Player.get_monets(), 3);
            CloseWindows();
        }
    }

    [Fact]
    public void Fast_reels_count_down_from_the_confirmation_and_an_early_stop_comes_in_turn()
    {
        var starts = new Dictionary<int, float>();
        UIBaraban.SetSpeed(1f);
        Controller.Spin();
        var spun = Time.time;
        Host.RunUntil(() =>
        {
            foreach (var r in Controller.reels)
                if (r!.rotationMode == UIBaraban.ERotationMode.stop_rotation && !starts.ContainsKey(r.id)) starts[r.id] = Time.time - spun;
            return starts.Count == 5;
        }, 10);
        var confirmed = Time.time;
        // Fast: reel i turns 0.2 i s after the confirmation (and whatever it waited before it).
        Assert.InRange(starts[0], 0f, 0.6f);
        for (var i = 1; i < 5; i++) Assert.InRange(starts[i] - starts[0], i * 0.2f - 0.05f, i * 0.2f + 0.05f);

        Assert.True(Host.RunUntil(() => Events.Contains("stop"), 10));
        UIBaraban.SetSpeed(0f);
        starts.Clear();
        Controller.Spin();
        Assert.True(Host.RunUntil(() => Events.Count(e => e == "can stop") == 2, 10));
        var asked = Time.time;
        Controller.Stop();
        Host.RunUntil(() =>
        {
            foreach (var r in Controller.reels)
                if (r!.rotationMode == UIBaraban.ERotationMode.stop_rotation && !starts.ContainsKey(r.id)) starts[r.id] = Time.time - asked;
            return starts.Count == 5;
        }, 10);
        for (var i = 0; i < 5; i++) Assert.InRange(starts[i], i * 0.15f - 0.02f, i * 0.15f + 0.05f);
        Assert.Equal(1, Plays("stop_button"));
    }

    [Fact]
    public void The_lobby_button_waits_for_the_spin_to_settle()
    {
        Controller.Spin();
        Host.Step();
        Assert.True(Host.Click("btn_lobby"));
        Assert.True(Host.RunUntil(() => Events.Contains("stop"), 10));
        Assert.Equal(EScreen.slots, ScreenManager.current_screen!.GetScreenType());
        UISpinButton.AutoMode = true;   // between two automatic spins
        Assert.True(Host.Click("btn_lobby"));
        Host.Step();
        Assert.Equal(EScreen.lobby, ScreenManager.current_screen!.GetScreenType());
        Assert.False(UISpinButton.AutoMode);
    }

    [Fact]
    public void The_pay_table_on_the_slot_screen_shows_the_machine_s_own_marks()
    {
        WindowManager.show_window(EGameWindow.wnd_help);
        Host.StepSeconds(0.5f);
        var wild = WindowManager.current_window!.transform!.FindDeep("mark_wild")!.GetComponent<Sprite>()!;
        Assert.Same(Controller.marksAtlas, wild.atlas);
        Assert.NotNull(wild.spriteData);
    }

    [Fact]
    public void Five_stops_of_a_reel_play_each_stop_clip_once()
    {
        for (var i = 0; i < 5; i++)
        {
            Assert.True(PlaySpin());
            CloseWindows();
        }
        // Five reels, five spins: every clip exactly five times, none twice within one reel's cycle.
        for (var k = 1; k <= 5; k++) Assert.Equal(5, Plays("Reels Stop " + k));
    }

    [Fact]
    public void A_long_frame_does_not_shorten_the_spinning_time()
    {
        Controller.Spin();
        Assert.True(Host.RunUntil(() => Events.Contains("can stop"), 10));
        var reel = Controller.reels[4]!;
        var left = reel.time_rotation;
        Host.Clock = () => 0.5f;
        Host.Step();
        Host.Clock = PacedFrames;
        Assert.Equal(left, reel.time_rotation, 3);
    }

    [Fact]
    public void Automatic_play_keeps_the_coins_balanced_and_leaves_nothing_behind()
    {
        // Play on through the level-ups, which would otherwise end automatic play.
        AutoSpinPanelManager.StopOnLevelUp = false;
        Player.set_monets(1_000_000);
        var start = Player.get_monets();
        float stakes = 0, wins = 0, rewards = 0;
        UISlotController.OnSpinEvent += () => stakes += Player.get_free_spins_count() > 0 ? 0 : Player.get_last_bet() * Player.get_last_bet_lines();
        UISlotController.OnWinEvent += w => wins += w.coins;
        var levelUps = 0;
        Slots.Player.Player.onLevelUpdated += level =>
        {
            levelUps++;
            rewards += GameData.levelup_bonus(level);   // paid by the level-up window when it shows
        };
        var spins = 0;
        UISlotController.OnStopEvent += () => spins++;

        UISpinButton.AutoMode = true;
        Controller.Spin();
        var counts = new List<int>();
        while (spins < 2000)
        {
            var target = spins + 1;
            // The message is made only when the wait fails: the reels may be between states while it runs.
            if (!Host.RunUntil(() => spins >= target || WindowManager.current_window?.windowBase is { isOpen: true }, 30))
                Assert.Fail($"stuck after {spins} spins: window {WindowManager.current_window?.window_name} open {WindowManager.current_window?.windowBase?.isOpen} listed {string.Join(",", WindowManager.windowsList.Select(x => x.window_name))} playing {UISlotController.isPlaying} auto {UISpinButton.AutoMode} screen {ScreenManager.current_screen?.GetScreenType()} reels {string.Join(",", UISlotController.instance?.reels.Select(r => r is null ? "none" : r.rotationMode + ":" + r.time_rotation.ToString("0.0")) ?? [])} count {UIBaraban.countTime}; errors: {string.Join(" | ", ErrorLines.TakeLast(5))}");
            if (WindowManager.current_window?.windowBase is { isOpen: true } w)
            {
                w.hide();
                Host.StepSeconds(0.5f);
            }
            if (spins % 250 == 0) counts.Add(CountObjects());
        }
        UISpinButton.AutoMode = false;
        Assert.True(Host.RunUntil(() => !UISlotController.isPlaying, 30));
        Host.StepSeconds(2);
        CloseWindows();
        // Coins are rounded up at each level-up; each rounding adds less than one coin.
        var expected = start - stakes + wins + rewards;
        Assert.InRange(Player.get_monets() - expected, -0.5f, levelUps + 0.5f);
        Assert.True(counts.Max() - counts.Min() < 40, string.Join(", ", counts));
    }
}
