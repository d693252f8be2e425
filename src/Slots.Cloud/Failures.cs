using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Console;

namespace Slots.Cloud;

/// <summary>
/// The service's log and its faults. Every 500 is logged with the request's method and
/// path; never its query (the token rides there), its body, or a record key (a device's key
/// signs its guest in).
/// </summary>
internal static class Failures
{
    /// <summary>The category of the line that names the store, the address and the limits once the service listens.</summary>
    public const string StartCategory = "Slots.Cloud.Start";

    /// <summary>One line per event on standard error, from <paramref name="level"/> up: text, or JSON for a log search.</summary>
    public static void AddCloudLog(this ILoggingBuilder logging, LogLevel level, bool json = false)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(level);
        // The start line shows wherever warnings do (the stand-alone service), not where errors alone do (the game).
        if (level <= LogLevel.Warning) logging.AddFilter(StartCategory, LogLevel.Information);
        if (json) logging.AddJsonConsole(o => { o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'"; o.UseUtcTimestamp = true; });
        else logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; o.UseUtcTimestamp = true; });
        // A log nobody reads (a full pipe) drops lines rather than stalling requests.
        logging.Services.Configure<ConsoleLoggerOptions>(o =>
        {
            o.LogToStandardErrorThreshold = LogLevel.Trace;
            o.QueueFullMode = ConsoleLoggerQueueFullMode.DropWrite;
        });
    }

    /// <summary>Answers a fault with a 500 and a JSON reason instead of an empty body, and logs it.</summary>
    public static void UseFailureLog(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Slots.Cloud");
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception) when (context.RequestAborted.IsCancellationRequested)
            {
                // The caller went away; nobody is left to answer.
                return;
            }
            catch (Exception e)
            {
                log.LogError("500 on {Method} {Path}: {Fault}\n{Trace}", context.Request.Method, Redacted(context.Request.Path), Describe(e), e.StackTrace);
                if (context.Response.HasStarted) { context.Abort(); return; }
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await context.Response.WriteAsJsonAsync(new { error = "internal error" });
                return;
            }
            if (context.Response.StatusCode == StatusCodes.Status500InternalServerError)
                log.LogError("500 on {Method} {Path}", context.Request.Method, Redacted(context.Request.Path));
        });
    }

    /// <summary>
    /// The path with its record key left out: "/users/*/money.json". Empty segments are left
    /// out before the key is found, as the database route leaves out those at either end, so
    /// no spelling that reaches a record ("//users/KEY/x.json", "/users/KEY/.json") shows its key.
    /// </summary>
    internal static string Redacted(PathString path)
    {
        var value = path.Value ?? "";
        var route = value.Trim('/');
        var json = route.EndsWith(".json", StringComparison.Ordinal);
        var segments = (json ? route[..^5] : route).Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length < 2 || segments[0] != "users") return value;
        segments[1] = "*";
        return "/" + string.Join('/', segments) + (json ? ".json" : "");
    }

    // The kind of fault, not its message: a message may quote the body.
    private static string Describe(Exception e) => e switch
    {
        SqliteException s => $"{e.GetType().Name} (SQLite error {s.SqliteErrorCode})",
        AggregateException { InnerException: { } inner } => Describe(inner),
        _ => e.GetType().FullName ?? e.GetType().Name,
    };
}
