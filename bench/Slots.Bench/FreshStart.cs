using System.Diagnostics;
using System.Globalization;

namespace Slots.Bench;

/// <summary>
/// How long the desktop game takes from launch to the lobby, with its embedded cloud: on a fresh
/// start (an empty data folder: a new guest, game 1's art and music fetched) and on a warm one
/// (the same folder again: the kept sign-in, everything on disk). Beside the raw time, the time
/// outside the login's fixed waits, which no download or request can shorten. Several games
/// (say an older build and this one) are measured in turns, so a change in the machine's load
/// falls on all of them alike.
/// </summary>
public static class FreshStart
{
    /// <summary>
    /// The login's fixed waits: one second before it reads the player's records, and one more
    /// before it loads a record that exists. A fresh start writes a new record instead.
    /// </summary>
    private const double FreshWaits = 1, WarmWaits = 2;

    private static readonly string[] FreshScript = ["waitfor btn_later 60", "click btn_later", "waitfor lobby 60", "echo LOBBY", "wait 4", "quit"];

    // The lobby's tracks and pictures have had their time to arrive in the fresh run before.
    private static readonly string[] WarmScript = ["waitfor lobby 60", "echo LOBBY", "wait 1", "quit"];

    public static int Run(string[] args)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("fresh-start needs a display: run it under Xvfb (xvfb-run -s '-screen 0 1920x1080x24' ...)");
            return 2;
        }
        var runs = 5;
        var games = new List<string>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--game": games.Add(Path.GetFullPath(args[i + 1])); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (games.Count == 0 && FindGame() is { } own) games.Add(own);
        if (games.Count == 0 || games.Any(g => !File.Exists(g)))
        {
            Console.Error.WriteLine("no desktop game found: build it first (dotnet build src/Slots.Desktop -c Release) or pass --game PATH/Slots.Desktop.dll");
            return 2;
        }
        var scratch = Directory.CreateTempSubdirectory("fresh-start-").FullName;
        try
        {
            Console.WriteLine($"{runs} fresh and {runs} warm starts a game, in turns; load {Load()}");
            // One start of each that is not counted: packs built where missing, files in the page cache.
            foreach (var game in games)
                if (Start(game, Path.Combine(scratch, "warm-up-" + games.IndexOf(game)), fresh: true) is null)
                {
                    Console.Error.WriteLine($"{game} did not reach the lobby");
                    return 1;
                }
            var times = games.Select(_ => (fresh: new List<double>(), warm: new List<double>())).ToList();
            for (var run = 0; run < runs; run++)
                for (var g = 0; g < games.Count; g++)
                {
                    var data = Path.Combine(scratch, $"run-{g}-{run}");
                    if (Start(games[g], data, fresh: true) is { } fresh) times[g].fresh.Add(fresh);
                    if (Start(games[g], data, fresh: false) is { } warm) times[g].warm.Add(warm);
                    Scrap(data);
                }
            Console.WriteLine($"load after {Load()}");
            Console.WriteLine($"{"start",-6} {"fixed waits",11} {"launch to lobby: min",21} {"median",7} {"max",7}   {"outside the waits: min",23} {"median",7} {"max",7}");
            for (var g = 0; g < games.Count; g++)
            {
                Console.WriteLine(games[g]);
                Report("fresh", FreshWaits, times[g].fresh);
                Report("warm", WarmWaits, times[g].warm);
            }
            return 0;
        }
        finally
        {
            Scrap(scratch);
        }
    }

    private static void Report(string name, double waits, List<double> seconds)
    {
        if (seconds.Count == 0)
        {
            Console.WriteLine($"{name,-6} no run reached the lobby");
            return;
        }
        var s = seconds.Order().ToArray();
        var median = s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-6} {waits,9:0} s {s[0],21:0.000} {median,7:0.000} {s[^1],7:0.000}   {s[0] - waits,23:0.000} {median - waits,7:0.000} {s[^1] - waits,7:0.000}"));
    }

    /// <summary>One start of the game on a data folder: the seconds from launch to the lobby, as the game reports them.</summary>
    private static double? Start(string game, string data, bool fresh)
    {
        var script = Path.Combine(Path.GetTempPath(), $"fresh-start-{Environment.ProcessId}-{(fresh ? "fresh" : "warm")}.txt");
        File.WriteAllLines(script, fresh ? FreshScript : WarmScript);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", game, "--data", data, "--script", script }) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        double? seconds = null;
        // The game's own line: "Lobby reached 2.56 s after launch", from the process's start time.
        const string Mark = "Lobby reached ";
        while (child.StandardOutput.ReadLine() is { } line)
        {
            var at = line.IndexOf(Mark, StringComparison.Ordinal);
            if (at >= 0 && double.TryParse(line[(at + Mark.Length)..].Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) seconds = s;
        }
        if (!child.WaitForExit(TimeSpan.FromMinutes(3))) child.Kill(entireProcessTree: true);
        File.Delete(script);
        return seconds;
    }

    private static string Load() => File.ReadAllText("/proc/loadavg").Trim();

    private static void Scrap(string path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, true); }
        catch (IOException) { }
    }

    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slots.sln")))
                return Path.Combine(dir.FullName, "src", "Slots.Desktop", "bin", "Release", "net10.0", "Slots.Desktop.dll");
        return null;
    }
}
