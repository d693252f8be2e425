using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;

namespace Slots.Cloud;

/// <summary>The rate limits of the routes.</summary>
public sealed partial class CloudServer
{
    /// <summary>
    /// Every request meets a limit of its client address: sign-ins (which make accounts) their
    /// own, writes theirs (and the account's besides), the operator's routes theirs, so that
    /// a flood of players cannot blind a load balancer; everything else counts as a read.
    /// </summary>
    private void RateLimits(RateLimiterOptions o)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = (c, cancel) =>
        {
            _metrics.Refused(c.HttpContext);
            return new ValueTask(c.HttpContext.Response.WriteAsJsonAsync(new { error = "too many requests" }, cancel));
        };
        o.AddPolicy(RoutePolicies.SignIns, http =>
            RateLimitPartition.GetTokenBucketLimiter(ClientAddress(http), _ => Bucket(_settings.SignInsPerAddress)));
        var (reads, writes, operators) = (new AddressLimiter.Limit(_settings.ReadsPerAddress), new AddressLimiter.Limit(_settings.WritesPerAddress), new AddressLimiter.Limit(_settings.ReadsPerAddress));
        // An account's writes are limited with its address's, in the same lock-free buckets: a
        // partitioned limiter of the framework takes a lock shared by every write of every account.
        var accountWrites = new AddressLimiter.Limit(_settings.WritesPerAccount);
        static bool IsWrite(HttpContext http) => http.Request.Method != "GET" && http.GetEndpoint()?.Metadata.GetMetadata<WriteRoute>() is not null;
        o.GlobalLimiter = _addressLimits = new AddressLimiter(http =>
        {
            var endpoint = http.GetEndpoint();
            if (endpoint?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName == RoutePolicies.SignIns) return null;
            return IsWrite(http) ? writes
                : endpoint?.Metadata.GetMetadata<OperatorRoute>() is not null ? operators
                : reads;
        }, http => IsWrite(http) && _tokens.Caller(http) is { } caller ? (accountWrites, caller.Uid) : null);
    }

    private AddressLimiter? _addressLimits;

    /// <summary>The client's address: the proxy's own unless it is trusted, then the one it forwards.</summary>
    private static IPAddress ClientAddress(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } address ? AddressList.Plain(address) : IPAddress.None;

    private static TokenBucketRateLimiterOptions Bucket(RateLimit limit) => new()
    {
        TokenLimit = limit.Burst, TokensPerPeriod = limit.PerWindow, ReplenishmentPeriod = limit.Window, QueueLimit = 0, AutoReplenishment = true,
    };

    /// <summary>X-Forwarded-For, read only from the trusted proxies; null when there are none.</summary>
    private static ForwardedHeadersOptions? ForwardedFrom(AddressList proxies)
    {
        if (proxies.Networks.Count == 0) return null;
        var o = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        // The defaults trust loopback; only the proxies named are trusted. Without a limit on
        // hops, a chain of trusted proxies is walked back to the first address not among them.
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var n in proxies.Networks) o.KnownIPNetworks.Add(n);
        return o;
    }
}
