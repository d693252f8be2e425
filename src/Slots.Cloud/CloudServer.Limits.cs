using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Slots.Art;
using Slots.Contracts;

namespace Slots.Cloud;

/// <summary>The rate limits of the routes.</summary>
public sealed partial class CloudServer
{
    private const string WritesPolicy = "writes", SignInsPolicy = "sign-ins";

    /// <summary>Writes are limited per account, sign-ins (which make accounts) per client address.</summary>
    private void RateLimits(RateLimiterOptions o)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = (c, cancel) => new ValueTask(c.HttpContext.Response.WriteAsJsonAsync(new { error = "too many requests" }, cancel));
        o.AddPolicy(WritesPolicy, http =>
            http.Request.Method != "GET" && _tokens.Verify(http.Request.Query["auth"], "id") is { } caller
                ? RateLimitPartition.GetTokenBucketLimiter(caller.Uid, _ => Bucket(_settings.WritesPerAccount))
                : RateLimitPartition.GetNoLimiter(""));
        o.AddPolicy(SignInsPolicy, http =>
            RateLimitPartition.GetTokenBucketLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "", _ => Bucket(_settings.SignInsPerAddress)));
    }

    private static TokenBucketRateLimiterOptions Bucket(RateLimit limit) => new()
    {
        TokenLimit = limit.Burst, TokensPerPeriod = limit.PerWindow, ReplenishmentPeriod = limit.Window, QueueLimit = 0, AutoReplenishment = true,
    };
}
