using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;

namespace Slots.Cloud;

/// <summary>
/// The realtime database on PostgreSQL, for several service nodes sharing one database: the
/// same leaves, claims, accounts, links and receipts as the SQLite store, each call one
/// transaction, committed (and synced, as PostgreSQL commits) before it is answered. Writes
/// to one record are put in line by an advisory lock on the record key in the database (which
/// stores nothing), and an account's claims by one on its id, so nodes racing on a record, a
/// conditional write, a claim or a key quota get one winner.
/// </summary>
public sealed class PostgresStore : IStore
{
    /// <summary>
    /// The schema's steps in order; step N makes version N of a database at version N - 1.
    /// A new step goes at the end, so a database made before migrates on start.
    /// </summary>
    private static readonly string[] Steps =
    [
        // Paths compare byte by byte ("C"), as the subtree ranges and the SQLite store expect.
        """
        CREATE TABLE leaves (path text COLLATE "C" PRIMARY KEY, value text NOT NULL);
        CREATE TABLE records (key text COLLATE "C" PRIMARY KEY);
        CREATE TABLE owners (key text PRIMARY KEY, uid text NOT NULL);
        CREATE TABLE accounts (social text PRIMARY KEY, uid text NOT NULL, name text NOT NULL);
        CREATE TABLE members (key text NOT NULL, uid text NOT NULL, PRIMARY KEY (key, uid));
        CREATE TABLE receipts (id text PRIMARY KEY, uid text NOT NULL, sku text NOT NULL, consumed integer NOT NULL DEFAULT 0, request text);
        CREATE UNIQUE INDEX receipts_request ON receipts (uid, request);
        """,
        "CREATE TABLE social_passwords (social text PRIMARY KEY, hash text NOT NULL);",
        // Records are put in line by advisory locks, so the table of row locks goes: it kept a
        // row for every key ever written, even by a write that stored nothing. The keys an
        // account owns are counted for its quota.
        """
        DROP TABLE records;
        CREATE INDEX owners_uid ON owners (uid);
        """,
    ];

    /// <summary>The schema this code reads and writes; a database of a later one is left alone.</summary>
    public static int SchemaVersion => Steps.Length;

    // The two advisory lock spaces of the store, beside the single-key one of the migration.
    private const int RecordLocks = 1, AccountLocks = 2;

    private readonly NpgsqlDataSource _db;
    private readonly int _maxRecordLeaves, _maxKeysPerAccount, _maxRecordBytes;

    // Ownership and membership are never taken back, on any node, so what is known needs no query.
    private readonly ConcurrentDictionary<string, string> _owners = new();
    private readonly ConcurrentDictionary<(string key, string uid), bool> _members = new();

    public PostgresStore(string connectionString, int maxRecordLeaves = 1000, int maxKeysPerAccount = 8, int maxRecordBytes = 64 * 1024)
    {
        (_maxRecordLeaves, _maxKeysPerAccount, _maxRecordBytes) = (maxRecordLeaves, maxKeysPerAccount, maxRecordBytes);
        _db = NpgsqlDataSource.Create(connectionString);
        try { Migrate(); }
        catch
        {
            _db.Dispose();
            throw;
        }
    }

    private void Migrate()
    {
        using var c = _db.OpenConnection();
        using var tx = c.BeginTransaction();
        // Nodes starting together migrate once: the first holds this lock, the rest wait and find it done.
        Command(c, tx, "SELECT pg_advisory_xact_lock(1920190001)").ExecuteNonQuery();
        Command(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)").ExecuteNonQuery();
        var version = Command(c, tx, "SELECT max(version) FROM schema_version").ExecuteScalar() as int? ?? 0;
        if (version > SchemaVersion)
            throw new StoreSchemaException($"the database has schema version {version}, newer than this service knows ({SchemaVersion}); run a newer Slots.Cloud");
        for (var step = version + 1; step <= SchemaVersion; step++)
        {
            Command(c, tx, Steps[step - 1]).ExecuteNonQuery();
            Command(c, tx, "INSERT INTO schema_version (version) VALUES ($1)", step).ExecuteNonQuery();
        }
        tx.Commit();
    }

    private static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params object[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
        return cmd;
    }

    private static async Task<int> Run(Tx t, string sql, params object[] args)
    {
        await using var cmd = Command(t.Connection, t.Transaction, sql, args);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private static async Task<object?> Scalar(Tx t, string sql, params object[] args)
    {
        await using var cmd = Command(t.Connection, t.Transaction, sql, args);
        var value = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    /// <summary>One call's transaction, and what to remember once it is committed.</summary>
    private sealed record Tx(NpgsqlConnection Connection, NpgsqlTransaction Transaction)
    {
        public readonly List<Action> Committed = new();
    }

    /// <summary>A call refused after it began: its transaction is rolled back and this is its answer.</summary>
    private sealed class Refused(object result) : Exception
    {
        public object Result => result;
    }

    /// <summary>
    /// Runs the work in one transaction. A deadlock or serialization failure (PostgreSQL picks
    /// one of the transactions it stops) undoes everything, so the work runs again.
    /// </summary>
    private async Task<T> InTransaction<T>(Func<Tx, Task<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var c = await _db.OpenConnectionAsync().ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
            var t = new Tx(c, tx);
            try
            {
                var result = await work(t).ConfigureAwait(false);
                using var committing = new CommitClock(_commitObserver);
                await tx.CommitAsync().ConfigureAwait(false);
                foreach (var remember in t.Committed) remember();
                return result;
            }
            catch (Refused r)
            {
                await tx.RollbackAsync().ConfigureAwait(false);
                return (T)r.Result;
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < 10)
            {
                await tx.RollbackAsync().ConfigureAwait(false);
            }
        }
    }

    private static async Task<List<(string, string)>> Rows(NpgsqlConnection c, NpgsqlTransaction? tx, string path, int limit)
    {
        await using var cmd = path.Length == 0
            ? Command(c, tx, "SELECT path, value FROM leaves ORDER BY path LIMIT $1", (long)limit)
            : Command(c, tx, "SELECT path, value FROM leaves WHERE path = $1 OR (path >= $2 AND path < $3) ORDER BY path LIMIT $4",
                path, path + "/", path + "0", (long)limit);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var rows = new List<(string, string)>();
        while (await r.ReadAsync().ConfigureAwait(false)) rows.Add((r.GetString(0), r.GetString(1)));
        return rows;
    }

    public async Task<JsonNode?> GetAsync(string[] segments)
    {
        var path = Tree.Join(segments);
        await using var c = await _db.OpenConnectionAsync().ConfigureAwait(false);
        return TreeShape.Build(path, await Rows(c, null, path, int.MaxValue).ConfigureAwait(false));
    }

    public async Task<bool> MayReadAsync(string key, string uid)
    {
        await using var c = await _db.OpenConnectionAsync().ConfigureAwait(false);
        async Task<object?> Query(string sql, params object[] args)
        {
            await using var cmd = Command(c, null, sql, args);
            return await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        }
        var owner = _owners.TryGetValue(key, out var known) ? known : await Query("SELECT uid FROM owners WHERE key = $1", key).ConfigureAwait(false) as string;
        if (owner is null) return true;
        _owners.TryAdd(key, owner);
        if (owner == uid || _members.ContainsKey((key, uid))) return true;
        if (await Query("SELECT 1 FROM members WHERE key = $1 AND uid = $2", key, uid).ConfigureAwait(false) is null) return false;
        _members.TryAdd((key, uid), true);
        return true;
    }

    public Task<WriteResult> WriteAsync(string[] segments, JsonNode? value, bool merge, string? ifMatch = null, (string key, string uid)? access = null)
    {
        var path = Tree.Join(segments);
        var record = Tree.Join(segments[..Math.Min(2, segments.Length)]);
        var stored = Tree.Leaves(value);
        return InTransaction(async t =>
        {
            // The record's lock: every write of this record, from any node, waits here for the one before.
            await Lock(t, RecordLocks, record).ConfigureAwait(false);
            if (access is { } a)
            {
                var may = await MayWrite(t, a.key, a.uid, claim: stored > 0).ConfigureAwait(false);
                if (may != WriteStatus.Ok) return new WriteResult(may);
            }
            if (ifMatch is not null)
            {
                var rows = await Rows(t.Connection, t.Transaction, path, _maxRecordLeaves + 1).ConfigureAwait(false);
                if (rows.Count > _maxRecordLeaves) throw new Refused(new WriteResult(WriteStatus.TooLarge));
                var current = TreeShape.Build(path, rows);
                if (Tree.ETag(current) != ifMatch) throw new Refused(new WriteResult(WriteStatus.Stale, current));
            }
            var grown = (leaves: 0, bytes: 0L);
            if (merge && value is JsonObject children)
            {
                foreach (var (key, child) in children)
                {
                    var (leaves, bytes) = await Replace(t, path.Length == 0 ? key : path + "/" + key, child).ConfigureAwait(false);
                    grown = (grown.leaves + leaves, grown.bytes + bytes);
                }
            }
            else grown = await Replace(t, path, value).ConfigureAwait(false);
            // Only a write that makes the record larger is measured, and refused past a limit, as on SQLite.
            var grownBytes = grown.bytes - (long)grown.leaves * Encoding.UTF8.GetByteCount(record);
            if (grown.leaves > 0 || grownBytes > 0)
            {
                var (leaves, bytes) = await SizeOf(t, record).ConfigureAwait(false);
                if (grown.leaves > 0 && leaves > _maxRecordLeaves) throw new Refused(new WriteResult(WriteStatus.TooLarge));
                if (grownBytes > 0 && bytes > _maxRecordBytes) throw new Refused(new WriteResult(WriteStatus.OverByteQuota));
            }
            return new WriteResult(WriteStatus.Ok);
        });
    }

    /// <summary>
    /// Waits for the transaction's advisory lock on a text, held until it ends. The lock is
    /// named by a 32-bit hash: two texts that share one only wait for each other.
    /// </summary>
    private static Task<int> Lock(Tx t, int space, string text) =>
        Run(t, "SELECT pg_advisory_xact_lock($1, $2)", space, BinaryPrimitives.ReadInt32LittleEndian(SHA256.HashData(Encoding.UTF8.GetBytes(text))));

    /// <summary>A record's leaves and bytes, as the SQLite store counts them.</summary>
    private static async Task<(int leaves, long bytes)> SizeOf(Tx t, string record)
    {
        await using var cmd = Command(t.Connection, t.Transaction, """
            SELECT count(*), coalesce(sum(octet_length(path) + octet_length(value)), 0) FROM leaves WHERE path = $1 OR (path >= $2 AND path < $3)
            """, record, record + "/", record + "0");
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        await r.ReadAsync().ConfigureAwait(false);
        var leaves = (int)r.GetInt64(0);
        return (leaves, r.GetInt64(1) - (long)leaves * Encoding.UTF8.GetByteCount(record));
    }

    /// <summary>
    /// Replaces the subtree at a path; the answer is how many leaves it gained, and how many
    /// bytes of their whole paths and texts (less than 0 when it lost some).
    /// </summary>
    private static async Task<(int leaves, long bytes)> Replace(Tx t, string path, JsonNode? value)
    {
        // A leaf above the path can no longer be a leaf; the old subtree goes.
        var above = new List<string>();
        for (var i = path.IndexOf('/'); i > 0; i = path.IndexOf('/', i + 1)) above.Add(path[..i]);
        var (leaves, bytes) = above.Count == 0 ? (0, 0L) : await Delete(t, "path = ANY($1)", (object)above.ToArray()).ConfigureAwait(false);
        var (inSubtree, subtreeBytes) = await Delete(t, "path = $1 OR (path >= $2 AND path < $3)", path, path + "/", path + "0").ConfigureAwait(false);
        var paths = new List<string>();
        var texts = new List<string>();
        Flatten(path, value, paths, texts);
        if (paths.Count > 0)
            await Run(t, "INSERT INTO leaves (path, value) SELECT * FROM unnest($1::text[], $2::text[])", paths.ToArray(), texts.ToArray()).ConfigureAwait(false);
        var added = 0L;
        for (var i = 0; i < paths.Count; i++) added += Encoding.UTF8.GetByteCount(paths[i]) + Encoding.UTF8.GetByteCount(texts[i]);
        return (paths.Count - leaves - inSubtree, added - bytes - subtreeBytes);
    }

    /// <summary>Deletes the leaves a condition picks; the answer is how many, and their bytes.</summary>
    private static async Task<(int leaves, long bytes)> Delete(Tx t, string where, params object[] args)
    {
        await using var cmd = Command(t.Connection, t.Transaction, $"DELETE FROM leaves WHERE {where} RETURNING octet_length(path) + octet_length(value)", args);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var (leaves, bytes) = (0, 0L);
        while (await r.ReadAsync().ConfigureAwait(false)) (leaves, bytes) = (leaves + 1, bytes + r.GetInt32(0));
        return (leaves, bytes);
    }

    private static void Flatten(string path, JsonNode? value, List<string> paths, List<string> texts)
    {
        switch (value)
        {
            case null:
                return;
            case JsonObject o:
                foreach (var (k, v) in o) Flatten(path + "/" + k, v, paths, texts);
                return;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++) Flatten(path + "/" + i, a[i], paths, texts);
                return;
            default:
                paths.Add(path);
                texts.Add(value.ToJsonString());
                return;
        }
    }

    private async Task<string?> OwnerIn(Tx t, string key) =>
        _owners.TryGetValue(key, out var known) ? known : await Scalar(t, "SELECT uid FROM owners WHERE key = $1", key).ConfigureAwait(false) as string;

    private async Task<WriteStatus> MayWrite(Tx t, string key, string uid, bool claim)
    {
        var owner = await OwnerIn(t, key).ConfigureAwait(false);
        if (owner is null)
        {
            if (!claim) return WriteStatus.Ok;
            // Only a write's claim is held to the quota: the keys a sign-in gives always come with it, and count.
            // The account's claims on every node take turns, so racing ones cannot all see room for one more.
            await Lock(t, AccountLocks, uid).ConfigureAwait(false);
            var owned = Convert.ToInt32(await Scalar(t, "SELECT count(*) FROM (SELECT 1 FROM owners WHERE uid = $1 LIMIT $2) AS o", uid, (long)_maxKeysPerAccount).ConfigureAwait(false));
            if (owned >= _maxKeysPerAccount) return WriteStatus.OverKeyQuota;
            owner = await Claim(t, key, uid).ConfigureAwait(false);
        }
        return owner == uid || _members.ContainsKey((key, uid))
            || await Scalar(t, "SELECT 1 FROM members WHERE key = $1 AND uid = $2", key, uid).ConfigureAwait(false) is not null
            ? WriteStatus.Ok : WriteStatus.Forbidden;
    }

    /// <summary>
    /// Claims an unclaimed key for the account; the answer is its owner afterwards. When another
    /// node's transaction claims it at the same time, the database lets one in and this one sees it.
    /// </summary>
    private async Task<string> Claim(Tx t, string key, string uid)
    {
        if (await Scalar(t, "INSERT INTO owners (key, uid) VALUES ($1, $2) ON CONFLICT DO NOTHING RETURNING uid", key, uid).ConfigureAwait(false) is string)
        {
            t.Committed.Add(() => _owners.TryAdd(key, uid));
            return uid;
        }
        return (string)(await Scalar(t, "SELECT uid FROM owners WHERE key = $1", key).ConfigureAwait(false))!;
    }

    private async Task Share(Tx t, string key, string uid)
    {
        await Run(t, "INSERT INTO members (key, uid) VALUES ($1, $2) ON CONFLICT DO NOTHING", key, uid).ConfigureAwait(false);
        t.Committed.Add(() => _members.TryAdd((key, uid), true));
    }

    private async Task<string> AccountOf(Tx t, string signIn, string newUid, string name)
    {
        await Run(t, "INSERT INTO accounts (social, uid, name) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING", signIn, newUid, name).ConfigureAwait(false);
        var uid = (string)(await Scalar(t, "SELECT uid FROM accounts WHERE social = $1", signIn).ConfigureAwait(false))!;
        if (uid == newUid) await Claim(t, uid, uid).ConfigureAwait(false);
        return uid;
    }

    private async Task GrantDevice(Tx t, string device, string guest)
    {
        var owner = await OwnerIn(t, device).ConfigureAwait(false) ?? await Claim(t, device, guest).ConfigureAwait(false);
        if (owner != guest && owner != device) await Share(t, device, guest).ConfigureAwait(false);
    }

    public Task<string> SignInGuestAsync(string? device, string newUid) =>
        InTransaction(async t =>
        {
            if (device is null)
            {
                await Claim(t, newUid, newUid).ConfigureAwait(false);
                return newUid;
            }
            var uid = await AccountOf(t, "device:" + device, newUid, "").ConfigureAwait(false);
            await GrantDevice(t, device, uid).ConfigureAwait(false);
            return uid;
        });

    public Task<string?> SignInSocialAsync(string social, string name, string newUid, (string device, string guest)? proof = null) =>
        InTransaction<string?>(async t =>
        {
            if (proof is { } p && (await Scalar(t, "SELECT uid FROM accounts WHERE social = $1", "device:" + p.device).ConfigureAwait(false) as string != p.guest
                                   || await OwnerIn(t, p.device).ConfigureAwait(false) == p.device))
                return null;
            var uid = await AccountOf(t, social, newUid, name).ConfigureAwait(false);
            if (proof is { } q)
            {
                await GrantDevice(t, q.device, q.guest).ConfigureAwait(false);
                if (await OwnerIn(t, q.device).ConfigureAwait(false) != uid) await Share(t, q.device, uid).ConfigureAwait(false);
                if (await OwnerIn(t, uid).ConfigureAwait(false) == uid && q.guest != uid) await Share(t, uid, q.guest).ConfigureAwait(false);
            }
            return uid;
        });

    public Task AddReceiptAsync(string id, string uid, string sku) =>
        InTransaction(t => Run(t, "INSERT INTO receipts (id, uid, sku) VALUES ($1, $2, $3)", id, uid, sku));

    public Task<(string id, string sku)> AddReceiptOnceAsync(string id, string uid, string sku, string request) =>
        InTransaction(async t =>
        {
            // Checkouts of one request id on several nodes meet at the unique index: one stores, the others read its receipt.
            if (await Scalar(t, "INSERT INTO receipts (id, uid, sku, request) VALUES ($1, $2, $3, $4) ON CONFLICT (uid, request) DO NOTHING RETURNING id",
                    id, uid, sku, request).ConfigureAwait(false) is string) return (id, sku);
            await using var cmd = Command(t.Connection, t.Transaction, "SELECT id, sku FROM receipts WHERE uid = $1 AND request = $2", uid, request);
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            await r.ReadAsync().ConfigureAwait(false);
            return (r.GetString(0), r.GetString(1));
        });

    public Task<ConsumeStatus> ConsumeAsync(string id, string uid) =>
        InTransaction(async t =>
        {
            if (await Scalar(t, "SELECT uid FROM receipts WHERE id = $1", id).ConfigureAwait(false) is not string owner) return ConsumeStatus.Missing;
            if (owner != uid) return ConsumeStatus.Forbidden;
            // The row lock of the update decides between consumes racing on any nodes.
            return await Run(t, "UPDATE receipts SET consumed = 1 WHERE id = $1 AND uid = $2 AND consumed = 0", id, uid).ConfigureAwait(false) == 1
                ? ConsumeStatus.Ok : ConsumeStatus.Consumed;
        });

    public void Dispose() => _db.Dispose();

    public async Task<string?> SocialPasswordAsync(string social)
    {
        await using var c = await _db.OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT hash FROM social_passwords WHERE social = $1", social);
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false) as string;
    }

    public Task<string> SetSocialPasswordOnceAsync(string social, string hash) =>
        InTransaction(async t =>
        {
            // First sign-ins racing on several nodes meet at the primary key: one stores, the others read its hash.
            await Run(t, "INSERT INTO social_passwords (social, hash) VALUES ($1, $2) ON CONFLICT DO NOTHING", social, hash).ConfigureAwait(false);
            return (string)(await Scalar(t, "SELECT hash FROM social_passwords WHERE social = $1", social).ConfigureAwait(false))!;
        });
    private Action<TimeSpan>? _commitObserver;

    public void ObserveCommits(Action<TimeSpan> observer) => _commitObserver = observer;

    public async Task PingAsync(CancellationToken cancel)
    {
        await using var c = await _db.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT 1 FROM owners LIMIT 1");
        await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false);
    }

    public async Task<long> CountRecordsAsync(CancellationToken cancel)
    {
        await using var c = await _db.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT count(*) FROM owners");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false));
    }
}
