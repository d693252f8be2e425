using Microsoft.Data.Sqlite;
using Npgsql;

namespace Slots.Cloud.Tests;

/// <summary>Every row of every table of a store's database, one line each, in a fixed order: what a test compares to see that nothing changed.</summary>
public static class StoredRows
{
    public static string OfSqlite(string file)
    {
        var source = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var c = new SqliteConnection(source.ToString());
        c.Open();
        return Rows(c, "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name");
    }

    public static string OfPostgres(string connectionString)
    {
        using var c = new NpgsqlConnection(connectionString);
        c.Open();
        return Rows(c, "SELECT table_name FROM information_schema.tables WHERE table_schema = 'public' AND table_type = 'BASE TABLE' ORDER BY table_name");
    }

    private static string Rows(System.Data.Common.DbConnection c, string listTables)
    {
        var tables = new List<string>();
        using (var list = c.CreateCommand())
        {
            list.CommandText = listTables;
            using var r = list.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        var rows = new List<string>();
        foreach (var table in tables)
        {
            using var select = c.CreateCommand();
            select.CommandText = $"SELECT * FROM \"{table}\"";
            using var r = select.ExecuteReader();
            while (r.Read()) rows.Add(table + ": " + string.Join(" | ", Enumerable.Range(0, r.FieldCount).Select(i => r.GetValue(i)?.ToString())));
        }
        rows.Sort(StringComparer.Ordinal);
        return string.Join('\n', rows);
    }
}
