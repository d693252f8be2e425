using System.Diagnostics;

namespace Slots.Cloud;

/// <summary>Times a store's commit, from its making to its disposal, for whoever observes commits.</summary>
internal readonly struct CommitClock(Action<TimeSpan>? observer) : IDisposable
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public void Dispose() => observer?.Invoke(Stopwatch.GetElapsedTime(_start));
}
