using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>How a write meets the PostgreSQL database: leaves changed in place, and the record's lock that other clients of the database see.</summary>
public sealed class PostgresWriteTests : LoopbackCloud
{
    protected override CloudSettings Settings(string data) => OnPostgres(base.Settings(data));

    private string ConnectionString => Settings(_data).Postgres!;

    private async Task<object?> Scalar(string sql)
    {
        await using var c = new NpgsqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        return await cmd.ExecuteScalarAsync();
    }

    /// <summary>
    /// A value written again where it was is updated in its row: a table that deletes and
    /// inserts each time grows with every write until it is vacuumed.
    /// </summary>
    [SkippableFact]
    public async Task A_value_written_again_is_updated_in_its_row_not_deleted_and_inserted()
    {
        var (token, uid) = await Anonymous();
        string Path(string at) => $"/users/{uid}{at}.json?auth={token}";
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, Path(""), """{"money":5000,"bet":0.25,"bonus":{"counter":1}}""")).StatusCode);
        for (var i = 1; i <= 30; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, Path("/money"), $"{5000 - i}")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Patch, Path(""), $$$"""{"bet":0.25,"bonus":{"counter":{{{i + 1}}}}}""")).StatusCode);
        }
        Assert.Equal("""{"bet":0.25,"bonus":{"counter":31},"money":4970}""", await Read(Path("")));

        // A node's connections end with it, and each hands its table counts to the server as it ends.
        await _server.DisposeAsync();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        (long inserted, long updated, long deleted) rows;
        while (true)
        {
            await using var c = new NpgsqlConnection(ConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT n_tup_ins, n_tup_upd, n_tup_del FROM pg_stat_user_tables WHERE relname = 'leaves'", c);
            await using var r = await cmd.ExecuteReaderAsync();
            await r.ReadAsync();
            rows = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));
            if (rows.updated + rows.deleted >= 60 || clock.Elapsed > TimeSpan.FromSeconds(60)) break;
            await Task.Delay(200);
        }
        _server = await CloudServer.StartAsync(Settings(_data));
        Assert.Equal((3L, 0L), (rows.inserted, rows.deleted));
        Assert.True(rows.updated >= 60, $"{rows.updated} rows updated");
    }

    /// <summary>
    /// A connection keeps the plans of its writes for its life, so a plan made while the table
    /// was small must still go by the index: one that scans the table whole costs every later
    /// write the whole table.
    /// </summary>
    [SkippableFact]
    public async Task Writes_planned_on_a_small_table_go_by_the_index_and_never_scan_it_whole()
    {
        var (token, uid) = await Anonymous();
        string Path(string at) => $"/users/{uid}{at}.json?auth={token}";
        // A few hundred leaves, counted by the server's statistics: a whole scan of them is as cheap as the index, on paper.
        var leaves = string.Join(",", Enumerable.Range(0, 300).Select(i => $"\"k{i}\":{i}"));
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, Path(""), "{" + leaves + "}")).StatusCode);
        await Scalar("ANALYZE leaves");
        for (var i = 1; i <= 20; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, Path("/k1"), $"{1000 + i}")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Patch, Path(""), $$$"""{"k2":{{{2000 + i}}},"k3":{"a":{{{i}}}}}""")).StatusCode);
        }

        // A node's connections hand their table counts to the server as they end.
        await _server.DisposeAsync();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        (long updated, long readWhole) counts = (0, 0);
        do
        {
            if (counts.updated > 0) await Task.Delay(200);
            await using var c = new NpgsqlConnection(ConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT n_tup_upd, seq_tup_read FROM pg_stat_user_tables WHERE relname = 'leaves'", c);
            await using var r = await cmd.ExecuteReaderAsync();
            await r.ReadAsync();
            counts = (r.GetInt64(0), r.GetInt64(1));
        }
        while (counts.updated < 40 && clock.Elapsed < TimeSpan.FromSeconds(60));
        _server = await CloudServer.StartAsync(Settings(_data));
        Assert.True(counts.updated >= 40, $"{counts.updated} rows updated");
        // The rows that whole scans of the table read: the writes read theirs by the index.
        Assert.Equal(0L, counts.readWhole);
        Assert.Equal("""{"a":20}""", await Read(Path("/k3")));
    }

    private static long RecordLock(string record) =>
        (uint)BinaryPrimitives.ReadInt32LittleEndian(SHA256.HashData(Encoding.UTF8.GetBytes(record)));

    /// <summary>
    /// The record's lock is an advisory lock that any client of the database can take: while
    /// one holds it, the record's writes wait (on any node), and other records' do not.
    /// </summary>
    [SkippableFact]
    public async Task A_record_locked_in_the_database_holds_back_its_writes_until_the_lock_ends()
    {
        var (token, uid) = await Anonymous();
        var (other, otherUid) = await Anonymous();
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{uid}/money.json?auth={token}", "1")).StatusCode);

        await using var holder = new NpgsqlConnection(ConnectionString);
        await holder.OpenAsync();
        await using var tx = await holder.BeginTransactionAsync();
        await using (var take = new NpgsqlCommand($"SELECT pg_advisory_xact_lock(1, {(int)(uint)RecordLock("users/" + uid)})", holder, tx))
            await take.ExecuteNonQueryAsync();

        var held = Send(HttpMethod.Put, $"/users/{uid}/money.json?auth={token}", "2");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Convert.ToInt64(await Scalar($"SELECT count(*) FROM pg_locks WHERE locktype = 'advisory' AND NOT granted AND classid = 1 AND objid::bigint = {RecordLock("users/" + uid)}")) == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the write never waited for the record's lock");
            Assert.False(held.IsCompleted, "the write went past the record's lock");
            await Task.Delay(50);
        }
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{otherUid}/money.json?auth={other}", "3")).StatusCode);
        Assert.False(held.IsCompleted);
        Assert.Equal("1", await Read($"/users/{uid}/money.json?auth={token}"));

        await tx.CommitAsync();
        Assert.Equal(HttpStatusCode.OK, (await held).StatusCode);
        Assert.Equal("2", await Read($"/users/{uid}/money.json?auth={token}"));
    }
}
