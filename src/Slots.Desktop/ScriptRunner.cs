using System.Collections;
using System.Globalization;
using System.Numerics;
using Slots.Engine;

namespace Slots.Desktop;

/// <summary>
/// Plays a script of clicks by object name and waits, one command a line:
/// "click NAME", "wait SECONDS", "frames N", "back", "window NAME", "screenshot FILE", "fps", "quit".
/// "waitfor NAME SECONDS" waits until an object of that name is active (an error line if it never is), "waitgone NAME SECONDS"
/// until none is, "waitstill NAME SECONDS" until it has stopped moving;
/// "fps" prints the frame rate since the previous "fps"; "spin-until-win N" taps spin up to N times, until a spin wins,
/// closing with the back key any window a spin opens; "settle [WINDOW ...]" waits until the reels are at rest with no
/// free spins to come and no window up but those named, tapping SPIN for each free spin and leaving a bonus game or any
/// other window as spin-until-win does;
/// "play N" opens game N's slot screen, downloading its art first where it is missing, whatever the level.
/// "key left|right|up|down|enter|backspace|tab" presses a key; "type TEXT" types the text into the field that has the
/// keyboard, as the keyboard would; "hold NAME" puts the pointer down on an object, "moveby DX DY" drags it
/// by design-canvas units over a few frames, "release" lifts it (a swipe, and a screenshot in the middle of one).
/// "echo TEXT" prints TEXT, so whoever watches the output knows how far the script got.
/// "checkframe [FILE]" prints "checkframe N pixels differ, largest channel difference D": the window against the frame
/// drawn whole, which a frame that redraws only what changed must match; with FILE, writes both pictures.
/// "waitspin SECONDS" waits until a spin is under way, however it was started;
/// "where NAME" prints "where NAME X Y": the middle of the object's touch area in window pixels, for a click from outside.
/// </summary>
public sealed class ScriptRunner : Component
{
    public string[] lines = [];
    public Action<string>? screenshot;
    public Action<string>? checkFrame;
    public Action? quit;

    /// <summary>From the design canvas to window pixels.</summary>
    public Func<Vector2, Vector2>? toWindow;

    private (int frame, float time)? _fpsFrom;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var space = line.IndexOf(' ');
            var verb = space < 0 ? line : line[..space];
            var arg = space < 0 ? "" : line[(space + 1)..].Trim();
            switch (verb)
            {
                case "click":
                    Click(arg);
                    yield return null;
                    break;
                case "wait":
                    yield return new WaitForRealSeconds(float.Parse(arg, CultureInfo.InvariantCulture));
                    break;
                case "frames":
                    for (var i = int.Parse(arg, CultureInfo.InvariantCulture); i > 0; i--) yield return null;
                    break;
                case "back":
                    Input.Back();
                    yield return null;
                    break;
                case "screenshot":
                    screenshot?.Invoke(arg);
                    yield return null;
                    break;
                case "checkframe":
                    checkFrame?.Invoke(arg);
                    yield return null;
                    break;
                case "window":
                    if (Enum.TryParse<Slots.Windows.EGameWindow>(arg, out var window)) Slots.Windows.WindowManager.show_window(window);
                    else Log.Error($"Script: no window \"{arg}\"");
                    yield return null;
                    break;
                case "waitfor":
                case "waitgone":
                {
                    var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    var until = Time.realtimeSinceStartup + (parts.Length > 1 ? float.Parse(parts[1], CultureInfo.InvariantCulture) : 30f);
                    var wanted = verb == "waitfor";
                    bool Shown() => GameObject.FindInScene(parts[0]) is { activeInHierarchy: true };
                    while (Shown() != wanted && Time.realtimeSinceStartup < until) yield return null;
                    if (Shown() != wanted) Log.Error($"Script: \"{parts[0]}\" did not {(wanted ? "appear" : "go away")}");
                    break;
                }
                case "waitstill":
                {
                    var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    yield return Still(parts[0], parts.Length > 1 ? float.Parse(parts[1], CultureInfo.InvariantCulture) : 30f);
                    break;
                }
                case "play":
                    yield return Play(int.Parse(arg, CultureInfo.InvariantCulture));
                    break;
                case "spin-until-win":
                    yield return SpinUntilWin(int.Parse(arg, CultureInfo.InvariantCulture));
                    break;
                case "settle":
                {
                    var kept = new HashSet<Slots.Windows.EGameWindow>();
                    foreach (var name in arg.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        if (Enum.TryParse<Slots.Windows.EGameWindow>(name, out var named)) kept.Add(named);
                        else Log.Error($"Script: no window \"{name}\"");
                    yield return Settle(kept, 60f);
                    break;
                }
                case "fps":
                    var now = Time.realtimeSinceStartup;
                    if (_fpsFrom is { } from) Log.Info($"fps {(Time.frameCount - from.frame) / (now - from.time):0.0} over {Time.frameCount - from.frame} frames");
                    _fpsFrom = (Time.frameCount, now);
                    yield return null;
                    break;
                case "key":
                    if (Enum.TryParse<InputKey>(arg, ignoreCase: true, out var key)) Input.KeyPressed(key);
                    else Log.Error($"Script: no key \"{arg}\"");
                    yield return null;
                    break;
                case "type":
                    Input.TextTyped(arg);
                    yield return null;
                    break;
                case "hold":
                    if (GameObject.FindInScene(arg) is { activeInHierarchy: true } held && held.GetComponent<Collider>() is { } box)
                        Input.PointerDown(Centre(held, box));
                    else Log.Error($"Script: nothing to hold called \"{arg}\"");
                    yield return null;
                    break;
                case "moveby":
                {
                    var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    var by = new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), parts.Length > 1 ? float.Parse(parts[1], CultureInfo.InvariantCulture) : 0f);
                    var start = Input.pointerPosition;
                    const int steps = 10;
                    for (var i = 1; i <= steps; i++)
                    {
                        Input.PointerMove(start + by * i / steps);
                        yield return null;
                    }
                    break;
                }
                case "release":
                    Input.PointerUp(Input.pointerPosition);
                    yield return null;
                    break;
                case "echo":
                    Log.Info(arg);
                    break;
                case "waitspin":
                {
                    var until = Time.realtimeSinceStartup + (arg.Length > 0 ? float.Parse(arg, CultureInfo.InvariantCulture) : 30f);
                    while (!Slots.Slot.UISlotController.isPlaying && Time.realtimeSinceStartup < until) yield return null;
                    if (!Slots.Slot.UISlotController.isPlaying) Log.Error("Script: no spin started");
                    break;
                }
                case "where":
                    if (GameObject.FindInScene(arg) is { activeInHierarchy: true } spot && spot.GetComponent<Collider>() is { } area && toWindow is not null)
                    {
                        var at = toWindow(Centre(spot, area));
                        Log.Info(string.Create(CultureInfo.InvariantCulture, $"where {arg} {MathF.Round(at.X)} {MathF.Round(at.Y)}"));
                    }
                    else Log.Error($"Script: nothing to point at called \"{arg}\"");
                    break;
                case "quit":
                    quit?.Invoke();
                    yield break;
                default:
                    Log.Error($"Script: unknown command \"{line}\"");
                    break;
            }
        }
    }

    /// <summary>
    /// Until the object and everything shown under it have stood still, in place and size, for a few
    /// frames, and a deck among them has dealt its cards. Some of the game's movements ease a share of
    /// the way each frame, so how long they take depends on the frame rate.
    /// </summary>
    private static IEnumerator Still(string name, float seconds)
    {
        const int frames = 3;
        var until = Time.realtimeSinceStartup + seconds;
        List<(Vector3, Vector2)>? last = null;
        var still = 0;
        while (still < frames && Time.realtimeSinceStartup < until)
        {
            var now = GameObject.FindInScene(name) is { activeInHierarchy: true } o ? Places(o) : null;
            still = now is not null && last is not null && now.SequenceEqual(last) ? still + 1 : 0;
            last = now;
            yield return null;
        }
        if (still < frames) Log.Error($"Script: \"{name}\" did not come to rest");
    }

    /// <summary>Where the object and its shown descendants are; none while a deck among them still deals.</summary>
    private static List<(Vector3, Vector2)>? Places(GameObject root)
    {
        var places = new List<(Vector3, Vector2)>();
        var pending = new Stack<GameObject>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            if (!o.activeInHierarchy) continue;
            if (o.GetComponent<Slots.App.CardDeckInterface>() is { dealing: true }) return null;
            places.Add((o.worldPosition, o.worldScale));
            foreach (var child in o.children) pending.Push(child);
        }
        return places;
    }

    /// <summary>Games past the first open by level in the lobby; this reaches their slot screen the way the lobby would.</summary>
    private static IEnumerator Play(int game)
    {
        var number = game.ToString(CultureInfo.InvariantCulture);
        var downloading = !Slots.App.World.GetBool(Slots.App.AssetsDownloader.FinishKey + number);
        if (downloading && !Slots.App.AssetsDownloader.DownloadTasks.ContainsKey(game))
            Slots.App.AssetsDownloader.Download(game, null);
        var until = Time.realtimeSinceStartup + 60f;
        while (Slots.App.AssetsDownloader.DownloadTasks.ContainsKey(game) && Time.realtimeSinceStartup < until) yield return null;
        if (!Slots.App.World.GetBool(Slots.App.AssetsDownloader.FinishKey + number))
        {
            Log.Error($"Script: game {game} was not downloaded");
            yield break;
        }
        // A download the game transferred takes the player to that game by itself, through the lobby.
        bool Open() => Slots.App.ScreenManager.current_screen is Slots.App.ScreenSlots { num: var n } && n == game && Slots.App.ScreenManager.IsLoaded;
        var opened = Time.realtimeSinceStartup + 10f;
        while (downloading && !Open() && Time.realtimeSinceStartup < opened) yield return null;
        if (Open()) yield break;
        // One slot screen replaces another through the lobby, as a player goes.
        if (Slots.App.ScreenManager.current_screen?.GetScreenType() == Slots.App.EScreen.slots)
        {
            Slots.App.ScreenManager.load_screen(Slots.App.EScreen.lobby);
            yield return null;
        }
        Slots.App.ScreenManager.load_screen(Slots.App.EScreen.slots, game, false);
        yield return null;
    }

    private static IEnumerator SpinUntilWin(int tries)
    {
        var won = -1f;
        void OnWin(Slots.Slot.WinInfo w) => won = w.coins;
        Slots.Slot.UISlotController.OnWinEvent += OnWin;
        try
        {
            for (var i = 0; i < tries; i++)
            {
                // A spin tapped behind a window the last one opened would never start.
                yield return Leaving(30f);
                won = -1f;
                Click("btn_spin");
                yield return null;
                if (Slots.Windows.WindowManager.current_window?.window_name == Slots.Windows.EGameWindow.wnd_out_of_coins)
                {
                    Log.Error($"Script: out of coins after {i} spins");
                    yield break;
                }
                var until = Time.realtimeSinceStartup + 30f;
                while (won < 0f && Time.realtimeSinceStartup < until) yield return null;
                if (won > 0f)
                {
                    Log.Info($"Script: spin {i + 1} won {won.ToString("0.##", CultureInfo.InvariantCulture)}");
                    yield break;
                }
            }
            Log.Error($"Script: no win in {tries} spins");
        }
        finally { Slots.Slot.UISlotController.OnWinEvent -= OnWin; }
    }

    /// <summary>
    /// Until the reels are at rest and no window or advert is up (or <paramref name="seconds"/> have passed). A
    /// window a spin opened (a bonus game, free spins, a level-up) is left as a player would: a bonus game by its
    /// own button, the others with the back key. An advert is closed once its close button shows.
    /// </summary>
    private static IEnumerator Leaving(float seconds, HashSet<Slots.Windows.EGameWindow>? kept = null)
    {
        var idle = Time.realtimeSinceStartup + seconds;
        var nextBack = Time.realtimeSinceStartup + 1f;
        bool Up(out Slots.Windows.EGameWindow name)
        {
            name = Slots.Windows.WindowManager.current_window?.window_name ?? default;
            return Slots.Windows.WindowManager.current_window is not null && kept?.Contains(name) != true;
        }
        while ((Slots.Slot.UISlotController.isPlaying || Up(out _) || Slots.App.AdvertView.Current is not null) && Time.realtimeSinceStartup < idle)
        {
            // Game time stands still under an advert: free spins behind one would never go on.
            if (Slots.App.AdvertView.Current is not null) Press(Slots.App.AdvertView.CloseName);
            else if (!Slots.Slot.UISlotController.isPlaying && Up(out var window) && Time.realtimeSinceStartup >= nextBack)
            {
                Leave(window);
                nextBack = Time.realtimeSinceStartup + 1f;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Until a spin and all it brought are over: the reels at rest with no free spins to come and no
    /// window up but the kept ones, for half a second, so a window the spin queues has time to come up.
    /// Free spins are played out as a player plays them, a tap of SPIN each, and every one they play
    /// gives the wait its full time again. A kept window ends the wait even with free spins to come:
    /// none can be played behind it.
    /// </summary>
    private static IEnumerator Settle(HashSet<Slots.Windows.EGameWindow> kept, float seconds)
    {
        var until = Time.realtimeSinceStartup + seconds;
        var quietSince = -1f;
        var tappedAt = -1f;
        var freeBefore = Slots.App.World.player?.get_free_spins_count() ?? 0;
        while (Time.realtimeSinceStartup < until)
        {
            var now = Time.realtimeSinceStartup;
            var window = Slots.Windows.WindowManager.current_window;
            var free = Slots.App.World.player?.get_free_spins_count() ?? 0;
            if (free < freeBefore) until = now + seconds;
            freeBefore = free;
            var atRest = !Slots.Slot.UISlotController.isPlaying && Slots.App.AdvertView.Current is null;
            // Between two queued windows none may be up for a moment; the queue still holds the next.
            var open = window is null && Slots.Windows.WindowManager.count_window_in_list() == 0;
            var quiet = atRest && (open ? free == 0 : window is not null && kept.Contains(window.window_name));
            if (!quiet) quietSince = -1f;
            else if (quietSince < 0f) quietSince = now;
            else if (now - quietSince >= 0.5f) yield break;
            if (atRest && open && free > 0 && !Slots.Player.UISpinButton.AutoMode && now - tappedAt >= 0.5f)
            {
                Press("btn_spin");
                tappedAt = now;
            }
            yield return Leaving(Math.Max(0f, until - now), kept);
            yield return null;
        }
        Log.Error($"Script: the spin did not settle in {seconds:0} s: playing {Slots.Slot.UISlotController.isPlaying}, "
            + $"{Slots.App.World.player?.get_free_spins_count() ?? 0} free spins to come, advert {Slots.App.AdvertView.Current is not null}, "
            + $"window {Slots.Windows.WindowManager.current_window?.window_name.ToString() ?? "none"} of {Slots.Windows.WindowManager.count_window_in_list()} listed");
    }

    /// <summary>
    /// Leaves a window as a player would: the bonus games, which ignore the back key, are played
    /// to their end (the cards collected, a chest picked); any other window is closed with it.
    /// </summary>
    private static void Leave(Slots.Windows.EGameWindow window)
    {
        switch (window)
        {
            case Slots.Windows.EGameWindow.wnd_bonus_game_card: Press("btn_collect"); break;
            case Slots.Windows.EGameWindow.wnd_bonus_game_box: Press("box_1"); break;
            default: Input.Back(); break;
        }
    }

    /// <summary>A click that is not an error when the button has gone or no longer takes it.</summary>
    private static void Press(string name)
    {
        if (GameObject.FindInScene(name) is { activeInHierarchy: true } target && target.GetComponent<Collider>() is { } collider)
            Tap(target, collider);
    }

    private static void Click(string name)
    {
        var target = GameObject.FindInScene(name);
        if (target is null || !target.activeInHierarchy || target.GetComponent<Collider>() is not { } collider)
        {
            Log.Error($"Script: nothing to click called \"{name}\"");
            return;
        }
        Tap(target, collider);
    }

    private static Vector2 Centre(GameObject target, Collider collider)
    {
        var (l, b, r, t) = collider.localBox;
        var world = target.TransformPoint(new Vector3((l + r) / 2, (b + t) / 2, 0));
        return new Vector2(world.X, world.Y);
    }

    private static void Tap(GameObject target, Collider collider)
    {
        var at = Centre(target, collider);
        Input.PointerDown(at);
        Input.PointerUp(at);
    }
}
