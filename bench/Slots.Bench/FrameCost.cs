using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Slots.Bench;

/// <summary>
/// What a frame of the desktop game costs on this machine's display: the cores it uses at the
/// 60 fps cap and the frame rate it reaches uncapped, at rest on the slot screen and the lobby,
/// with the shop open and during a mega win; beside each, a bare Raylib window that only clears
/// and draws one rectangle, in the same run.
/// </summary>
public static class FrameCost
{
    private static readonly string[] StartScript =
    [
        "waitfor btn_later 60", "click btn_later", "wait 5", "play 1", "wait 4",
        "waitfor btn_advert_close 3", "click btn_advert_close", "wait 2",
    ];

    private static readonly (string name, string[] steps)[] States =
    [
        ("slot screen at rest", []),
        ("lobby at rest", ["click btn_lobby", "wait 4", "waitfor btn_advert_close 2", "click btn_advert_close", "wait 1"]),
        ("shop open", ["window wnd_shop", "wait 2"]),
        ("mega win", ["window wnd_mega_win", "wait 1"]),
    ];

    public static int Run(string[] args)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("frame-cost needs a display: run it under Xvfb (xvfb-run -s '-screen 0 1920x1080x24' ...)");
            return 2;
        }
        string? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        var seconds = double.Parse(Option("--seconds") ?? "8", CultureInfo.InvariantCulture);
        var game = Option("--game") ?? FindGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("no desktop game found: build it first (dotnet build src/Slots.Desktop -c Release) or pass --game PATH/Slots.Desktop.dll");
            return 2;
        }
        Console.WriteLine($"game {game}; {seconds} s a state; load {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"{"state",-22} {"cores at 60 fps cap",20} {"fps uncapped",14}");
        var self = typeof(FrameCost).Assembly.Location;
        Report("bare Raylib window", Measure(["exec", self, "frame-reference", "capped", Str(seconds)], seconds, null).cores,
            Measure(["exec", self, "frame-reference", "uncapped", Str(seconds)], seconds, null).fps);
        foreach (var (name, steps) in States)
        {
            var capped = Measure(GameArgs(game, steps, seconds, uncapped: false), seconds, "MEASURE");
            var uncapped = Measure(GameArgs(game, steps, seconds, uncapped: true), seconds, "MEASURE");
            Report(name, capped.cores, uncapped.fps);
        }
        return 0;
    }

    private static void Report(string name, double cores, double fps) =>
        Console.WriteLine($"{name,-22} {cores,20:0.00} {fps,14:0.0}");

    private static string Str(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static string[] GameArgs(string game, string[] steps, double seconds, bool uncapped)
    {
        var script = Path.Combine(Path.GetTempPath(), $"frame-cost-{Environment.ProcessId}.txt");
        File.WriteAllLines(script, [.. StartScript, .. steps, "fps", "echo MEASURE", $"wait {Str(seconds)}", "fps", "quit"]);
        var data = Directory.CreateTempSubdirectory("frame-cost-").FullName;
        List<string> a = ["exec", game, "--data", data, "--script", script];
        if (uncapped) a.Add("--uncapped");
        return [.. a];
    }

    /// <summary>Runs a child until it exits; the cores it used and its last frame rate, from the marker line on.</summary>
    private static (double cores, double fps) Measure(string[] args, double seconds, string? marker)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        TimeSpan? cpuFrom = null, cpuTo = null;
        DateTime wallFrom = default, wallTo = default;
        double fps = double.NaN, ownCores = double.NaN;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            var c = line.IndexOf("cores ", StringComparison.Ordinal);
            if (c >= 0 && double.TryParse(line[(c + 6)..].Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var own)) ownCores = own;
            if (marker is not null && line.Contains(marker, StringComparison.Ordinal)) { cpuFrom = Cpu(child); wallFrom = DateTime.UtcNow; }
            var at = line.IndexOf("fps ", StringComparison.Ordinal);
            if (at >= 0 && double.TryParse(line[(at + 4)..].Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            {
                fps = f;
                if (cpuFrom is not null && cpuTo is null && marker is not null) { cpuTo = Cpu(child); wallTo = DateTime.UtcNow; }
            }
        }
        child.WaitForExit();
        if (marker is null) return (ownCores, fps);
        if (cpuFrom is null || cpuTo is null) return (double.NaN, double.NaN);
        return ((cpuTo.Value - cpuFrom.Value).TotalSeconds / (wallTo - wallFrom).TotalSeconds, fps);
    }

    private static TimeSpan? Cpu(Process p)
    {
        try { p.Refresh(); return p.TotalProcessorTime; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>A window that clears and draws one rectangle a frame: what any Raylib game pays.</summary>
    public static int Reference(bool uncapped, double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(uncapped ? 0 : ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "reference");
        if (!uncapped) Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawRectangle(100 + frames % 200, 100, 200, 100, Color.Gold);
            Raylib.EndDrawing();
            frames++;
        }
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        Raylib.CloseWindow();
        Console.WriteLine($"fps {frames / clock.Elapsed.TotalSeconds:0.0} cores {used.TotalSeconds / clock.Elapsed.TotalSeconds:0.00}");
        return 0;
    }

    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slots.sln")))
                return Path.Combine(dir.FullName, "src", "Slots.Desktop", "bin", "Release", "net10.0", "Slots.Desktop.dll");
        return null;
    }
}
