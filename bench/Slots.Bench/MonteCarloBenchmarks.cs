using BenchmarkDotNet.Attributes;
using Slots.Core;
using Slots.Engine;
using Slots.Tools;

namespace Slots.Bench;

/// <summary>
/// The simulator's Monte Carlo run of game 1 on 1, 8 and 15 threads. The reference runs as
/// many independent one-thread simulations side by side, each on a machine compiled by its
/// own thread, near what separate processes reach; the ratio is the shared run's time over
/// it (1 = as fast). An operation is one paid spin on each thread, so the speed-up at N
/// threads is N × the mean at 1 thread over the mean at N.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class MonteCarloBenchmarks
{
    public const int SpinsPerThread = 4_000_000;

    [Params(1, 8, 15)]
    public int Threads { get; set; }

    private SlotModel _model = null!;
    private int _lines;

    [GlobalSetup]
    public void Setup()
    {
        StaticState.Reset();
        _model = new SlotModel("1");
        _lines = GameData.max_lines(1);
    }

    private CompiledSlot Compile()
    {
        if (!CompiledSlot.TryCompile(_model, _lines, 1f, out var slot, out var why)) throw new InvalidOperationException(why);
        return slot!;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = SpinsPerThread)]
    public double Independent()
    {
        var results = new double[Threads];
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            results[t] = new Simulator(Compile(), 1f, _lines).MonteCarlo(SpinsPerThread, threads: 1, seed: (ulong)t + 1).TotalRtp)).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        return results.Sum();
    }

    [Benchmark(OperationsPerInvoke = SpinsPerThread)]
    public double Shared() => new Simulator(Compile(), 1f, _lines).MonteCarlo((long)SpinsPerThread * Threads, Threads, seed: 1).TotalRtp;
}
