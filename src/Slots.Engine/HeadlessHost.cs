using System.Numerics;

namespace Slots.Engine;

/// <summary>
/// Runs the game loop without a window or sound device, as fast as the CPU allows. Each
/// frame takes <see cref="FrameTime"/> seconds of game time, or what <see cref="Clock"/>
/// says. Layout and hit tests are real, so a test clicks an object by name.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public static readonly Vector2 DesignSize = new(1920, 1080);

    public RecordingAudio Audio { get; }
    public HeadlessGraphics Graphics { get; }

    /// <summary>Seconds of each frame, when no clock is set.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Gives the real seconds of each next frame; overrides <see cref="FrameTime"/>.</summary>
    public Func<float>? Clock { get; set; }

    /// <param name="dataDirectory">Keeps the preferences in a file there; in memory when null.</param>
    public HeadlessHost(string? dataDirectory = null)
    {
        StaticState.Reset();
        MainLoop.Graphics = Graphics = new HeadlessGraphics();
        MainLoop.Audio = Audio = new RecordingAudio();
        if (dataDirectory is not null)
        {
            DataPaths.Override = dataDirectory;
            Prefs.Store = new FilePreferenceStore(dataDirectory);
        }
        else
        {
            // Nothing a test does may land in the user's own data directory.
            _scratch = Directory.CreateTempSubdirectory("slots-host-").FullName;
            DataPaths.Override = _scratch;
        }
    }

    private readonly string? _scratch;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) MainLoop.Tick(Clock?.Invoke() ?? FrameTime);
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var until = Time.time + seconds;
        var guard = 0;
        while (Time.time < until - 1e-6f)
        {
            Step();
            // A time scale of 0 would never get there.
            if (++guard > 10_000_000) throw new InvalidOperationException("game time does not advance");
        }
    }

    /// <summary>
    /// Steps until the condition holds; false after <paramref name="maxWallSeconds"/> of
    /// wall-clock time. Work on other threads (file reads, cloud calls) gets its real time,
    /// however fast the frames go.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxWallSeconds = 30f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds >= maxWallSeconds) return false;
            Step();
            Thread.Yield();
        }
        return true;
    }

    /// <summary>
    /// Presses and releases the pointer on the centre of the named object's collider and
    /// steps one frame. The click goes to whatever is on top there, as it would for a player;
    /// the result says whether that was the named object.
    /// </summary>
    public bool Click(string nameOrPath)
    {
        var target = GameObject.FindInScene(nameOrPath) ?? throw new InvalidOperationException($"no object \"{nameOrPath}\" in the scene");
        if (!target.activeInHierarchy) throw new InvalidOperationException($"\"{nameOrPath}\" is not active");
        var collider = target.GetComponent<Collider>() ?? throw new InvalidOperationException($"\"{nameOrPath}\" has no collider");
        var (l, b, r, t) = collider.localBox;
        var world = target.TransformPoint(new Vector3((l + r) / 2, (b + t) / 2, 0));
        var point = new Vector2(world.X, world.Y);
        var hit = Input.HitTest(point);
        ClickAt(point);
        return hit == target;
    }

    public void ClickAt(Vector2 designPoint)
    {
        Input.PointerDown(designPoint);
        Input.PointerUp(designPoint);
        Step();
    }

    public void PressBack()
    {
        Input.Back();
        Step();
    }

    /// <summary>Types the text as a keyboard does, through the input queue, and steps one frame.</summary>
    public void Type(string text)
    {
        Input.TextTyped(text);
        Step();
    }

    public void PressKey(InputKey key)
    {
        Input.KeyPressed(key);
        Step();
    }

    public void Pause() => AppLifecycle.SetPaused(true);
    public void Resume() => AppLifecycle.SetPaused(false);

    public void Dispose()
    {
        Prefs.Flush();
        StaticState.Reset();
        if (_scratch is not null)
            try { Directory.Delete(_scratch, true); } catch (IOException) { }
    }
}
