using BenchmarkDotNet.Attributes;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Tools;

namespace Slots.Bench;

/// <summary>
/// Spins per second on one core for game 1 at its full line count: the game's own
/// evaluator as the reference, the compiled table on pre-drawn stops, and the
/// simulator's whole loop.
/// </summary>
[MemoryDiagnoser]
public class SpinBenchmarks
{
    public const int SpinsPerInvoke = 100_000;

    private SlotModel _model = null!;
    private CompiledSlot _slot = null!;
    private int[] _stops = null!;   // pre-drawn feed starts, SpinsPerInvoke × reels
    private int _lines;

    [GlobalSetup]
    public void Setup()
    {
        StaticState.Reset();
        _model = new SlotModel("1");
        _lines = GameData.max_lines(1);
        if (!CompiledSlot.TryCompile(_model, _lines, 1f, out var slot, out var why)) throw new InvalidOperationException(why);
        _slot = slot!;
        var rng = new Random(7);
        var n = _slot.ReelCount;
        _stops = new int[SpinsPerInvoke * n];
        for (var i = 0; i < SpinsPerInvoke; i++)
            for (var k = 0; k < n; k++) _stops[i * n + k] = rng.Next(_slot.StripLengths[k]);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = SpinsPerInvoke)]
    public float Reference()
    {
        var n = _slot.ReelCount;
        var total = 0f;
        for (var i = 0; i < SpinsPerInvoke; i++)
        {
            var result = new SpinResult(_model, 1f, _lines);
            for (var k = 0; k < n; k++)
            {
                var strip = _model.barabans_info[(byte)k].marks;
                var rows = _model.barabans_info[(byte)k].marks_on_screen;
                var column = new MarkInfo[rows];
                for (var r = 0; r < rows; r++)
                    column[r] = _model.marks_info[strip[(_stops[i * n + k] + SlotModel.FeedLength - 1 - r) % strip.Length]];
                result.result_table[k] = column;
            }
            total += result.CalculateWonResult();
        }
        return total;
    }

    /// <summary>The simulator's own loop on one thread: drawing, evaluation, free spins and bonus games.</summary>
    [Benchmark(OperationsPerInvoke = SimulatedSpins)]
    public double Simulator() => new Simulator(_slot, 1f, _lines).MonteCarlo(SimulatedSpins, threads: 1, seed: 5).TotalRtp;

    public const int SimulatedSpins = 1_000_000;

    [Benchmark(OperationsPerInvoke = SpinsPerInvoke)]
    public float Compiled()
    {
        var n = _slot.ReelCount;
        var total = 0f;
        var stops = _stops.AsSpan();
        for (var i = 0; i < SpinsPerInvoke; i++)
        {
            var spin = stops.Slice(i * n, n);
            total += _slot.LineWin(spin) + _slot.Scatters(spin) + _slot.Bonuses(spin);
        }
        return total;
    }
}
