namespace Slots.Engine;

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
