namespace Slots.Engine;

/// <summary>Frame and real time of the main loop.</summary>
public static class Time
{
    /// <summary>Game seconds of the current frame: real seconds × time scale, capped.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, capped, whatever the time scale.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the start.</summary>
    public static float time { get; private set; }

    /// <summary>Real seconds since the start, never capped.</summary>
    public static float realtimeSinceStartup { get; private set; }

    public static float timeScale { get; set; } = 1f;

    /// <summary>The longest frame the game will see, so a stall does not jump animations.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static int frameCount { get; private set; }

    internal static void Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        realtimeSinceStartup += realSeconds;
        unscaledDeltaTime = Math.Min(realSeconds, maximumDeltaTime);
        deltaTime = unscaledDeltaTime * Math.Max(0f, timeScale);
        time += deltaTime;
        frameCount++;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = realtimeSinceStartup = 0;
        timeScale = 1f;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
    }
}

/// <summary>Application pause and resume, as the platform reports them.</summary>
public static class AppLifecycle
{
    /// <summary>True when the application goes to the background, false when it returns.</summary>
    public static event Action<bool>? OnApplicationPause;

    /// <summary>The application is about to quit.</summary>
    public static event Action? OnApplicationQuit;

    public static bool isPaused { get; private set; }

    public static void SetPaused(bool paused)
    {
        if (paused == isPaused) return;
        isPaused = paused;
        OnApplicationPause?.Invoke(paused);
    }

    public static void Quit() => OnApplicationQuit?.Invoke();

    internal static void Reset()
    {
        OnApplicationPause = null;
        OnApplicationQuit = null;
        isPaused = false;
    }
}

/// <summary>Hands work from worker threads to the main loop, which runs it at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action) => Queue.Enqueue(action);

    internal static void Drain()
    {
        // Only what was queued before this frame: work posted while draining waits a frame.
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Main-thread task failed: {e}"); }
        }
    }

    internal static void Reset() => Queue.Clear();
}
