using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;

namespace Slots.Tests;

/// <summary>
/// The slot screen of a game, open for a signed-in guest, with the real cloud on loopback
/// and a seeded generator. The screen is built from the game's own templates.
/// </summary>
public abstract class SlotGameTest : CloudGameTest
{
    protected PlayerMobile Player = null!;
    protected readonly List<string> Events = new();

    /// <summary>The game the test opens; game 1 by default.</summary>
    protected virtual int Game => 1;

    protected virtual int Seed => 7;

    /// <summary>Whether the game starts with the test panel, as the desktop's --qa starts it.</summary>
    protected virtual bool Qa => false;

    protected UISlotController Controller => UISlotController.instance!;
    protected ScreenSlots Screen => (ScreenSlots)ScreenManager.current_screen!;

    protected override async Task OnCloudStarted()
    {
        await CloudServices.Auth!.SignInAnonymouslyAsync();
        GameRandom.Generator = new Random(Seed);
        World.player = Player = new PlayerMobile();
        Player.init(null);
        new GameObject("ResourcesManager").AddComponent<ResourcesManager>().StartLoad();
        Slots.App.Game.StartScreens();
        Slots.App.Game.Compose(new GameOptions { Qa = Qa });
        BeforeScreen();
        // Forced results go in before anything on the screen reads the spin.
        UISlotController.OnSpinEvent += Force;
        UISlotController.OnSpinEvent += () => Events.Add("spin");
        UISlotController.OnCanStopEvent += () => Events.Add("can stop");
        UISlotController.OnStopEvent += () => Events.Add("stop");
        UISlotController.OnSpinCancelEvent += () => Events.Add("cancel");
        UISlotController.OnWinEvent += w => Events.Add($"win {w.coins:0.##}{(w.auto_spin_mode ? " auto" : "")}");
        ScreenManager.load_screen(EScreen.slots, Game, false);
        Host.Clock = PacedFrames;
        Host.Step();
    }

    private static Task?[]? _neverLanded;

    /// <summary>
    /// Frames of 1/60 s. While a spin's writes are out, a frame first waits (in real time) for
    /// them to land, so the game time they take is the same few frames however busy the
    /// machine is. Writes that do not land within seconds are waited for once only, and the
    /// frames go on without them.
    /// </summary>
    internal static float PacedFrames()
    {
        if (!UIBaraban.countTime && World.player?.currentTasks is { } writes && !(_neverLanded?.SequenceEqual(writes) ?? false)
            && !SpinWait.SpinUntil(() => writes.All(t => t is null || t.IsCompleted), 5000))
            _neverLanded = writes.ToArray();
        return 1f / 60f;
    }

    /// <summary>Set-up that must come before the screen is built (stored values, templates).</summary>
    protected virtual void BeforeScreen() { }

    private readonly Queue<int[][]> _forced = new();

    /// <summary>
    /// Fixes a coming spin's result (one call per spin, in order): <paramref name="columns"/>[reel]
    /// lists mark ids from the top row down.
    /// </summary>
    protected void NextResult(params int[][] columns) => _forced.Enqueue(columns);

    private void Force()
    {
        if (_forced.TryDequeue(out var columns)) ForceResult(columns);
    }

    /// <summary>Game 1's columns that win nothing on any line: 0 cherry, 1 lemon, 2 orange, 3 bell.</summary>
    internal static readonly int[][] NoWin = [[0, 1, 2], [3, 3, 3], [0, 1, 2], [1, 2, 3], [1, 2, 3]];

    /// <summary>
    /// Replaces the result of the spin that is starting (call it from the spin event). Each reel's
    /// feed ends with its result, the top row last; the rest of the feed is drawn as usual.
    /// </summary>
    internal static void ForceResult(int[][] columns)
    {
        var controller = UISlotController.instance!;
        var model = controller.m_slot!;
        var result = model.spinResult!;
        for (var reel = 0; reel < columns.Length && reel < controller.reels.Length; reel++)
        {
            var marks = columns[reel].Select(id => model.marks_info[id]).ToArray();
            result.result_table[reel] = marks;
            var feed = controller.reels[reel]!.marksResult;
            for (var row = 0; row < marks.Length; row++) feed[feed.Count - 1 - row] = marks[row];
        }
    }

    /// <summary>Taps spin and plays until the spin has settled; false when it did not within the time.</summary>
    protected bool PlaySpin(float seconds = 30)
    {
        var stops = Events.Count(e => e == "stop");
        Controller.Spin();
        return Host.RunUntil(() => Events.Count(e => e == "stop") > stops, seconds);
    }

    /// <summary>What the reels show, reel by reel from the top row, as mark ids.</summary>
    protected int[][] Shown() =>
        Controller.reels.Select(r => r!.GetSpritesResult().Select(p => (int)p.markInfo!.id).ToArray()).ToArray();

    protected int[][] Drawn() =>
        Controller.m_slot!.spinResult!.result_table.OrderBy(e => e.Key).Select(e => e.Value.Select(m => (int)m.id).ToArray()).ToArray();

    /// <summary>Closes every window that shows, letting each finish its opening first.</summary>
    protected void CloseWindows(double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (WindowManager.current_window is { } w && DateTime.UtcNow < until)
        {
            if (w.windowBase is { isOpen: true } open) open.hide();
            Host.Step();
        }
    }

    protected int Plays(string clip) => Host.Audio.played.Count(p => p.clip == clip);
}
