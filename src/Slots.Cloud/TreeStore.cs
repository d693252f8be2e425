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
            """);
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
        return root;
    }

    /// <summary>The entity tag of a value: a hash of its JSON text.</summary>
    public static string ETag(JsonNode? value) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value?.ToJsonString() ?? "null")), 0, 16).ToLowerInvariant();

    public sealed record WriteResult(bool Ok, JsonNode? Current);

    /// <summary>
    /// Replaces the value at the path (null deletes it), or merges the children of a patch,
    /// in one transaction. With <paramref name="ifMatch"/> the write happens only while the
    /// current value still has that tag; otherwise the current value comes back.
    /// </summary>
    public WriteResult Write(string[] segments, JsonNode? value, bool merge, string? ifMatch = null, (string key, string uid)? claim = null)
    {
        var path = Join(segments);
        lock (_writeLock)
        {
            using var tx = _writer.BeginTransaction();
            if (ifMatch is not null)
            {
                var current = Read(_writer, tx, path);
                if (ETag(current) != ifMatch)
                {
                    tx.Rollback();
                    return new WriteResult(false, current);
                }
            }
            if (claim is { } c) Command(tx, "INSERT OR IGNORE INTO owners (key, uid) VALUES ($k, $u)", ("$k", c.key), ("$u", c.uid));
            if (merge && value is JsonObject children)
            {
                foreach (var (key, child) in children) Replace(tx, path.Length == 0 ? key : path + "/" + key, child);
            }
            else Replace(tx, path, value);
            tx.Commit();
            return new WriteResult(true, null);
        }
    }

    private void Replace(SqliteTransaction tx, string path, JsonNode? value)
    {
        // A leaf above the path can no longer be a leaf; the old subtree goes.
        var parts = path.Split('/');
        for (var i = 1; i < parts.Length; i++) Command(tx, "DELETE FROM leaves WHERE path = $p", ("$p", string.Join('/', parts[..i])));
        Command(tx, "DELETE FROM leaves WHERE path = $p OR (path >= $lo AND path < $hi)", ("$p", path), ("$lo", path + "/"), ("$hi", path + "0"));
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
                Command(tx, "INSERT INTO leaves (path, value) VALUES ($p, $v)", ("$p", path), ("$v", value.ToJsonString()));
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
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT uid FROM owners WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>Makes an account: it owns the record key of its own id.</summary>
    public void AddAccount(string uid, string? social = null, string name = "")
    {
        lock (_writeLock)
        {
            using var tx = _writer.BeginTransaction();
            Command(tx, "INSERT OR IGNORE INTO owners (key, uid) VALUES ($k, $k)", ("$k", uid));
            if (social is not null) Command(tx, "INSERT OR REPLACE INTO accounts (social, uid, name) VALUES ($s, $u, $n)", ("$s", social), ("$u", uid), ("$n", name));
            tx.Commit();
        }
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
        _writer.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
