using System.Globalization;

namespace Slots.Desktop;

/// <summary>The command line of the game.</summary>
public sealed record Options
{
    public string? Screenshot { get; init; }
    public int? Frames { get; init; }
    public string? Script { get; init; }
    public string? Data { get; init; }
    public string? Cloud { get; init; }
    public string? Scene { get; init; }
    public bool Uncapped { get; init; }
    public bool ReportFps { get; init; }
    public bool Qa { get; init; }
    public string? ExportHistory { get; init; }
    /// <summary>The window's size; without one it is fitted to the screen.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }

    public const string Usage = """
        Usage: Slots.Desktop [options]
          --screenshot FILE   write a PNG of the window after --frames frames (default 60), then exit
          --frames N          run N frames, then exit
          --script FILE       play a list of clicks and waits (click NAME, wait SECONDS, frames N, back, type TEXT, screenshot FILE, echo TEXT, quit)
          --data DIR          keep the player's data in DIR
          --cloud URL         use the cloud service at URL instead of the embedded one
          --scene NAME        open a named scene (demo)
          --size WxH          window size (default 1280x720, smaller where the screen is)
          --uncapped          do not hold the frame rate at 60
          --report-fps        print the average frame rate at exit
          --qa                show the test panel on the slot screen
          --export-history FILE  write the player's spin history as JSON lines to FILE, then exit (no window)
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            o = args[i] switch
            {
                "--screenshot" => o with { Screenshot = Value() },
                "--frames" => o with { Frames = int.Parse(Value(), CultureInfo.InvariantCulture) is var n and > 0 ? n : throw new ArgumentException("--frames must be positive") },
                "--script" => o with { Script = Value() },
                "--data" => o with { Data = Value() },
                "--cloud" => o with { Cloud = Value() },
                "--scene" => o with { Scene = Value() },
                "--uncapped" => o with { Uncapped = true },
                "--report-fps" => o with { ReportFps = true },
                "--qa" => o with { Qa = true },
                "--export-history" => o with { ExportHistory = Value() },
                "--size" => ParseSize(o, Value()),
                "-h" or "--help" => throw new HelpRequested(),
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        if (o.Screenshot is not null && o.Frames is null) o = o with { Frames = 60 };
        return o;
    }

    private static Options ParseSize(Options o, string value)
    {
        var parts = value.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 200)
            throw new ArgumentException("--size must look like 1280x720");
        return o with { Width = w, Height = h };
    }

    public sealed class HelpRequested : Exception;
}
