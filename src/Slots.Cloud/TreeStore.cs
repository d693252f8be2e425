using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Slots.Cloud;

/// <summary>
/// The realtime database: a JSON tree kept in SQLite as one row per leaf, keyed by its
/// path. Every write is one transaction in WAL mode, synced to the disk before it is
/// answered (synchronous = FULL): an answered write survives a kill of the server and a
/// power loss. Group commit shares one sync among all waiting writes, so this costs little.
/// Who may use a record key is decided in the same transaction as the write.
/// </summary>
public sealed class TreeStore : IStore
{
    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly object _writeLock = new();
    private readonly int _maxRecordLeaves, _maxKeysPerAccount, _maxRecordBytes;

    // Statements of the write path, prepared once: preparing is most of a small write's cost.
    private readonly SqliteCommand _deleteExact, _deleteSubtree, _insert, _claim, _ownerOf, _isMember, _addMember, _addAccount, _accountOf, _sizeOf, _addReceipt, _receiptOwner, _consume, _receiptOfRequest;
    private readonly SqliteCommand _keysOf, _savepoint, _release;

    // The most bytes each record can hold as the writer's transaction stands: a write that keeps
    // a record within its quota by this bound needs no query. The writer thread's alone, and
    // forgotten when a write or a commit fails, as what it undid may have been counted.
    private readonly Dictionary<string, long> _bytesAtMost = new();

    // Ownership and membership are never taken back, so what is known needs no query.
    private readonly ConcurrentDictionary<string, string> _owners = new();
    private readonly ConcurrentDictionary<(string key, string uid), bool> _members = new();

    /// <param name="maxRecordLeaves">The most leaves one record (a key under "users") may hold.</param>
    /// <param name="maxKeysPerAccount">The most record keys an account may own by its writes' claims.</param>
    /// <param name="maxRecordBytes">The most bytes one record may hold (<see cref="SizeOf"/>).</param>
    public TreeStore(string file, int maxRecordLeaves = 1000, int maxKeysPerAccount = 8, int maxRecordBytes = 64 * 1024)
    {
        (_maxRecordLeaves, _maxKeysPerAccount, _maxRecordBytes) = (maxRecordLeaves, maxKeysPerAccount, maxRecordBytes);
        // The accounts hold device keys, which are guest credentials: the files are the owner's only.
        KeepPrivate(file);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        Execute(_writer, """
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = FULL;
            CREATE TABLE IF NOT EXISTS leaves (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS owners (key TEXT PRIMARY KEY, uid TEXT NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS owners_uid ON owners (uid);
            CREATE TABLE IF NOT EXISTS accounts (social TEXT PRIMARY KEY, uid TEXT NOT NULL, name TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS members (key TEXT NOT NULL, uid TEXT NOT NULL, PRIMARY KEY (key, uid)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS receipts (id TEXT PRIMARY KEY, uid TEXT NOT NULL, sku TEXT NOT NULL, consumed INTEGER NOT NULL DEFAULT 0) WITHOUT ROWID;
            """);
        // A checkout sent again with the client's request id gets the receipt of the first one.
        // Receipts made before request ids existed have none; NULLs never collide in the index.
        if (!HasColumn(_writer, "receipts", "request")) Execute(_writer, "ALTER TABLE receipts ADD COLUMN request TEXT");
        Execute(_writer, "CREATE UNIQUE INDEX IF NOT EXISTS receipts_request ON receipts (uid, request)");
        Execute(_writer, "CREATE TABLE IF NOT EXISTS social_passwords (social TEXT PRIMARY KEY, hash TEXT NOT NULL) WITHOUT ROWID");
        KeepPrivate(file);
        _deleteExact = Prepare("DELETE FROM leaves WHERE path = $p", "$p");
        _deleteSubtree = Prepare("DELETE FROM leaves WHERE path = $p OR (path >= $lo AND path < $hi)", "$p", "$lo", "$hi");
        _insert = Prepare("INSERT INTO leaves (path, value) VALUES ($p, $v)", "$p", "$v");
        _claim = Prepare("INSERT OR IGNORE INTO owners (key, uid) VALUES ($k, $u)", "$k", "$u");
        _ownerOf = Prepare("SELECT uid FROM owners WHERE key = $k", "$k");
        _isMember = Prepare("SELECT 1 FROM members WHERE key = $k AND uid = $u", "$k", "$u");
        _addMember = Prepare("INSERT OR IGNORE INTO members (key, uid) VALUES ($k, $u)", "$k", "$u");
        _addAccount = Prepare("INSERT OR IGNORE INTO accounts (social, uid, name) VALUES ($s, $u, $n)", "$s", "$u", "$n");
        _accountOf = Prepare("SELECT uid FROM accounts WHERE social = $s", "$s");
        _addReceipt = Prepare("INSERT INTO receipts (id, uid, sku, request) VALUES ($i, $u, $s, $r)", "$i", "$u", "$s", "$r");
        _receiptOfRequest = Prepare("SELECT id, sku FROM receipts WHERE uid = $u AND request = $r", "$u", "$r");
        _receiptOwner = Prepare("SELECT uid FROM receipts WHERE id = $i", "$i");
        _consume = Prepare("UPDATE receipts SET consumed = 1 WHERE id = $i AND uid = $u AND consumed = 0", "$i", "$u");
        // Two plain searches of the key, not one with OR: that one costs several times as much.
        _sizeOf = Prepare("""
            SELECT COUNT(*), COALESCE(SUM(octet_length(path) + octet_length(value)), 0) FROM leaves WHERE path = $p
            UNION ALL
            SELECT COUNT(*), COALESCE(SUM(octet_length(path) + octet_length(value)), 0) FROM leaves WHERE path >= $lo AND path < $hi
            """, "$p", "$lo", "$hi");
        _keysOf = Prepare("SELECT COUNT(*) FROM (SELECT 1 FROM owners WHERE uid = $u LIMIT $n)", "$u", "$n");
        _savepoint = Prepare("SAVEPOINT w");
        _release = Prepare("RELEASE w");
    }

    private static void KeepPrivate(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode mine = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Made here first, so SQLite never creates it readable by others; its -wal and -shm take its mode.
        using (new FileStream(file, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, UnixCreateMode = mine })) { }
        foreach (var f in new[] { file, file + "-wal", file + "-shm" })
            if (File.Exists(f) && File.GetUnixFileMode(f) != mine) File.SetUnixFileMode(f, mine);
    }

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var cmd = _writer.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(n, n == "$n" ? SqliteType.Integer : SqliteType.Text);
        cmd.Prepare();
        return cmd;
    }

    private static int Run(SqliteCommand cmd, SqliteTransaction tx, params object[] values)
    {
        Bind(cmd, tx, values);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteCommand cmd, SqliteTransaction tx, params object[] values)
    {
        Bind(cmd, tx, values);
        return cmd.ExecuteScalar();
    }

    private static void Bind(SqliteCommand cmd, SqliteTransaction tx, object[] values)
    {
        cmd.Transaction = tx;
        for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
    }

    private static bool HasColumn(SqliteConnection c, string table, string column)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT 1 FROM pragma_table_info('{table}') WHERE name = $c";
        cmd.Parameters.AddWithValue("$c", column);
        return cmd.ExecuteScalar() is not null;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // Reads run on pooled connections of their own, beside the writer (WAL lets them).
    private async Task<SqliteConnection> OpenAsync()
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync().ConfigureAwait(false);
        return c;
    }

    private async Task<object?> QueryAsync(string sql, params (string name, string value)[] args)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false);
    }

    public async Task<JsonNode?> GetAsync(string[] segments)
    {
        var path = Tree.Join(segments);
        await using var c = await OpenAsync().ConfigureAwait(false);
        await using var cmd = ReadCommand(c, null, path);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var rows = new List<(string, string)>();
        while (await r.ReadAsync().ConfigureAwait(false)) rows.Add((r.GetString(0), r.GetString(1)));
        return TreeShape.Build(path, rows);
    }

    private static SqliteCommand ReadCommand(SqliteConnection c, SqliteTransaction? tx, string path, int limit = -1)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        if (path.Length == 0) cmd.CommandText = "SELECT path, value FROM leaves ORDER BY path LIMIT $n";
        else
        {
            var (exact, lo, hi) = Tree.Range(path);
            cmd.CommandText = "SELECT path, value FROM leaves WHERE path = $p OR (path >= $lo AND path < $hi) ORDER BY path LIMIT $n";
            cmd.Parameters.AddWithValue("$p", exact);
            cmd.Parameters.AddWithValue("$lo", lo);
            cmd.Parameters.AddWithValue("$hi", hi);
        }
        cmd.Parameters.AddWithValue("$n", limit);
        return cmd;
    }

    /// <summary>
    /// Replaces the value at the path (null deletes it), or merges the children of a patch,
    /// as one unit: all of it or nothing. With <paramref name="ifMatch"/> the write happens
    /// only while the current value still has that tag; otherwise the current value comes
    /// back. With <paramref name="access"/> the account must own the key or share it; an
    /// unclaimed key becomes its own by this write, unless the write stores nothing, while the
    /// account owns fewer keys than its quota. A write that would make a record larger than its
    /// leaf limit or its bytes is refused. The task ends once the write is committed.
    /// </summary>
    public Task<WriteResult> WriteAsync(string[] segments, JsonNode? value, bool merge, string? ifMatch = null, (string key, string uid)? access = null)
    {
        var path = Tree.Join(segments);
        var record = Tree.Join(segments[..Math.Min(2, segments.Length)]);
        return Enqueue(unit =>
        {
            var tx = unit.Tx;
            var stored = Tree.Leaves(value);
            if (access is { } a)
            {
                var may = MayWrite(unit, a.key, a.uid, claim: stored > 0);
                if (may != WriteStatus.Ok) return new WriteResult(may);
            }
            if (ifMatch is not null)
            {
                // Never more of a record than its limit is built here: the writer serves everyone.
                using var cmd = ReadCommand(_writer, tx, path, _maxRecordLeaves + 1);
                var rows = new List<(string, string)>();
                using (var r = cmd.ExecuteReader())
                    while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
                if (rows.Count > _maxRecordLeaves) throw new Refused(new WriteResult(WriteStatus.TooLarge));
                var current = TreeShape.Build(path, rows);
                if (Tree.ETag(current) != ifMatch) throw new Refused(new WriteResult(WriteStatus.Stale, current));
            }
            // What each replaced path will hold, flattened first: its bytes tell whether the record must be measured.
            var targets = merge && value is JsonObject children
                ? children.Select(c => Flat(path.Length == 0 ? c.Key : path + "/" + c.Key, c.Value)).ToList()
                : [Flat(path, value)];
            var prefix = Encoding.UTF8.GetByteCount(record);
            var added = targets.Sum(t => t.leaves.Sum(l => (long)Encoding.UTF8.GetByteCount(l.path) - prefix + Encoding.UTF8.GetByteCount(l.text)));
            // The record is measured before only when the bound cannot tell that it stays within its quota.
            var known = _bytesAtMost.TryGetValue(record, out var bound);
            long? before = stored > 0 && !(known && bound + added <= _maxRecordBytes) ? SizeOf(tx, record).bytes : null;
            var grown = 0;
            foreach (var (target, leaves) in targets) grown += Replace(tx, target, leaves);
            if (stored > 0)
            {
                var atMost = (before ?? bound) + added;
                if (grown > 0 || atMost > _maxRecordBytes)
                {
                    var (leaves, bytes) = SizeOf(tx, record);
                    if (grown > 0 && leaves > _maxRecordLeaves) throw new Refused(new WriteResult(WriteStatus.TooLarge));
                    // Past the quota, the record was measured before: only a write that makes it larger is refused.
                    if (bytes > _maxRecordBytes && before is { } was && bytes > was) throw new Refused(new WriteResult(WriteStatus.OverByteQuota));
                    atMost = bytes;
                }
                if (_bytesAtMost.Count >= 100_000) _bytesAtMost.Clear();
                _bytesAtMost[record] = atMost;
            }
            return new WriteResult(WriteStatus.Ok);
        });
    }

    /// <summary>A record's leaves and bytes: the UTF-8 bytes of each value's JSON text and of its path below the record's key.</summary>
    private (int leaves, long bytes) SizeOf(SqliteTransaction tx, string record)
    {
        var (exact, lo, hi) = Tree.Range(record);
        Bind(_sizeOf, tx, [exact, lo, hi]);
        var (leaves, bytes) = (0, 0L);
        using (var r = _sizeOf.ExecuteReader())
            while (r.Read()) (leaves, bytes) = (leaves + r.GetInt32(0), bytes + r.GetInt64(1));
        return (leaves, bytes - (long)leaves * Encoding.UTF8.GetByteCount(record));
    }

    private string? OwnerIn(SqliteTransaction tx, string key) =>
        _owners.TryGetValue(key, out var known) ? known : Scalar(_ownerOf, tx, key) as string;

    private WriteStatus MayWrite(Unit unit, string key, string uid, bool claim)
    {
        var owner = OwnerIn(unit.Tx, key);
        if (owner is null)
        {
            if (!claim) return WriteStatus.Ok;
            // Only a write's claim is held to the quota: the keys a sign-in gives always come with it, and count.
            if (Convert.ToInt32(Scalar(_keysOf, unit.Tx, uid, _maxKeysPerAccount)) >= _maxKeysPerAccount) return WriteStatus.OverKeyQuota;
            Claim(unit, key, uid);
            return WriteStatus.Ok;
        }
        return owner == uid || _members.ContainsKey((key, uid)) || Scalar(_isMember, unit.Tx, key, uid) is not null ? WriteStatus.Ok : WriteStatus.Forbidden;
    }

    private void Claim(Unit unit, string key, string uid)
    {
        Run(_claim, unit.Tx, key, uid);
        unit.Committed.Add(() => _owners.TryAdd(key, uid));
    }

    private void Share(Unit unit, string key, string uid)
    {
        Run(_addMember, unit.Tx, key, uid);
        unit.Committed.Add(() => _members.TryAdd((key, uid), true));
    }

    /// <summary>Whether an account may read a record key: it owns it, shares it, or nobody has claimed it.</summary>
    public async Task<bool> MayReadAsync(string key, string uid)
    {
        var owner = _owners.TryGetValue(key, out var known) ? known
            : await QueryAsync("SELECT uid FROM owners WHERE key = $k", ("$k", key)).ConfigureAwait(false) as string;
        if (owner is null) return true;
        _owners.TryAdd(key, owner);
        if (owner == uid) return true;
        if (_members.ContainsKey((key, uid))) return true;
        if (await QueryAsync("SELECT 1 FROM members WHERE key = $k AND uid = $u", ("$k", key), ("$u", uid)).ConfigureAwait(false) is null) return false;
        _members.TryAdd((key, uid), true);
        return true;
    }

    /// <summary>
    /// The account of a sign-in (a social id, or "device:" and a device key), made on the first
    /// one: however many sign in at once, one account comes out. A new account owns the record
    /// key of its own id.
    /// </summary>
    private string AccountOf(Unit unit, string signIn, string newUid, string name)
    {
        Run(_addAccount, unit.Tx, signIn, newUid, name);
        var uid = (string)Scalar(_accountOf, unit.Tx, signIn)!;
        if (uid == newUid) Claim(unit, uid, uid);
        return uid;
    }

    /// <summary>
    /// The device's guest may always use the device's record: it claims it when unclaimed and
    /// shares it otherwise. A device key that is an account's own id is never shared.
    /// </summary>
    private void GrantDevice(Unit unit, string device, string guest)
    {
        var owner = OwnerIn(unit.Tx, device);
        if (owner is null) Claim(unit, device, guest);
        else if (owner != guest && owner != device) Share(unit, device, guest);
    }

    /// <summary>A guest sign-in: with a device key, the same account every time on that device.</summary>
    public Task<string> SignInGuestAsync(string? device, string newUid) =>
        Enqueue(unit =>
        {
            if (device is null)
            {
                Claim(unit, newUid, newUid);
                return newUid;
            }
            var uid = AccountOf(unit, "device:" + device, newUid, "");
            GrantDevice(unit, device, uid);
            return uid;
        });

    /// <summary>
    /// A social sign-in, one account per social id. Signed in on a device that it proves (the
    /// uid of that device's guest, from the guest's token), the account shares the device's
    /// record, and its own record with that guest. Null, and nothing changed, when the proof
    /// does not hold.
    /// </summary>
    public Task<string?> SignInSocialAsync(string social, string name, string newUid, (string device, string guest)? proof = null) =>
        Enqueue<string?>(unit =>
        {
            if (proof is { } p && (Scalar(_accountOf, unit.Tx, "device:" + p.device) as string != p.guest || OwnerIn(unit.Tx, p.device) == p.device))
                return null;
            var uid = AccountOf(unit, social, newUid, name);
            if (proof is { } q)
            {
                GrantDevice(unit, q.device, q.guest);
                if (OwnerIn(unit.Tx, q.device) != uid) Share(unit, q.device, uid);
                // The device's record links to this account, and its guest then plays the
                // account's record: the account, having proven the device, shares it.
                if (OwnerIn(unit.Tx, uid) == uid && q.guest != uid) Share(unit, uid, q.guest);
            }
            return uid;
        });

    /// <summary>Stores a new receipt of an account for a SKU; the task ends once it is committed.</summary>
    public Task AddReceiptAsync(string id, string uid, string sku) =>
        Enqueue(unit => Run(_addReceipt, unit.Tx, id, uid, sku, DBNull.Value));

    /// <summary>
    /// The receipt of an account's checkout with a request id: the one stored for that id
    /// before, else <paramref name="id"/>, stored now. Looked up and stored in one transaction,
    /// so checkouts of one request id racing each other share one receipt. The SKU is the
    /// stored receipt's, which the caller compares with the one asked for.
    /// </summary>
    public Task<(string id, string sku)> AddReceiptOnceAsync(string id, string uid, string sku, string request) =>
        Enqueue(unit =>
        {
            Bind(_receiptOfRequest, unit.Tx, [uid, request]);
            using (var r = _receiptOfRequest.ExecuteReader())
                if (r.Read()) return (r.GetString(0), r.GetString(1));
            Run(_addReceipt, unit.Tx, id, uid, sku, request);
            return (id, sku);
        });

    /// <summary>
    /// Consumes a receipt of the account. The conditional update decides, in the transaction,
    /// which of any number of consumes of one receipt is the one that counts.
    /// </summary>
    public Task<ConsumeStatus> ConsumeAsync(string id, string uid) =>
        Enqueue(unit =>
        {
            if (Scalar(_receiptOwner, unit.Tx, id) is not string owner) return ConsumeStatus.Missing;
            if (owner != uid) return ConsumeStatus.Forbidden;
            return Run(_consume, unit.Tx, id, uid) == 1 ? ConsumeStatus.Ok : ConsumeStatus.Consumed;
        });

    /// <summary>A write refused after it began: its savepoint is undone and this is its answer.</summary>
    private sealed class Refused(object result) : Exception
    {
        public object Result => result;
    }

    /// <summary>One job's part of a transaction, and what to remember once it is committed.</summary>
    private sealed class Unit(SqliteTransaction tx)
    {
        public SqliteTransaction Tx => tx;
        public readonly List<Action> Committed = new();
    }

    // Group commit: the writer thread takes every write waiting, gives each its own savepoint
    // (so one failing write undoes only itself) and commits them together before answering.
    private sealed class Job(Func<Unit, object?> work)
    {
        public readonly TaskCompletionSource<object?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Func<Unit, object?> Work => work;
    }

    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new() { SingleReader = true });
    private Thread? _writerThread;

    private async Task<T> Enqueue<T>(Func<Unit, T> work)
    {
        EnsureWriter();
        var job = new Job(unit => work(unit));
        ObjectDisposedException.ThrowIf(!_jobs.Writer.TryWrite(job), this);
        return (T)(await job.Done.Task.ConfigureAwait(false))!;
    }

    private void EnsureWriter()
    {
        if (_writerThread is not null) return;
        lock (_writeLock)
        {
            if (_writerThread is not null) return;
            _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "cloud writer" };
            _writerThread.Start();
        }
    }

    private void WriterLoop()
    {
        var batch = new List<(Job job, Unit? unit, object? result, Exception? error)>();
        var reader = _jobs.Reader;
        // The writer has a thread of its own, so waiting here takes nothing from the requests.
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < 512 && reader.TryRead(out var job)) batch.Add((job, null, null, null));
            try
            {
                using var tx = _writer.BeginTransaction();
                for (var i = 0; i < batch.Count; i++)
                {
                    var unit = new Unit(tx);
                    Run(_savepoint, tx);
                    try
                    {
                        batch[i] = (batch[i].job, unit, batch[i].job.Work(unit), null);
                        Run(_release, tx);
                    }
                    catch (Refused r)
                    {
                        Statement(tx, "ROLLBACK TO w; RELEASE w");
                        batch[i] = (batch[i].job, null, r.Result, null);
                    }
                    catch (Exception e) when (e is SqliteException or InvalidOperationException or JsonException)
                    {
                        _bytesAtMost.Clear();
                        Statement(tx, "ROLLBACK TO w; RELEASE w");
                        batch[i] = (batch[i].job, null, null, e);
                    }
                }
                using var committing = new CommitClock(_commitObserver);
                tx.Commit();
            }
            catch (Exception e)
            {
                _bytesAtMost.Clear();
                for (var i = 0; i < batch.Count; i++) batch[i] = (batch[i].job, null, null, batch[i].error ?? e);
            }
            foreach (var (job, unit, result, error) in batch)
            {
                if (error is not null) { job.Done.TrySetException(error); continue; }
                if (unit is not null) foreach (var remember in unit.Committed) remember();
                job.Done.TrySetResult(result);
            }
        }
    }

    private void Statement(SqliteTransaction tx, string sql)
    {
        using var cmd = _writer.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Replaces the subtree at a path with its leaves; the answer is how many leaves it gained (less than 0 when it lost some).</summary>
    private int Replace(SqliteTransaction tx, string path, List<(string path, string text)> leaves)
    {
        // A leaf above the path can no longer be a leaf; the old subtree goes.
        var removed = 0;
        for (var i = path.IndexOf('/'); i > 0; i = path.IndexOf('/', i + 1)) removed += Run(_deleteExact, tx, path[..i]);
        var (exact, lo, hi) = Tree.Range(path);
        removed += Run(_deleteSubtree, tx, exact, lo, hi);
        foreach (var (leaf, text) in leaves) Run(_insert, tx, leaf, text);
        return leaves.Count - removed;
    }

    /// <summary>A path and the leaves a value stores at it: each one's path and JSON text.</summary>
    private static (string path, List<(string path, string text)> leaves) Flat(string path, JsonNode? value)
    {
        var leaves = new List<(string, string)>();
        Flatten(path, value, leaves);
        return (path, leaves);
    }

    private static void Flatten(string path, JsonNode? value, List<(string, string)> leaves)
    {
        switch (value)
        {
            case null:
                return;
            case JsonObject o:
                foreach (var (k, v) in o) Flatten(path + "/" + k, v, leaves);
                return;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++) Flatten(path + "/" + i, a[i], leaves);
                return;
            default:
                leaves.Add((path, value.ToJsonString()));
                return;
        }
    }

    public void Dispose()
    {
        _jobs.Writer.TryComplete();
        _writerThread?.Join(TimeSpan.FromSeconds(10));
        foreach (var cmd in new[] { _deleteExact, _deleteSubtree, _insert, _claim, _ownerOf, _isMember, _addMember, _addAccount, _accountOf, _sizeOf, _addReceipt, _receiptOwner, _consume, _receiptOfRequest, _keysOf, _savepoint, _release }) cmd.Dispose();
        _writer.Dispose();
        SqliteConnection.ClearAllPools();
    }

    public async Task<string?> SocialPasswordAsync(string social) =>
        await QueryAsync("SELECT hash FROM social_passwords WHERE social = $s", ("$s", social)).ConfigureAwait(false) as string;

    public Task<string> SetSocialPasswordOnceAsync(string social, string hash) =>
        Enqueue(unit =>
        {
            using var cmd = _writer.CreateCommand();
            cmd.Transaction = unit.Tx;
            cmd.CommandText = "INSERT OR IGNORE INTO social_passwords (social, hash) VALUES ($s, $h); SELECT hash FROM social_passwords WHERE social = $s";
            cmd.Parameters.AddWithValue("$s", social);
            cmd.Parameters.AddWithValue("$h", hash);
            return (string)cmd.ExecuteScalar()!;
        });
    private Action<TimeSpan>? _commitObserver;

    public void ObserveCommits(Action<TimeSpan> observer) => _commitObserver = observer;

    // On a reader connection, as a request's read. SQLite's calls block, so the query runs beside
    // the caller, which can stop waiting; its short timeout ends it soon after on a database locked elsewhere.
    public Task PingAsync(CancellationToken cancel) => Task.Run(async () =>
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM owners LIMIT 1";
        cmd.CommandTimeout = 1;
        await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false);
    }, cancel);

    public Task<long> CountRecordsAsync(CancellationToken cancel) => Task.Run(async () =>
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM owners";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false));
    }, cancel);
}
