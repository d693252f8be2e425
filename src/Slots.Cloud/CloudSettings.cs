using System.Globalization;
using System.Security.Cryptography;
using Slots.Contracts;

namespace Slots.Cloud;

/// <summary>The service's settings. Secrets live in files of the data directory and are never logged.</summary>
public sealed record CloudSettings
{
    public required string DataDirectory { get; init; }

    /// <summary>
    /// An Npgsql connection string: the records live in that PostgreSQL database, which any
    /// number of nodes may share, instead of SQLite in the data directory.
    /// </summary>
    public string? Postgres { get; init; }

    /// <summary>The token key's file; nodes that share it accept each other's tokens. Default: token.key in the data directory.</summary>
    public string? TokenKeyFile { get; init; }

    /// <summary>Where the storage objects are served from (built when missing).</summary>
    public string? PacksRoot { get; init; }

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>
    /// How long the social stand-in's access tokens hold, as a social network's long-lived
    /// tokens do: a player away for longer than an id token lives is signed in again with one.
    /// </summary>
    public TimeSpan SocialTokenLifetime { get; init; } = TimeSpan.FromDays(60);

    /// <summary>The remote-configuration value paid for a social sign-in.</summary>
    public double FacebookLoginBonus { get; init; } = 1000;

    /// <summary>
    /// Whether the default advert preferences ask for interstitials (on entering the lobby and
    /// every 20th spin); the environment variable <see cref="InterstitialsVariable"/> = "off"
    /// turns them off, for runs that script the game and must not meet one by chance.
    /// </summary>
    public bool Interstitials { get; init; } = Environment.GetEnvironmentVariable(InterstitialsVariable) != "off";
    public const string InterstitialsVariable = "SLOTS_CLOUD_INTERSTITIALS";

    /// <summary>What a watched rewarded video pays, as the advertising network's configuration.</summary>
    public double RewardAmount { get; init; } = 500;
    public string RewardType { get; init; } = "coins";
    /// <summary>How long a rewarded video runs, and when an advert's close button shows.</summary>
    public double RewardedSeconds { get; init; } = 15;
    public double AdCloseAfterSeconds { get; init; } = 5;
    public double AdFramesPerSecond { get; init; } = 6;

    /// <summary>Seed of the storage download tokens; the game's music tokens are derived from the same value.</summary>
    public string StorageTokenSeed { get; init; } = StorageTokenFormula.DefaultSeed;

    public int MaxBodyBytes { get; init; } = 64 * 1024;

    /// <summary>
    /// A slow network's stand-in for the file storage, off by default: each answer waits
    /// <see cref="StorageLatency"/> before it starts, and an object's bytes go at most
    /// <see cref="StorageBytesPerSecond"/>. For trying a client on the network its players have;
    /// the environment variable <see cref="StorageLatencyVariable"/> gives the latency in
    /// milliseconds to a cloud the game embeds.
    /// </summary>
    public TimeSpan StorageLatency { get; init; } =
        int.TryParse(Environment.GetEnvironmentVariable(StorageLatencyVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var ms) ? TimeSpan.FromMilliseconds(ms) : TimeSpan.Zero;
    public const string StorageLatencyVariable = "SLOTS_CLOUD_STORAGE_LATENCY_MS";
    public long? StorageBytesPerSecond { get; init; }

    /// <summary>The least level logged: warnings on its own, errors only when embedded in the game.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Warning;

    /// <summary>
    /// Whether Ctrl-C and SIGTERM stop the service. A program that embeds it says no and
    /// stops it itself, after its own work is saved.
    /// </summary>
    public bool HandlesSignals { get; init; } = true;
    /// <summary>Values (leaves) in one write and in one player record; a player's record holds seven.</summary>
    public int MaxLeavesPerWrite { get; init; } = 1000;

    public int MaxLeavesPerRecord { get; init; } = 1000;

    /// <summary>
    /// Record keys one account may own. Its own id and its device's key come with its sign-in
    /// and count; each fresh key it writes is one more, refused (403) past the quota.
    /// </summary>
    public int MaxKeysPerAccount { get; init; } = 8;

    /// <summary>
    /// Bytes one record may hold: the UTF-8 bytes of each value's JSON text and of its path
    /// below the record's key. A player's record holds a few hundred; a write that would make a
    /// record larger past it gets 413.
    /// </summary>
    public int MaxRecordBytes { get; init; } = 64 * 1024;

    /// <summary>Writes of one account: a player makes a few a second at most.</summary>
    public RateLimit WritesPerAccount { get; init; } = new(Burst: 200, PerWindow: 100, Window: TimeSpan.FromSeconds(1));

    /// <summary>Sign-ins (each may make an account) from one client address.</summary>
    public RateLimit SignInsPerAddress { get; init; } = new(Burst: 2000, PerWindow: 1000, Window: TimeSpan.FromMinutes(1));

    /// <summary>Loopback only unless told otherwise.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>
    /// Whether the social network's stand-in (/social/login, /social/me) is served. A
    /// deployment that signs players in with a real provider turns it off.
    /// </summary>
    public bool SocialStandIn { get; init; } = true;

    /// <summary>PBKDF2 iterations of a new stand-in password (OWASP's figure for HMAC-SHA256); stored hashes keep their own.</summary>
    public int PasswordIterations { get; init; } = 600_000;

    /// <summary>Connections served at once; by default as many as the process's descriptor limit leaves room for.</summary>
    public int? MaxConnections { get; init; }

    /// <summary>
    /// How long a connection may wait for its next request (its first too), and for the
    /// headers of one: a silent connection holds a descriptor. The keep-alive stays above
    /// the 60 s idle time of the usual load balancers, which must not reuse a connection
    /// the service has closed under them.
    /// </summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(75);
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Log events as JSON lines (the standard console JSON format) rather than text, for a log search.</summary>
    public bool JsonLogs { get; init; }

    /// <summary>The token key's length; a key file holds at least this.</summary>
    public const int TokenKeyBytes = 32;

    /// <summary>
    /// The token key: read from its file, made on first start. A key file too short to hold
    /// a key is an error, never replaced: nodes sharing it would then sign with different keys.
    /// </summary>
    /// <exception cref="InvalidDataException">The key file is shorter than a key.</exception>
    /// Reads (every GET and any other request that is neither a write nor a sign-in) from one
    /// client address. A player downloads a few hundred files at its first start, then reads a
    /// few a minute; many players may share an address behind a NAT.
    /// </summary>
    public RateLimit ReadsPerAddress { get; init; } = new(Burst: 5000, PerWindow: 5000, Window: TimeSpan.FromMinutes(1));

    /// <summary>Writes from one client address, of all its accounts: a player makes a few a second, many may share a NAT.</summary>
    public RateLimit WritesPerAddress { get; init; } = new(Burst: 2000, PerWindow: 1000, Window: TimeSpan.FromSeconds(1));

    /// <summary>
    /// Addresses ("10.0.0.7") or networks ("10.0.0.0/8") of the proxies in front of the service.
    /// Only a request from one of them has its X-Forwarded-For read, so the limits of a client
    /// address hold the client, not the proxy. None by default: the header is ignored.
    /// </summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>The address players reach the service at, for the addresses it hands out; the listening address by default.</summary>
    public string? PublicUrl { get; init; }

    /// <summary>How long /readyz waits for the store to answer before it reports the node not ready.</summary>
    public TimeSpan ReadyTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Addresses or networks that may read /metrics: loopback only by default.</summary>
    public IReadOnlyList<string> MetricsAllowed { get; init; } = ["127.0.0.0/8", "::1"];

    /// <summary>A listener of its own for /metrics (say "http://10.0.0.5:9464"), instead of the service's address.</summary>
    public string? MetricsUrls { get; init; }

    /// <summary>The token key: read from its file, made on first start.</summary>
    public byte[] LoadOrCreateTokenKey()
    {
        CreatePrivateDirectory(DataDirectory);
        var path = TokenKeyFile ?? Path.Combine(DataDirectory, "token.key");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // Nodes starting together on one key file must end with one key: they take turns (an
        // exclusive lock on a file beside it), and all but the first read the first one's key.
        using var turn = Exclusive(path + ".lock");
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length >= TokenKeyBytes) return existing;
            throw new InvalidDataException($"the token key file {path} holds {existing.Length} bytes, fewer than the {TokenKeyBytes} of a key: restore it from another node, or delete it to make a new key");
        }
        var key = RandomNumberGenerator.GetBytes(TokenKeyBytes);
        var temp = path + ".tmp";
        // Made anew, private from the start: one left by a crash goes first, and the exclusive
        // create fails rather than follow a link planted at the name.
        File.Delete(temp);
        using (var file = new FileStream(temp, Private(FileMode.CreateNew, FileAccess.Write)))
        {
            file.Write(key);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        Libc.SyncFolder(folder);
        return key;
    }

    /// <summary>Makes a folder that is missing readable by its owner only; one that exists is left as it is.</summary>
    internal static void CreatePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static FileStreamOptions Private(FileMode mode, FileAccess access)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    private static FileStream Exclusive(string file)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(file, Private(FileMode.OpenOrCreate, FileAccess.ReadWrite));
            }
            catch (IOException) when (attempt < 1000 && File.Exists(file)) { Thread.Sleep(10); }
        }
    }
}
