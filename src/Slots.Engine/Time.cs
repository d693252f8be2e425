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
