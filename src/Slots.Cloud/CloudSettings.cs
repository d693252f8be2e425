using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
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

    /// <summary>The token key: read from its file, made on first start.</summary>
    public byte[] LoadOrCreateTokenKey()
    {
        Directory.CreateDirectory(DataDirectory);
        var path = TokenKeyFile ?? Path.Combine(DataDirectory, "token.key");
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder) Directory.CreateDirectory(folder);
        // Nodes starting together on one key file must end with one key: they take turns (an
        // exclusive lock on a file beside it), and all but the first read the first one's key.
        using var turn = Exclusive(path + ".lock");
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length >= 32) return existing;
        }
        var key = RandomNumberGenerator.GetBytes(32);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, key);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
        return key;
    }

    private static FileStream Exclusive(string file)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(file, new FileStreamOptions
                {
                    Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None,
                    UnixCreateMode = OperatingSystem.IsWindows() ? null : UnixFileMode.UserRead | UnixFileMode.UserWrite,
                });
            }
            catch (IOException) when (attempt < 1000 && File.Exists(file)) { Thread.Sleep(10); }
        }
    }
}

/// <summary>A token bucket: up to <paramref name="Burst"/> at once, refilled by <paramref name="PerWindow"/> every <paramref name="Window"/>.</summary>
public sealed record RateLimit(int Burst, int PerWindow, TimeSpan Window);
