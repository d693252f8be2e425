using System.Diagnostics;
using Npgsql;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>
/// A private PostgreSQL cluster for the test run: made in a temporary folder on a free
/// loopback port on first use, shared by every test that needs it, stopped when the run
/// ends. PostgreSQL refuses to run as root, so as root it runs as the postgres user.
/// Where it cannot start, its tests are skipped; with CI=true they fail instead.
/// </summary>
public sealed class PostgresCluster
{
    private static readonly Lazy<(PostgresCluster? cluster, string why)> Shared = new(Start);

    private readonly string _folder, _bin;
    private readonly bool _asPostgres;
    public int Port { get; }

    private PostgresCluster(string folder, string bin, bool asPostgres, int port) => (_folder, _bin, _asPostgres, Port) = (folder, bin, asPostgres, port);

    /// <summary>The cluster, or the test is skipped (failed under CI) with the reason it did not start.</summary>
    public static PostgresCluster Get()
    {
        var (cluster, why) = Shared.Value;
        if (cluster is not null) return cluster;
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException("PostgreSQL is required under CI: " + why);
        throw new SkipException("PostgreSQL cannot be started here: " + why);
    }

    /// <summary>A connection string of the cluster; nodes keep their pools small, as several share the cluster.</summary>
    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "slots", Database = database, MaxPoolSize = 20 }.ToString();

    /// <summary>A fresh, empty database of its own.</summary>
    public string NewDatabase()
    {
        var name = "t" + Guid.NewGuid().ToString("N");
        using var c = new NpgsqlConnection(ConnectionString("postgres"));
        c.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    /// <summary>Drops a database of <see cref="NewDatabase"/> once its test is done, so the cluster stays small.</summary>
    public void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        using var c = new NpgsqlConnection(ConnectionString("postgres"));
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }

    private static string? FindBin()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        var installed = "/usr/lib/postgresql";
        return Directory.Exists(installed)
            ? Directory.GetDirectories(installed).Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "pg_ctl"))).Order().LastOrDefault()
            : null;
    }

    private static (PostgresCluster?, string) Start()
    {
        if (OperatingSystem.IsWindows()) return (null, "the tests start PostgreSQL on Linux only");
        if (FindBin() is not { } bin) return (null, "pg_ctl was found neither on PATH nor under /usr/lib/postgresql");
        var asPostgres = Environment.UserName == "root";
        var folder = Directory.CreateTempSubdirectory("slots-pg-").FullName;
        var port = DurabilityTests.FreePort();
        var cluster = new PostgresCluster(folder, bin, asPostgres, port);
        try
        {
            if (asPostgres) Run("chown", "-R", "postgres", folder);
            cluster.Tool("initdb", "-D", Path.Combine(folder, "data"), "-U", "slots", "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync");
            cluster.Tool("pg_ctl", "-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "-o",
                $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=500", "start");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            var log = Path.Combine(folder, "log");
            var why = e.Message + (File.Exists(log) ? " " + File.ReadAllText(log) : "");
            try { Directory.Delete(folder, true); } catch (IOException) { }
            return (null, why);
        }
        try { cluster.WatchHost(); }
        catch (System.ComponentModel.Win32Exception) { }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
        return (cluster, "");
    }

    private void Stop()
    {
        try { Tool("pg_ctl", "-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"); }
        catch (InvalidOperationException) { }
    }

    /// <summary>
    /// A watcher in a session of its own outlives the test host, however that ends: once the
    /// host is gone it stops the cluster (if still running) and removes its folder.
    /// </summary>
    private void WatchHost()
    {
        string[] stop = [.. (_asPostgres ? new[] { "runuser", "-u", "postgres", "--" } : []), Path.Combine(_bin, "pg_ctl"), "-D", Path.Combine(_folder, "data"), "-m", "immediate", "stop"];
        var info = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "sh", "-c", "pid=$1; folder=$2; shift 2; while kill -0 \"$pid\" 2>/dev/null; do sleep 1; done; \"$@\" >/dev/null 2>&1; rm -rf \"$folder\"",
                     "watch", Environment.ProcessId.ToString(), _folder }.Concat(stop)) info.ArgumentList.Add(a);
        Process.Start(info)?.Dispose();
    }

    private void Tool(string name, params string[] args) =>
        Run(_asPostgres ? "runuser" : Path.Combine(_bin, name), _asPostgres ? ["-u", "postgres", "--", Path.Combine(_bin, name), .. args] : args);

    private static void Run(string file, params string[] args)
    {
        // In the cluster's own folder: the postgres user may not be able to enter the current one.
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args.Take(1))} exited with {p.ExitCode}: {error} {output.Result}".Trim());
    }
}
