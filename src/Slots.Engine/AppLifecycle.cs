namespace Slots.Engine;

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
