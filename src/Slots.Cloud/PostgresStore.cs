using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Npgsql;
using NpgsqlTypes;

namespace Slots.Cloud;

/// <summary>
/// The realtime database on PostgreSQL, for several service nodes sharing one database: the
/// same leaves, claims, accounts, links and receipts as the SQLite store, each call atomic and
/// committed (and synced, as PostgreSQL commits) before it is answered. The writes waiting at a
/// node go in one call of the schema's write function: one round trip, one statement and one
/// commit. Writes to one record are put in line by an advisory lock on the record key
/// in the database (which stores nothing), and an account's claims by one on its id, so nodes
/// racing on a record, a conditional write, a claim or a key quota get one winner.
/// </summary>
public sealed class PostgresStore : IStore
{
    /// <summary>
    /// The schema's steps in order; step N makes version N of a database at version N - 1.
    /// A new step goes at the end, so a database made before migrates on start.
    /// </summary>
    internal static readonly string[] Steps =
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
        // A record write is one call of this function, so its locks are held for one round
        // trip of the node, not across the several statements it took before. Every refusal is
        // decided before anything changes, so a refused write needs no undoing; a replaced
        // leaf is updated in place. Statuses are those of WriteStatus.
        """
        CREATE FUNCTION slots_write(record_lock integer, account_lock integer, record_key text, access_key text, access_uid text, claim boolean, max_keys integer,
            conditional boolean, at_path text, expect_paths text[], expect_values text[], max_leaves integer, max_bytes integer,
            targets text[], above text[], paths text[], texts text[],
            OUT status integer, OUT owner text, OUT shared boolean, OUT current_paths text[], OUT current_values text[])
        LANGUAGE plpgsql AS $write$
        DECLARE
            must_claim boolean := false;
            found_leaves bigint; removed_leaves bigint; removed_bytes bigint; added_bytes bigint; grown_leaves bigint; grown_bytes bigint;
            record_leaves bigint; record_bytes bigint;
        BEGIN
            status := 0;
            shared := false;
            -- Every write of this record, from any node, waits here for the one before.
            PERFORM pg_advisory_xact_lock(1, record_lock);
            IF access_key IS NOT NULL THEN
                SELECT o.uid INTO owner FROM owners o WHERE o.key = access_key;
                IF owner IS NULL THEN
                    IF claim THEN
                        -- The account's claims on every node take turns, so racing ones cannot all see room for one more.
                        PERFORM pg_advisory_xact_lock(2, account_lock);
                        IF (SELECT count(*) FROM (SELECT 1 FROM owners o WHERE o.uid = access_uid LIMIT max_keys) q) >= max_keys THEN
                            status := 4;
                            RETURN;
                        END IF;
                        must_claim := true;
                    END IF;
                ELSIF owner <> access_uid THEN
                    shared := EXISTS (SELECT 1 FROM members m WHERE m.key = access_key AND m.uid = access_uid);
                    IF NOT shared THEN
                        status := 2;
                        RETURN;
                    END IF;
                END IF;
            END IF;
            IF conditional THEN
                SELECT count(*) INTO found_leaves FROM (SELECT 1 FROM leaves l WHERE l.path = at_path OR (l.path >= at_path || '/' COLLATE "C" AND l.path < at_path || '0' COLLATE "C") LIMIT max_leaves + 1) q;
                IF found_leaves > max_leaves THEN
                    status := 3;
                    RETURN;
                END IF;
                SELECT coalesce(array_agg(l.path ORDER BY l.path), '{}'), coalesce(array_agg(l.value ORDER BY l.path), '{}') INTO current_paths, current_values
                    FROM leaves l WHERE l.path = at_path OR (l.path >= at_path || '/' COLLATE "C" AND l.path < at_path || '0' COLLATE "C");
                IF expect_paths IS NULL OR current_paths <> expect_paths OR current_values <> expect_values THEN
                    status := 1;
                    RETURN;
                END IF;
                current_paths := NULL;
                current_values := NULL;
            END IF;
            -- What goes: the leaves above each target, which can no longer be leaves, and each target's subtree.
            SELECT count(*), coalesce(sum(octet_length(r.path) + octet_length(r.value)), 0) INTO removed_leaves, removed_bytes FROM (
                SELECT l.path, l.value FROM leaves l WHERE l.path = ANY (above || targets)
                UNION ALL
                SELECT l.path, l.value FROM unnest(targets) t (p) JOIN leaves l ON l.path >= t.p || '/' COLLATE "C" AND l.path < t.p || '0' COLLATE "C") r;
            SELECT coalesce(sum(octet_length(n.p) + octet_length(n.v)), 0) INTO added_bytes FROM unnest(paths, texts) n (p, v);
            grown_leaves := cardinality(paths) - removed_leaves;
            grown_bytes := added_bytes - removed_bytes - grown_leaves * octet_length(record_key);
            -- Only a write that makes the record larger is measured, and refused past a limit.
            IF grown_leaves > 0 OR grown_bytes > 0 THEN
                SELECT count(*), coalesce(sum(octet_length(l.path) + octet_length(l.value)), 0) INTO record_leaves, record_bytes
                    FROM leaves l WHERE l.path = record_key OR (l.path >= record_key || '/' COLLATE "C" AND l.path < record_key || '0' COLLATE "C");
                record_leaves := record_leaves + grown_leaves;
                record_bytes := record_bytes + added_bytes - removed_bytes - record_leaves * octet_length(record_key);
                IF grown_leaves > 0 AND record_leaves > max_leaves THEN
                    status := 3;
                    RETURN;
                END IF;
                IF grown_bytes > 0 AND record_bytes > max_bytes THEN
                    status := 5;
                    RETURN;
                END IF;
            END IF;
            IF must_claim THEN
                INSERT INTO owners (key, uid) VALUES (access_key, access_uid) ON CONFLICT DO NOTHING RETURNING owners.uid INTO owner;
                IF owner IS NULL THEN
                    -- A sign-in claimed it meanwhile: the write is its owner's, or a member's, or refused.
                    SELECT o.uid INTO owner FROM owners o WHERE o.key = access_key;
                    IF owner <> access_uid THEN
                        shared := EXISTS (SELECT 1 FROM members m WHERE m.key = access_key AND m.uid = access_uid);
                        IF NOT shared THEN
                            status := 2;
                            RETURN;
                        END IF;
                    END IF;
                END IF;
            END IF;
            DELETE FROM leaves l WHERE l.path = ANY (above || targets) AND l.path <> ALL (paths);
            DELETE FROM leaves l USING unnest(targets) t (p)
                WHERE l.path >= t.p || '/' COLLATE "C" AND l.path < t.p || '0' COLLATE "C" AND l.path <> ALL (paths);
            INSERT INTO leaves (path, value) SELECT n.p, n.v FROM unnest(paths, texts) n (p, v)
                ON CONFLICT (path) DO UPDATE SET value = excluded.value WHERE leaves.value <> excluded.value;
        END
        $write$;
        """,
        // The writes of a round trip in one call, each in fewer statements planned once per
        // connection: starting and planning a statement cost the server more than the write
        // itself. Every query here goes by an index, and a plan is kept for the connection's
        // life, so none may scan a table whole: one made while the table was small would go on
        // doing so on every write. What goes is counted in one query (with what comes), and deleted only where
        // something goes that the write does not put back, which a value replaced where it was
        // never needs. Each write's arrays are its slices of the call's, by the counts.
        """
        DROP FUNCTION slots_write(integer, integer, text, text, text, boolean, integer, boolean, text, text[], text[], integer, integer, text[], text[], text[], text[]);
        CREATE FUNCTION slots_write_all(record_locks integer[], account_locks integer[], record_keys text[], access_keys text[], access_uids text[], claims boolean[],
            max_keys integer, at_paths text[], expect_counts integer[], all_expect_paths text[], all_expect_values text[], max_leaves integer, max_bytes integer,
            target_counts integer[], all_targets text[], above_counts integer[], all_above text[], path_counts integer[], all_paths text[], all_texts text[])
        RETURNS TABLE (status integer, owner text, shared boolean, current_paths text[], current_values text[])
        LANGUAGE plpgsql SET plan_cache_mode = force_generic_plan SET enable_seqscan = off AS $write$
        DECLARE
            gone text[]; record_key text; access_key text; access_uid text; at_path text;
            targets text[]; above text[]; paths text[]; texts text[]; expect_paths text[]; expect_values text[];
            next_target integer := 0; next_above integer := 0; next_path integer := 0; next_expect integer := 0;
            must_claim boolean;
            found_leaves bigint; removed_leaves bigint; removed_bytes bigint; added_bytes bigint; grown_leaves bigint; grown_bytes bigint;
            record_leaves bigint; record_bytes bigint; doomed_leaves bigint;
        BEGIN
            FOR w IN 1 .. cardinality(record_keys) LOOP
                status := 0;
                owner := NULL;
                shared := false;
                current_paths := NULL;
                current_values := NULL;
                must_claim := false;
                record_key := record_keys[w];
                access_key := access_keys[w];
                access_uid := access_uids[w];
                at_path := at_paths[w];
                targets := all_targets[next_target + 1 : next_target + target_counts[w]];
                above := coalesce(all_above[next_above + 1 : next_above + above_counts[w]], '{}');
                paths := coalesce(all_paths[next_path + 1 : next_path + path_counts[w]], '{}');
                texts := coalesce(all_texts[next_path + 1 : next_path + path_counts[w]], '{}');
                expect_paths := NULL;
                expect_values := NULL;
                IF expect_counts[w] >= 0 THEN
                    expect_paths := coalesce(all_expect_paths[next_expect + 1 : next_expect + expect_counts[w]], '{}');
                    expect_values := coalesce(all_expect_values[next_expect + 1 : next_expect + expect_counts[w]], '{}');
                    next_expect := next_expect + expect_counts[w];
                END IF;
                gone := above || targets;
                next_target := next_target + target_counts[w];
                next_above := next_above + above_counts[w];
                next_path := next_path + path_counts[w];
                <<one>>
                BEGIN
                    -- Every write of this record, from any node, waits here for the one before.
                    PERFORM pg_advisory_xact_lock(1, record_locks[w]);
                    IF access_key IS NOT NULL THEN
                        SELECT o.uid INTO owner FROM owners o WHERE o.key = access_key;
                        IF owner IS NULL THEN
                            IF claims[w] THEN
                                -- The account's claims on every node take turns, so racing ones cannot all see room for one more.
                                PERFORM pg_advisory_xact_lock(2, account_locks[w]);
                                IF (SELECT count(*) FROM (SELECT 1 FROM owners o WHERE o.uid = access_uid LIMIT max_keys) q) >= max_keys THEN
                                    status := 4;
                                    EXIT one;
                                END IF;
                                must_claim := true;
                            END IF;
                        ELSIF owner <> access_uid THEN
                            shared := EXISTS (SELECT 1 FROM members m WHERE m.key = access_key AND m.uid = access_uid);
                            IF NOT shared THEN
                                status := 2;
                                EXIT one;
                            END IF;
                        END IF;
                    END IF;
                    IF at_path IS NOT NULL THEN
                        SELECT count(*) INTO found_leaves FROM (SELECT 1 FROM leaves l WHERE l.path = at_path OR (l.path >= at_path || '/' COLLATE "C" AND l.path < at_path || '0' COLLATE "C") LIMIT max_leaves + 1) q;
                        IF found_leaves > max_leaves THEN
                            status := 3;
                            EXIT one;
                        END IF;
                        SELECT coalesce(array_agg(l.path ORDER BY l.path), '{}'), coalesce(array_agg(l.value ORDER BY l.path), '{}') INTO current_paths, current_values
                            FROM leaves l WHERE l.path = at_path OR (l.path >= at_path || '/' COLLATE "C" AND l.path < at_path || '0' COLLATE "C");
                        IF expect_paths IS NULL OR current_paths <> expect_paths OR current_values <> expect_values THEN
                            status := 1;
                            EXIT one;
                        END IF;
                        current_paths := NULL;
                        current_values := NULL;
                    END IF;
                    -- What goes: the leaves above each target, which can no longer be leaves, and each target's
                    -- subtree; a write of one path (a put) reads its one range, a merge each target's.
                    IF cardinality(targets) = 1 THEN
                        SELECT count(*), coalesce(sum(octet_length(l.path) + octet_length(l.value)), 0), count(*) FILTER (WHERE l.path <> ALL (paths)),
                                (SELECT coalesce(sum(octet_length(n.p) + octet_length(n.v)), 0) FROM unnest(paths, texts) n (p, v))
                            INTO removed_leaves, removed_bytes, doomed_leaves, added_bytes
                            FROM leaves l WHERE l.path = ANY (gone) OR (l.path >= targets[1] || '/' COLLATE "C" AND l.path < targets[1] || '0' COLLATE "C");
                    ELSE
                        SELECT count(*), coalesce(sum(octet_length(r.path) + octet_length(r.value)), 0), count(*) FILTER (WHERE r.path <> ALL (paths)),
                                (SELECT coalesce(sum(octet_length(n.p) + octet_length(n.v)), 0) FROM unnest(paths, texts) n (p, v))
                            INTO removed_leaves, removed_bytes, doomed_leaves, added_bytes FROM (
                            SELECT l.path, l.value FROM leaves l WHERE l.path = ANY (gone)
                            UNION ALL
                            SELECT l.path, l.value FROM unnest(targets) t (p) JOIN leaves l ON l.path >= t.p || '/' COLLATE "C" AND l.path < t.p || '0' COLLATE "C") r;
                    END IF;
                    grown_leaves := cardinality(paths) - removed_leaves;
                    grown_bytes := added_bytes - removed_bytes - grown_leaves * octet_length(record_key);
                    -- Only a write that makes the record larger is measured, and refused past a limit.
                    IF grown_leaves > 0 OR grown_bytes > 0 THEN
                        SELECT count(*), coalesce(sum(octet_length(l.path) + octet_length(l.value)), 0) INTO record_leaves, record_bytes
                            FROM leaves l WHERE l.path = record_key OR (l.path >= record_key || '/' COLLATE "C" AND l.path < record_key || '0' COLLATE "C");
                        record_leaves := record_leaves + grown_leaves;
                        record_bytes := record_bytes + added_bytes - removed_bytes - record_leaves * octet_length(record_key);
                        IF grown_leaves > 0 AND record_leaves > max_leaves THEN
                            status := 3;
                            EXIT one;
                        END IF;
                        IF grown_bytes > 0 AND record_bytes > max_bytes THEN
                            status := 5;
                            EXIT one;
                        END IF;
                    END IF;
                    IF must_claim THEN
                        INSERT INTO owners (key, uid) VALUES (access_key, access_uid) ON CONFLICT DO NOTHING RETURNING owners.uid INTO owner;
                        IF owner IS NULL THEN
                            -- A sign-in claimed it meanwhile: the write is its owner's, or a member's, or refused.
                            SELECT o.uid INTO owner FROM owners o WHERE o.key = access_key;
                            IF owner <> access_uid THEN
                                shared := EXISTS (SELECT 1 FROM members m WHERE m.key = access_key AND m.uid = access_uid);
                                IF NOT shared THEN
                                    status := 2;
                                    EXIT one;
                                END IF;
                            END IF;
                        END IF;
                    END IF;
                    IF doomed_leaves > 0 THEN
                        DELETE FROM leaves l WHERE l.path = ANY (gone) AND l.path <> ALL (paths);
                        DELETE FROM leaves l USING unnest(targets) t (p)
                            WHERE l.path >= t.p || '/' COLLATE "C" AND l.path < t.p || '0' COLLATE "C" AND l.path <> ALL (paths);
                    END IF;
                    IF cardinality(paths) > 0 THEN
                        INSERT INTO leaves (path, value) SELECT n.p, n.v FROM unnest(paths, texts) n (p, v)
                            ON CONFLICT (path) DO UPDATE SET value = excluded.value WHERE leaves.value <> excluded.value;
                    END IF;
                END;
                RETURN NEXT;
            END LOOP;
        END
        $write$;
        """,
    ];

    /// <summary>The schema this code reads and writes; a database of a later one is left alone.</summary>
    public static int SchemaVersion => Steps.Length;

    private readonly NpgsqlDataSource _db;
    private readonly int _maxRecordLeaves, _maxKeysPerAccount, _maxRecordBytes;

    // Ownership and membership are never taken back, on any node, so what is known needs no query.
    private readonly ConcurrentDictionary<string, string> _owners = new();
    private readonly ConcurrentDictionary<(string key, string uid), bool> _members = new();

    public PostgresStore(string connectionString, int maxRecordLeaves = 1000, int maxKeysPerAccount = 8, int maxRecordBytes = 64 * 1024)
    {
        (_maxRecordLeaves, _maxKeysPerAccount, _maxRecordBytes) = (maxRecordLeaves, maxKeysPerAccount, maxRecordBytes);
        var tuned = Tuned(connectionString);
        _db = NpgsqlDataSource.Create(tuned);
        try { Migrate(); }
        catch
        {
            _db.Dispose();
            throw;
        }
        // A few senders, up to a quarter of the pool: each takes every write ready, and fewer,
        // fuller round trips wait less for the disk, whose syncs all commits share. The rest of
        // the pool is left to reads and sign-ins.
        var pool = new NpgsqlConnectionStringBuilder(tuned).MaxPoolSize;
        _sendersAtOnce = Math.Clamp(pool / 4, 1, 8);
        _senders = [.. Enumerable.Range(0, _sendersAtOnce).Select(i => Task.Run(() => Send(i)))];
        _watch = Task.Run(WatchNodes);
    }

    /// <summary>The name of this node's connections; the nodes of a database are counted by it.</summary>
    private const string NodeName = "Slots.Cloud node ";

    private static readonly TimeSpan NodeWatch = TimeSpan.FromSeconds(5);

    private int _sendersAtOnce;
    private readonly Task _watch;
    private readonly CancellationTokenSource _stopping = new();

    /// <summary>How many of this node's senders may have a round trip out at once.</summary>
    internal int SendersAtOnce => Volatile.Read(ref _sendersAtOnce);

    /// <summary>
    /// Nodes sharing the database share one node's count of senders: more round trips at once
    /// carry fewer writes each, and every one of them costs the database a commit and its wait
    /// for the disk. So each node counts the nodes connected (by its connections' names) every
    /// few seconds and keeps its share. A count that fails leaves the last one.
    /// </summary>
    private async Task WatchNodes()
    {
        while (!_stopping.IsCancellationRequested)
        {
            try
            {
                await using var c = await _db.OpenConnectionAsync(_stopping.Token).ConfigureAwait(false);
                await using var cmd = Command(c, null,
                    "SELECT count(DISTINCT application_name) FROM pg_stat_activity WHERE datname = current_database() AND starts_with(application_name, $1)", NodeName);
                var nodes = Math.Max(1, Convert.ToInt32(await cmd.ExecuteScalarAsync(_stopping.Token).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture));
                Volatile.Write(ref _sendersAtOnce, Math.Max(1, (_senders.Length + nodes - 1) / nodes));
            }
            catch (OperationCanceledException) when (_stopping.IsCancellationRequested) { return; }
            catch (NpgsqlException) { }
            try { await Task.Delay(NodeWatch, _stopping.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>
    /// The connection string with the store's defaults where it sets none: statements used
    /// again are prepared on each connection and stay prepared, as a connection returned to the
    /// pool is not reset (the store leaves no session state behind: its locks end with their
    /// transactions); the connections carry the node's name.
    /// </summary>
    private static string Tuned(string connectionString)
    {
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString }.Keys.Cast<string>()
            .Select(k => k.Replace(" ", "", StringComparison.Ordinal)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!given.Contains(nameof(b.MaxAutoPrepare))) b.MaxAutoPrepare = 64;
        if (!given.Contains(nameof(b.AutoPrepareMinUsages))) b.AutoPrepareMinUsages = 2;
        if (!given.Contains(nameof(b.NoResetOnClose))) b.NoResetOnClose = true;
        if (!given.Contains(nameof(b.ApplicationName))) b.ApplicationName = NodeName + Guid.NewGuid().ToString("N")[..12];
        return b.ConnectionString;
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

    /// <summary>
    /// One round trip: the write goes in a call of the schema's write function with the other
    /// writes waiting, in a transaction that is committed before the call is answered. A conditional
    /// write first reads what it expects, without a lock; the function writes only while the
    /// record still holds exactly that, and otherwise answers what it holds instead.
    /// </summary>
    public async Task<WriteResult> WriteAsync(string[] segments, JsonNode? value, bool merge, string? ifMatch = null, (string key, string uid)? access = null)
    {
        var path = Tree.Join(segments);
        var record = Tree.Join(segments[..Math.Min(2, segments.Length)]);
        var targets = merge && value is JsonObject children
            ? children.Select(c => (path: path.Length == 0 ? c.Key : path + "/" + c.Key, value: c.Value)).ToList()
            : [(path, value)];
        var paths = new List<string>();
        var texts = new List<string>();
        var above = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (target, child) in targets)
        {
            // A leaf above a target can no longer be a leaf.
            for (var i = target.IndexOf('/'); i > 0; i = target.IndexOf('/', i + 1)) above.Add(target[..i]);
            Flatten(target, child, paths, texts);
        }
        var call = new WriteCall(LockId(record), record, [.. targets.Select(t => t.path)], [.. above], [.. paths], [.. texts]);
        if (access is { } a)
        {
            // Ownership and membership are never taken back, so a known right needs no check.
            var known = _owners.TryGetValue(a.key, out var owner) && (owner == a.uid || _members.ContainsKey((a.key, a.uid)));
            if (!known) call = call with { AccessKey = a.key, AccessUid = a.uid, Claim = paths.Count > 0, AccountLock = LockId(a.uid) };
        }
        if (ifMatch is null) return (await Write(call).ConfigureAwait(false)).result;

        List<(string, string)>? expected;
        await using (var c = await _db.OpenConnectionAsync().ConfigureAwait(false))
            expected = await Rows(c, null, path, _maxRecordLeaves + 1).ConfigureAwait(false);
        for (var attempt = 1; ; attempt++)
        {
            // A record too large to build, or of another tag, can match nothing: the function tells which, in its turn.
            var matches = expected is not null && expected.Count <= _maxRecordLeaves && Tree.ETag(TreeShape.Build(path, expected)) == ifMatch;
            var (result, current) = await Write(call with { At = path, Expected = matches ? expected : null }).ConfigureAwait(false);
            // What it held instead may have come to carry the tag: then it is the expectation of the next turn.
            if (result.Status != WriteStatus.Stale || attempt == 10 || Tree.ETag(result.Current) != ifMatch) return result;
            expected = current;
        }
    }

    /// <summary>The arguments of the schema's write function; access and a condition are optional.</summary>
    private sealed record WriteCall(int RecordLock, string Record, string[] Targets, string[] Above, string[] Paths, string[] Texts)
    {
        public string? AccessKey { get; init; }
        public string? AccessUid { get; init; }
        public bool Claim { get; init; }
        public int AccountLock { get; init; }
        public string? At { get; init; }
        public List<(string path, string value)>? Expected { get; init; }
    }

    private const string WriteSql = "SELECT status, owner, shared, current_paths, current_values FROM slots_write_all($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14, $15, $16, $17, $18, $19, $20)";

    /// <summary>The most writes that go in one round trip.</summary>
    private const int MostInOneTrip = 128;

    /// <summary>A write waiting for its record's round trip, and its answer once committed.</summary>
    private sealed class Pending(WriteCall call)
    {
        public WriteCall Call => call;
        public readonly TaskCompletionSource<(WriteResult result, List<(string, string)>? current)> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// The writes of one record waiting on this node: while one round trip of the record is
    /// out (busy) the next ones wait here; a line with writes waiting and none out is ready.
    /// </summary>
    private sealed class RecordLine(string record)
    {
        public string Record => record;
        public readonly Queue<Pending> Waiting = new();
        public bool Busy, Ready, Closed;
    }

    private readonly ConcurrentDictionary<string, RecordLine> _lines = new(StringComparer.Ordinal);
    private readonly Channel<RecordLine> _ready = Channel.CreateUnbounded<RecordLine>();
    private readonly Task[] _senders;

    /// <summary>
    /// Group commit. Writes of one record wait for each other in the database anyway, each
    /// holding a pooled connection while it waits, and every commit waits for its own turn
    /// at the disk. So the writes wait here instead, without a connection, and each sender
    /// takes those of all the records ready and sends them in one round trip: one transaction
    /// of calls, of each record in their order of arrival, committed once. One record is in one
    /// round trip of a node at a time.
    /// </summary>
    private Task<(WriteResult result, List<(string, string)>? current)> Write(WriteCall call)
    {
        var pending = new Pending(call);
        while (true)
        {
            var line = _lines.GetOrAdd(call.Record, static r => new RecordLine(r));
            lock (line)
            {
                // A line that ran dry has left the table; a fresh one takes its place.
                if (line.Closed) continue;
                line.Waiting.Enqueue(pending);
                if (!line.Busy && !line.Ready)
                {
                    line.Ready = true;
                    if (!_ready.Writer.TryWrite(line)) pending.Done.TrySetException(new ObjectDisposedException(nameof(PostgresStore)));
                }
            }
            return pending.Done.Task;
        }
    }

    private async Task Send(int index)
    {
        var reader = _ready.Reader;
        var lines = new List<RecordLine>();
        var trip = new List<Pending>();
        while (true)
        {
            lines.Clear();
            trip.Clear();
            // A sender past the node's share stands by, as long as there is anything to send.
            while (index >= SendersAtOnce && !reader.Completion.IsCompleted)
                await Task.Delay(TimeSpan.FromMilliseconds(200)).ConfigureAwait(false);
            // Waiting to read, not to be told there is something: a line wakes one sender, not all of them.
            RecordLine? line;
            try { line = await reader.ReadAsync().ConfigureAwait(false); }
            catch (ChannelClosedException) { return; }
            do
            {
                lock (line)
                {
                    (line.Ready, line.Busy) = (false, true);
                    while (line.Waiting.Count > 0 && trip.Count < MostInOneTrip) trip.Add(line.Waiting.Dequeue());
                }
                lines.Add(line);
            }
            while (trip.Count < MostInOneTrip && reader.TryRead(out line));
            // Records locked in one order on every node: two round trips never wait for each other in a circle.
            await Trip([.. trip.OrderBy(p => p.Call.RecordLock)]).ConfigureAwait(false);
            foreach (var taken in lines)
            {
                lock (taken)
                {
                    taken.Busy = false;
                    if (taken.Waiting.Count > 0)
                    {
                        taken.Ready = true;
                        if (_ready.Writer.TryWrite(taken)) continue;
                        foreach (var pending in taken.Waiting) pending.Done.TrySetException(new ObjectDisposedException(nameof(PostgresStore)));
                        taken.Waiting.Clear();
                    }
                    taken.Closed = true;
                    _lines.TryRemove(new KeyValuePair<string, RecordLine>(taken.Record, taken));
                }
            }
        }
    }

    /// <summary>Sends writes in one round trip and answers each; it never throws.</summary>
    private async Task Trip(Pending[] trip)
    {
        try
        {
            var answers = await Execute(trip).ConfigureAwait(false);
            for (var i = 0; i < trip.Length; i++) trip[i].Done.TrySetResult(answers[i]);
        }
        catch (PostgresException) when (trip.Length > 1)
        {
            // The database refused the transaction, so none of it stands: each write goes again
            // on its own, so that only the one at fault fails.
            foreach (var pending in trip) await Trip([pending]).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            foreach (var pending in trip) pending.Done.TrySetException(e);
        }
    }

    /// <summary>Calls the write function once for all the writes, in one transaction; a stale answer comes with the leaves the record held instead.</summary>
    private async Task<(WriteResult result, List<(string, string)>? current)[]> Execute(Pending[] trip)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var c = await _db.OpenConnectionAsync().ConfigureAwait(false);
                await using var cmd = Command(c, trip);
                var answers = new (WriteResult, List<(string, string)>?)[trip.Length];
                var seen = new (WriteStatus status, string? owner, bool shared)[trip.Length];
                using (new CommitClock(_commitObserver))
                await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
                {
                    for (var i = 0; i < trip.Length; i++)
                    {
                        if (!await r.ReadAsync().ConfigureAwait(false)) throw new InvalidOperationException("the write function answered fewer writes than it was given");
                        seen[i] = ((WriteStatus)r.GetInt32(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetBoolean(2));
                        var w = trip[i].Call;
                        if (seen[i].status != WriteStatus.Stale) answers[i] = (new WriteResult(seen[i].status), null);
                        else
                        {
                            List<(string, string)> current = [.. r.GetFieldValue<string[]>(3).Zip(r.GetFieldValue<string[]>(4))];
                            answers[i] = (new WriteResult(WriteStatus.Stale, TreeShape.Build(w.At!, current)), current);
                        }
                    }
                    // The statement's transaction commits before the reader ends: a failing commit throws here.
                    while (await r.NextResultAsync().ConfigureAwait(false)) { }
                }
                for (var i = 0; i < trip.Length; i++)
                {
                    if (trip[i].Call.AccessKey is not { } key) continue;
                    if (seen[i].owner is { } owner) _owners.TryAdd(key, owner);
                    if (seen[i].shared) _members.TryAdd((key, trip[i].Call.AccessUid!), true);
                }
                return answers;
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < 10)
            {
                // PostgreSQL stopped this transaction to let another through; nothing of it stands, so it runs again.
            }
        }
    }

    /// <summary>
    /// The write function's call for the writes of a round trip: a value of each write in each
    /// array, and the writes' lists one after another in one array, with a count of each.
    /// </summary>
    private NpgsqlCommand Command(NpgsqlConnection c, Pending[] trip)
    {
        var n = trip.Length;
        var (recordLocks, accountLocks, claims) = (new int[n], new int[n], new bool[n]);
        var (records, accessKeys, accessUids, ats) = (new string[n], new string?[n], new string?[n], new string?[n]);
        var (expectCounts, targetCounts, aboveCounts, pathCounts) = (new int[n], new int[n], new int[n], new int[n]);
        var (expectPaths, expectValues, targets, above, paths, texts) = (new List<string>(), new List<string>(), new List<string>(), new List<string>(), new List<string>(), new List<string>());
        for (var i = 0; i < n; i++)
        {
            var w = trip[i].Call;
            (recordLocks[i], accountLocks[i], claims[i], records[i]) = (w.RecordLock, w.AccountLock, w.Claim, w.Record);
            (accessKeys[i], accessUids[i], ats[i]) = (w.AccessKey, w.AccessUid, w.At);
            // No expectation (-1) is not an empty one (0): an empty record expects nothing there.
            expectCounts[i] = w.Expected?.Count ?? -1;
            foreach (var (path, value) in w.Expected ?? [])
            {
                expectPaths.Add(path);
                expectValues.Add(value);
            }
            (targetCounts[i], aboveCounts[i], pathCounts[i]) = (w.Targets.Length, w.Above.Length, w.Paths.Length);
            targets.AddRange(w.Targets);
            above.AddRange(w.Above);
            paths.AddRange(w.Paths);
            texts.AddRange(w.Texts);
        }
        var cmd = new NpgsqlCommand(WriteSql, c);
        var p = cmd.Parameters;
        p.Add(new NpgsqlParameter<int[]> { TypedValue = recordLocks });
        p.Add(new NpgsqlParameter<int[]> { TypedValue = accountLocks });
        p.Add(new NpgsqlParameter<string[]> { TypedValue = records });
        p.Add(new NpgsqlParameter<string?[]> { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text, TypedValue = accessKeys });
        p.Add(new NpgsqlParameter<string?[]> { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text, TypedValue = accessUids });
        p.Add(new NpgsqlParameter<bool[]> { TypedValue = claims });
        p.Add(new NpgsqlParameter<int> { TypedValue = _maxKeysPerAccount });
        p.Add(new NpgsqlParameter<string?[]> { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text, TypedValue = ats });
        p.Add(new NpgsqlParameter<int[]> { TypedValue = expectCounts });
        p.Add(new NpgsqlParameter<string[]> { TypedValue = [.. expectPaths] });
        p.Add(new NpgsqlParameter<string[]> { TypedValue = [.. expectValues] });
        p.Add(new NpgsqlParameter<int> { TypedValue = _maxRecordLeaves });
        p.Add(new NpgsqlParameter<int> { TypedValue = _maxRecordBytes });
        p.Add(new NpgsqlParameter<int[]> { TypedValue = targetCounts });
        p.Add(new NpgsqlParameter<string[]> { TypedValue = [.. targets] });
        p.Add(new NpgsqlParameter<int[]> { TypedValue = aboveCounts });
        p.Add(new NpgsqlParameter<string[]> { TypedValue = [.. above] });
        p.Add(new NpgsqlParameter<int[]> { TypedValue = pathCounts });
        p.Add(new NpgsqlParameter<string[]> { TypedValue = [.. paths] });
        p.Add(new NpgsqlParameter<string[]> { TypedValue = [.. texts] });
        return cmd;
    }

    /// <summary>
    /// The advisory lock of a text: a 32-bit hash of it, so two texts that share one only
    /// wait for each other.
    /// </summary>
    private static int LockId(string text) => BinaryPrimitives.ReadInt32LittleEndian(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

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

    public void Dispose()
    {
        // Writes already waiting are sent; then the senders end.
        _ready.Writer.TryComplete();
        _stopping.Cancel();
        Task.WaitAll([.. _senders, _watch], TimeSpan.FromSeconds(10));
        _stopping.Dispose();
        _db.Dispose();
    }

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
