using System.Net;
using Npgsql;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>A PostgreSQL database made by an earlier version of the service is upgraded on start and keeps what it holds.</summary>
public sealed class PostgresUpgradeTests : LoopbackCloud
{
    protected override CloudSettings Settings(string data) => OnPostgres(base.Settings(data));

    /// <summary>The schema of version 1, with a row lock table that kept a row for every record key ever written.</summary>
    private const string Version1 = """
        DROP SCHEMA public CASCADE;
        CREATE SCHEMA public;
        CREATE TABLE schema_version (version integer NOT NULL);
        CREATE TABLE leaves (path text COLLATE "C" PRIMARY KEY, value text NOT NULL);
        CREATE TABLE records (key text COLLATE "C" PRIMARY KEY);
        CREATE TABLE owners (key text PRIMARY KEY, uid text NOT NULL);
        CREATE TABLE accounts (social text PRIMARY KEY, uid text NOT NULL, name text NOT NULL);
        CREATE TABLE members (key text NOT NULL, uid text NOT NULL, PRIMARY KEY (key, uid));
        CREATE TABLE receipts (id text PRIMARY KEY, uid text NOT NULL, sku text NOT NULL, consumed integer NOT NULL DEFAULT 0, request text);
        CREATE UNIQUE INDEX receipts_request ON receipts (uid, request);
        INSERT INTO schema_version (version) VALUES (1);
        """;

    /// <summary>The schema of version 3: records put in line by advisory locks, each write a transaction of several statements.</summary>
    private const string Version3 = """
        DROP SCHEMA public CASCADE;
        CREATE SCHEMA public;
        CREATE TABLE schema_version (version integer NOT NULL);
        CREATE TABLE leaves (path text COLLATE "C" PRIMARY KEY, value text NOT NULL);
        CREATE TABLE owners (key text PRIMARY KEY, uid text NOT NULL);
        CREATE TABLE accounts (social text PRIMARY KEY, uid text NOT NULL, name text NOT NULL);
        CREATE TABLE members (key text NOT NULL, uid text NOT NULL, PRIMARY KEY (key, uid));
        CREATE TABLE receipts (id text PRIMARY KEY, uid text NOT NULL, sku text NOT NULL, consumed integer NOT NULL DEFAULT 0, request text);
        CREATE UNIQUE INDEX receipts_request ON receipts (uid, request);
        CREATE TABLE social_passwords (social text PRIMARY KEY, hash text NOT NULL);
        CREATE INDEX owners_uid ON owners (uid);
        INSERT INTO schema_version (version) VALUES (1), (2), (3);
        """;

    private object? Scalar(string sql)
    {
        using var c = new NpgsqlConnection(ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        return cmd.ExecuteScalar();
    }

    private string ConnectionString => Settings(_data).Postgres!;

    /// <summary>A database of an earlier version, its records, owners and devices written as that version wrote them.</summary>
    private static string Earlier(int version, string uid) => version switch
    {
        1 => Version1,
        3 => Version3,
        // Version 4 is version 3 with the write function of its own step.
        _ => Version3 + PostgresStore.Steps[3] + "INSERT INTO schema_version (version) VALUES (4);",
    } + $"""
        INSERT INTO owners (key, uid) VALUES ('{uid}', '{uid}'), ('old-device', 'old-guest');
        INSERT INTO accounts (social, uid, name) VALUES ('device:old-device', 'old-guest', '');
        INSERT INTO leaves (path, value) VALUES ('users/{uid}/money', '7'), ('users/old-device/money', '4200'), ('users/old-device/w/a', '1');
        """ + (version == 1 ? $"INSERT INTO records (key) VALUES ('users/{uid}'), ('users/old-device'), ('users/deleted-once');" : "");

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public async Task An_earlier_database_is_upgraded_on_start_and_keeps_its_records_owners_and_devices(int version)
    {
        var (token, uid) = await Anonymous();
        await _server.DisposeAsync();
        Scalar(Earlier(version, uid));

        _server = await CloudServer.StartAsync(Settings(_data));

        var (guest, guestUid) = await Guest("old-device");
        Assert.Equal("old-guest", guestUid);
        Assert.Equal("""{"money":4200,"w":{"a":1}}""", await Read($"/users/old-device.json?auth={guest}"));
        // The passwords' table came with the upgrade.
        Assert.Equal(HttpStatusCode.OK, (await Post("/social/login", new { name = "Ann", password = "ann's secret" })).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("/social/login", new { name = "Ann", password = "guess" })).StatusCode);

        Assert.Equal(PostgresStore.SchemaVersion, Scalar("SELECT max(version) FROM schema_version"));
        // Version 1's row lock table is gone.
        Assert.Equal(0L, Scalar("SELECT count(*) FROM pg_tables WHERE tablename = 'records'"));
        Assert.Equal("7", await Read($"/users/{uid}/money.json?auth={token}"));
        var (other, _) = await Anonymous();
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Put, $"/users/{uid}/money.json?auth={other}", "1")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{uid}/money.json?auth={token}", "8")).StatusCode);
        Assert.Equal("8", await Read($"/users/{uid}/money.json?auth={token}"));
        // Old leaves are replaced in place, merged and removed as new ones are.
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Patch, $"/users/old-device.json?auth={guest}", """{"money":4300,"w":{"b":2}}""")).StatusCode);
        Assert.Equal("""{"money":4300,"w":{"b":2}}""", await Read($"/users/old-device.json?auth={guest}"));
    }
}
