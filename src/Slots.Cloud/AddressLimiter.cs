using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Threading.RateLimiting;

namespace Slots.Cloud;

/// <summary>
/// The limits of client addresses, which every request meets, and of the accounts that write.
/// Each address or account and bucket is one number, the time its bucket would be empty at
/// the rate it refills (the generic cell rate algorithm), taken by one compare-and-swap: no
/// lock, however many requests of one address (a load test, a NAT) or of how many accounts
/// arrive at once. A bucket that has refilled is the same as a new one, so idle ones are dropped.
/// </summary>
internal sealed class AddressLimiter : PartitionedRateLimiter<HttpContext>
{
    /// <summary>One kind of bucket, with its rate: up to its burst at once, then refilled evenly.</summary>
    public sealed class Limit(RateLimit rate)
    {
        public RateLimit Rate => rate;

        /// <summary>The time one request takes from the bucket, and how far ahead of now its emptying may be.</summary>
        internal readonly long Interval = IntervalOf(rate), Tolerance = (long)Math.Min(long.MaxValue / 4.0, (rate.Burst - 1.0) * IntervalOf(rate));

        private static long IntervalOf(RateLimit rate) => Math.Max(1, (long)(rate.Window.TotalSeconds * Stopwatch.Frequency / Math.Max(1, rate.PerWindow)));
    }

    private sealed class Cell
    {
        public long EmptyAt;
    }

    private readonly Func<HttpContext, Limit?> _limitOf;
    private readonly Func<HttpContext, (Limit limit, string account)?> _accountOf;
    private readonly ConcurrentDictionary<(Limit limit, object key), Cell> _cells = new();
    private readonly Timer _sweep;

    /// <param name="limitOf">The bucket of its address a request takes from, or null for none.</param>
    /// <param name="accountOf">The bucket of its account a request takes from as well, or null for none.</param>
    public AddressLimiter(Func<HttpContext, Limit?> limitOf, Func<HttpContext, (Limit limit, string account)?>? accountOf = null)
    {
        _limitOf = limitOf;
        _accountOf = accountOf ?? (static _ => null);
        _sweep = new Timer(static s => ((AddressLimiter)s!).Sweep(), this, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
    }

    /// <summary>Whether the address or account may make one more request of the bucket, taking it if so.</summary>
    public bool TryTake(Limit limit, object key)
    {
        var cell = _cells.GetOrAdd((limit, key), static _ => new Cell());
        var now = Stopwatch.GetTimestamp();
        var tolerance = limit.Tolerance;
        while (true)
        {
            var emptyAt = Volatile.Read(ref cell.EmptyAt);
            var from = Math.Max(emptyAt, now);
            if (from - now > tolerance) return false;
            if (Interlocked.CompareExchange(ref cell.EmptyAt, from + limit.Interval, emptyAt) == emptyAt) return true;
        }
    }

    private void Sweep()
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var (key, cell) in _cells)
            if (Volatile.Read(ref cell.EmptyAt) <= now) _cells.TryRemove(key, out _);
    }

    protected override RateLimitLease AttemptAcquireCore(HttpContext http, int permitCount)
    {
        if (_limitOf(http) is { } limit)
        {
            var address = http.Connection.RemoteIpAddress is { } a ? AddressList.Plain(a) : IPAddress.None;
            if (!TryTake(limit, address)) return Lease.Refused;
        }
        return _accountOf(http) is not { } account || TryTake(account.limit, account.account) ? Lease.Acquired : Lease.Refused;
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext http, int permitCount, CancellationToken cancel) =>
        ValueTask.FromResult(AttemptAcquireCore(http, permitCount));

    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

    protected override void Dispose(bool disposing)
    {
        if (disposing) _sweep.Dispose();
        base.Dispose(disposing);
    }

    private sealed class Lease(bool acquired) : RateLimitLease
    {
        public static readonly Lease Acquired = new(true), Refused = new(false);

        public override bool IsAcquired => acquired;
        public override IEnumerable<string> MetadataNames => [];
        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }

        // Shared by every request: nothing to give back.
        protected override void Dispose(bool disposing) { }
    }
}
