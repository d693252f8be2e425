using BenchmarkDotNet.Attributes;
using Slots.Core;
using Slots.Engine;
using Slots.Slot;

namespace Slots.Bench;

/// <summary>
/// What a kept spin history costs every write of the preferences: one balance change flushed to
/// disk, with an empty history (the reference) and with a full one of the longest rows.
/// </summary>
public class HistoryBenchmarks
{
    private string _dir = "";
    private FilePreferenceStore _store = null!;
    private float _coins;

    [Params(0, 100)]
    public int Rows;

    private static readonly int[] Column = [11, 11, 11];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("slots-bench-history-").FullName;
        _store = new FilePreferenceStore(_dir);
        var row = new HistoryRow
        {
            Round = Guid.CreateVersion7(), Time = DateTime.UtcNow, Game = 1, Lines = 30, Bet = 123.45679f, Free = true,
            Result = Enumerable.Repeat(Column, 5).ToArray(), Win = 1234567.9f, Boost = 10f, FreeSpins = 16,
            Bonus = HistoryRow.CardGame, BonusPrize = 9876543.2f, DoublePresses = 4, DoubleWin = 19753086f,
        };
        if (Rows > 0) _store.SetString(SpinHistory.KEY_HISTORY, string.Join('\n', Enumerable.Repeat(row.ToCompact(), Rows)));
        for (var i = 0; i < 40; i++) _store.SetFloat("KEY_" + i, i);
        _store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark]
    public void BalanceFlushed()
    {
        _store.SetFloat("MONETS", _coins++);
        _store.Flush();
    }
}
