namespace Slots.Tools;

/// <summary>What one simulation or enumeration found. Returns are fractions of the total bet.</summary>
public sealed record SimReport
{
    public string Machine { get; init; } = "";
    public bool Exact { get; init; }
    public long? Cycle { get; init; }
    public long Spins { get; init; }
    public int Lines { get; init; }
    public float Bet { get; init; }
    public double BaseRtp { get; init; }
    public double FreeSpinsRtp { get; init; }
    public double BonusRtp { get; init; }
    public double TotalRtp { get; init; }
    public double HitFrequency { get; init; }
    public double StdDev { get; init; }
    public double VolatilityIndex => 1.645 * StdDev;
    public double Ci95Low => TotalRtp - HalfWidth(1.959964);
    public double Ci95High => TotalRtp + HalfWidth(1.959964);
    public double Ci99Low => TotalRtp - HalfWidth(2.575829);
    public double Ci99High => TotalRtp + HalfWidth(2.575829);
    public double ScatterTriggerRate { get; init; }
    public double BonusTriggerRate { get; init; }
    public double FreeSpinsPerSpin { get; init; }
    public double SpinsPerSecond { get; init; }
    public double Seconds { get; init; }
    public int Threads { get; init; }

    /// <summary>Share of paid spins by total return in multiples of the bet, over <see cref="Simulator.HistogramEdges"/>.</summary>
    public long[] Histogram { get; init; } = [];

    /// <summary>The same over the paid spin's own line win alone: the base game.</summary>
    public long[] BaseHistogram { get; init; } = [];

    /// <summary>The largest line win of one paid spin, in coins, and the paid spins that reached it.</summary>
    public double TopWin { get; init; }
    public long TopWinCount { get; init; }

    private double HalfWidth(double z) => Exact || Spins <= 0 ? 0 : z * StdDev / Math.Sqrt(Spins);
}
