using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Slots.Bench;

/// <summary>
/// The event counters of the runtime, Kestrel, the HTTP client and Npgsql while a load runs,
/// sampled once a second in this process: where a request waits shows as a queue that grows,
/// lock contention, or connections of a pool that stand idle.
/// </summary>
public sealed class RuntimeCounters : EventListener
{
    private static readonly string[] Sources = ["System.Runtime", "Microsoft-AspNetCore-Server-Kestrel", "System.Net.Http", "Npgsql"];

    private readonly ConcurrentDictionary<(string source, string name), List<double>> _samples = new();
    private volatile bool _recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (Sources.Contains(source.Name))
            EnableEvents(source, EventLevel.Informational, EventKeywords.All, new Dictionary<string, string?> { ["EventCounterIntervalSec"] = "1" });
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_recording || e.EventName != "EventCounters" || e.Payload is not [IDictionary<string, object> counter, ..]) return;
        if (counter["Name"] is not string name) return;
        // A mean counter reports its mean over the second, an incrementing one what it counted in that second.
        var value = counter.TryGetValue("Mean", out var mean) ? Convert.ToDouble(mean, CultureInfo.InvariantCulture)
            : counter.TryGetValue("Increment", out var increment) ? Convert.ToDouble(increment, CultureInfo.InvariantCulture) : double.NaN;
        if (double.IsNaN(value)) return;
        var list = _samples.GetOrAdd((e.EventSource.Name, name), _ => new List<double>());
        lock (list) list.Add(value);
    }

    /// <summary>Counts only what comes from now on: the load, without its sign-ins.</summary>
    public void Start()
    {
        _samples.Clear();
        _recording = true;
    }

    /// <summary>Each counter's mean and largest sample of the seconds recorded, by source.</summary>
    public void Report(TextWriter output)
    {
        _recording = false;
        foreach (var group in _samples.Where(s => s.Value.Count > 0 && s.Value.Any(v => v != 0)).GroupBy(s => s.Key.source).OrderBy(g => Array.IndexOf(Sources, g.Key)))
        {
            output.WriteLine($"  {group.Key}:");
            foreach (var ((_, name), values) in group.OrderBy(s => s.Key.name, StringComparer.Ordinal))
            {
                double[] v;
                lock (values) v = [.. values];
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {name,-40} mean {v.Average(),12:0.###}  max {v.Max(),12:0.###}"));
            }
        }
    }
}
