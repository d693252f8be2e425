namespace Slots.Engine;

/// <summary>
/// Singletons and class-wide events live in real statics. This puts every one of them back to its
/// start value, so hosts and tests start clean. The engine resets its own; every other assembly
/// registers the resets of its statics here.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> BeforeScene = new();
    private static readonly List<Action> AfterScene = new();

    /// <summary>
    /// Adds a reset, run at every <see cref="Reset"/> in the order of registration. One that must
    /// see the scene still standing (so that nothing opens or lives on while it is torn down) says
    /// <paramref name="beforeScene"/>.
    /// </summary>
    public static void Register(Action reset, bool beforeScene = false)
    {
        var list = beforeScene ? BeforeScene : AfterScene;
        lock (list) list.Add(reset);
    }

    public static void Reset()
    {
        foreach (var reset in Snapshot(BeforeScene)) reset();
        // The scene first: destroying it runs OnDestroy against the statics as they were.
        MainLoop.Reset();
        Time.Reset();
        MainThread.Reset();
        AppLifecycle.Reset();
        Input.Reset();
        Templates.Reset();
        Prefs.Reset();
        DataPaths.Reset();
        PackPaths.Reset();
        Device.Reset();
        Cloud.CloudServices.Reset();
        GameResources.Reset();
        foreach (var reset in Snapshot(AfterScene)) reset();
    }

    private static Action[] Snapshot(List<Action> list)
    {
        lock (list) return list.ToArray();
    }
}
