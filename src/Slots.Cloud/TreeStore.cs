using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Slots.Cloud;

/// <summary>
/// The realtime database: a JSON tree kept in SQLite as one row per leaf, keyed by its
/// path. Every write is one transaction in WAL mode, so an answered write survives a kill
/// of the server.
/// </summary>
public sealed class TreeStore : IDisposable
{
    public const int MaxDepth = 32;
    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly object _writeLock = new();

    // Statements of the write path, prepared once: preparing is most of a small write's cost.
    private readonly SqliteCommand _deleteExact, _deleteSubtree, _insert, _claim;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _owners = new();

    public TreeStore(string file)
    {
        _connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        Execute(_writer, """
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
            CREATE TABLE IF NOT EXISTS leaves (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS owners (key TEXT PRIMARY KEY, uid TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS accounts (social TEXT PRIMARY KEY, uid TEXT NOT NULL, name TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS members (key TEXT NOT NULL, uid TEXT NOT NULL, PRIMARY KEY (key, uid)) WITHOUT ROWID;
            """);
        _deleteExact = Prepare("DELETE FROM leaves WHERE path = $p", "$p");
        _deleteSubtree = Prepare("DELETE FROM leaves WHERE path = $p OR (path >= $lo AND path < $hi)", "$p", "$lo", "$hi");
        _insert = Prepare("INSERT INTO leaves (path, value) VALUES ($p, $v)", "$p", "$v");
        _claim = Prepare("INSERT OR IGNORE INTO owners (key, uid) VALUES ($k, $u)", "$k", "$u");
    }

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var cmd = _writer.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(n, SqliteType.Text);
        cmd.Prepare();
        return cmd;
    }

    private static void Run(SqliteCommand cmd, SqliteTransaction tx, params string[] values)
    {
        cmd.Transaction = tx;
        for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
        cmd.ExecuteNonQuery();
    }

    private static void Execute(SqliteConnection c, string sql, params (string, object)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Path segments, or null when the path is not a valid database path.</summary>
    public static string[]? Segments(string path)
    {
        if (path.Length > 768) return null;
        var parts = path.Trim('/').Split('/');
        if (parts.Length == 1 && parts[0] == "") return [];
        if (parts.Length > MaxDepth) return null;
        foreach (var p in parts)
            if (!ValidKey(p)) return null;
        return parts;
    }

    public static bool ValidKey(string key)
    {
        if (key.Length == 0 || key.Length > 128 || key == "." || key == "..") return false;
        foreach (var ch in key)
            if (char.IsControl(ch) || ch is '/' or '.' or '$' or '#' or '[' or ']' or '\\') return false;
        return true;
    }

    private static string Join(string[] segments) => string.Join('/', segments);

    public JsonNode? Get(string[] segments)
    {
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        return Read(c, null, Join(segments));
    }

    private static JsonNode? Read(SqliteConnection c, SqliteTransaction? tx, string path)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        if (path.Length == 0) cmd.CommandText = "SELECT path, value FROM leaves ORDER BY path";
        else
        {
            cmd.CommandText = "SELECT path, value FROM leaves WHERE path = $p OR (path >= $lo AND path < $hi) ORDER BY path";
            cmd.Parameters.AddWithValue("$p", path);
            cmd.Parameters.AddWithValue("$lo", path + "/");
            cmd.Parameters.AddWithValue("$hi", path + "0"); // '0' follows '/'
        }
        using var r = cmd.ExecuteReader();
        JsonObject? root = null;
        while (r.Read())
        {
            var leafPath = r.GetString(0);
            var value = JsonNode.Parse(r.GetString(1));
            if (leafPath == path) return value;
            var rel = path.Length == 0 ? leafPath : leafPath[(path.Length + 1)..];
            root ??= new JsonObject();
            var node = root;
            var parts = rel.Split('/');
            for (var i = 0; i < parts.Length - 1; i++)
            {
                if (node[parts[i]] is not JsonObject next) node[parts[i]] = next = new JsonObject();
                node = next;
            }
            node[parts[^1]] = value;
        }
        return TreeShape.WithArrays(root);
    }

    /// <summary>The entity tag of a value: a hash of its JSON text.</summary>
    public static string ETag(JsonNode? value) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value?.ToJsonString() ?? "null")), 0, 16).ToLowerInvariant();

    public sealed record WriteResult(bool Ok, JsonNode? Current);

    /// <summary>
    /// Replaces the value at the path (null deletes it), or merges the children of a patch,
    /// as one unit: all of it or nothing. With <paramref name="ifMatch"/> the write happens
    /// only while the current value still has that tag; otherwise the current value comes
    /// back. The task ends once the write is committed.
    /// </summary>
    public Task<WriteResult> WriteAsync(string[] segments, JsonNode? value, bool merge, string? ifMatch = null, (string key, string uid)? claim = null)
    {
        var path = Join(segments);
        return Enqueue(tx =>
        {
            if (ifMatch is not null)
            {
                var current = Read(_writer, tx, path);
                if (ETag(current) != ifMatch) return new WriteResult(false, current);
            }
            if (claim is { } c) Run(_claim, tx, c.key, c.uid);
            if (merge && value is JsonObject children)
            {
                foreach (var (key, child) in children) Replace(tx, path.Length == 0 ? key : path + "/" + key, child);
            }
            else Replace(tx, path, value);
            return new WriteResult(true, null);
        }, after: r => { if (r.Ok && claim is { } claimed) _owners.TryAdd(claimed.key, claimed.uid); });
    }

    public WriteResult Write(string[] segments, JsonNode? value, bool merge, string? ifMatch = null, (string key, string uid)? claim = null) =>
        WriteAsync(segments, value, merge, ifMatch, claim).GetAwaiter().GetResult();

    // Group commit: the writer thread takes every write waiting, gives each its own savepoint
    // (so one failing write undoes only itself) and commits them together before answering.
    private sealed class Job(Func<SqliteTransaction, object> work, Action<object>? after)
    {
        public readonly TaskCompletionSource<object> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Func<SqliteTransaction, object> Work => work;
        public Action<object>? After => after;
    }

    private readonly System.Threading.Channels.Channel<Job> _jobs = System.Threading.Channels.Channel.CreateUnbounded<Job>(new() { SingleReader = true });
    private Thread? _writerThread;

    private Task<T> Enqueue<T>(Func<SqliteTransaction, T> work, Action<T>? after = null) where T : class
    {
        EnsureWriter();
        var job = new Job(tx => work(tx), after is null ? null : o => after((T)o));
        if (!_jobs.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(TreeStore));
        return job.Done.Task.ContinueWith(t => (T)t.Result, TaskContinuationOptions.ExecuteSynchronously);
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
        var batch = new List<(Job job, object? result, Exception? error)>();
        var reader = _jobs.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < 512 && reader.TryRead(out var job)) batch.Add((job, null, null));
            try
            {
                using var tx = _writer.BeginTransaction();
                for (var i = 0; i < batch.Count; i++)
                {
                    using (var save = _writer.CreateCommand()) { save.Transaction = tx; save.CommandText = "SAVEPOINT w"; save.ExecuteNonQuery(); }
                    try
                    {
                        batch[i] = (batch[i].job, batch[i].job.Work(tx), null);
                        using var release = _writer.CreateCommand();
                        release.Transaction = tx;
                        release.CommandText = "RELEASE w";
                        release.ExecuteNonQuery();
                    }
                    catch (Exception e) when (e is SqliteException or InvalidOperationException or JsonException)
                    {
                        using var undo = _writer.CreateCommand();
                        undo.Transaction = tx;
                        undo.CommandText = "ROLLBACK TO w; RELEASE w";
                        undo.ExecuteNonQuery();
                        batch[i] = (batch[i].job, null, e);
                    }
                }
                tx.Commit();
            }
            catch (Exception e)
            {
                for (var i = 0; i < batch.Count; i++) batch[i] = (batch[i].job, null, batch[i].error ?? e);
            }
            foreach (var (job, result, error) in batch)
            {
                if (error is not null) { job.Done.TrySetException(error); continue; }
                job.After?.Invoke(result!);
                job.Done.TrySetResult(result!);
            }
        }
    }

    private void Replace(SqliteTransaction tx, string path, JsonNode? value)
    {
        // A leaf above the path can no longer be a leaf; the old subtree goes.
        for (var i = path.IndexOf('/'); i > 0; i = path.IndexOf('/', i + 1)) Run(_deleteExact, tx, path[..i]);
        Run(_deleteSubtree, tx, path, path + "/", path + "0");
        Insert(tx, path, value);
    }

    private void Insert(SqliteTransaction tx, string path, JsonNode? value)
    {
        switch (value)
        {
            case null:
                return;
            case JsonObject o:
                foreach (var (k, v) in o) Insert(tx, path + "/" + k, v);
                return;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++) Insert(tx, path + "/" + i, a[i]);
                return;
            default:
                Run(_insert, tx, path, value.ToJsonString());
                return;
        }
    }

    private void Command(SqliteTransaction tx, string sql, params (string, object)[] args)
    {
        using var cmd = _writer.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The account that owns a record key, or null while it is unclaimed.</summary>
    public string? OwnerOf(string key)
    {
        // Ownership never changes once set, so a known owner needs no query.
        if (_owners.TryGetValue(key, out var known)) return known;
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT uid FROM owners WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        var owner = cmd.ExecuteScalar() as string;
        if (owner is not null) _owners.TryAdd(key, owner);
        return owner;
    }

    /// <summary>Makes an account: it owns the record key of its own id.</summary>
    public void AddAccount(string uid, string? social = null, string name = "")
    {
        Enqueue(tx =>
        {
            Command(tx, "INSERT OR IGNORE INTO owners (key, uid) VALUES ($k, $k)", ("$k", uid));
            if (social is not null) Command(tx, "INSERT OR REPLACE INTO accounts (social, uid, name) VALUES ($s, $u, $n)", ("$s", social), ("$u", uid), ("$n", name));
            return uid;
        }, after: _ => _owners.TryAdd(uid, uid)).GetAwaiter().GetResult();
    }

    /// <summary>Lets an account that signed in on a device use that device's record too.</summary>
    public void AddMember(string key, string uid) =>
        Enqueue(tx =>
        {
            Command(tx, "INSERT OR IGNORE INTO members (key, uid) VALUES ($k, $u)", ("$k", key), ("$u", uid));
            return key;
        }).GetAwaiter().GetResult();

    public bool IsMember(string key, string uid)
    {
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM members WHERE key = $k AND uid = $u";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$u", uid);
        return cmd.ExecuteScalar() is not null;
    }

    public string? AccountOfSocial(string social)
    {
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT uid FROM accounts WHERE social = $s";
        cmd.Parameters.AddWithValue("$s", social);
        return cmd.ExecuteScalar() as string;
    }

    public void Dispose()
    {
        _jobs.Writer.TryComplete();
        _writerThread?.Join(TimeSpan.FromSeconds(10));
        foreach (var cmd in new[] { _deleteExact, _deleteSubtree, _insert, _claim }) cmd.Dispose();
        _writer.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
