using System.Diagnostics;
using Xunit;

namespace Slots.Desktop.Tests;

/// <summary>
/// Finds the built game and a display for it: the one the tests were given, or an Xvfb
/// started here. Without either the tests are skipped, except under CI, where they fail.
/// </summary>
public sealed class DesktopFixture : IDisposable
{
    public string Repository { get; }
    public string GameDll { get; }
    public string? Display { get; }
    public string? Missing { get; }
    public string AlsaConfig { get; }
    public string PacksRoot { get; }
    private readonly Process? _xvfb;

    public DesktopFixture()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Slots.sln"))) dir = dir.Parent;
        Repository = dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        GameDll = Path.Combine(Repository, "src", "Slots.Desktop", "bin", configuration, "net10.0", "Slots.Desktop.dll");
        PacksRoot = Path.Combine(Repository, "assets", "packs");

        // A null sound device, so the game's audio path runs without a sound card.
        AlsaConfig = Path.Combine(Path.GetTempPath(), $"slots-alsa-{Environment.ProcessId}.conf");
        File.WriteAllText(AlsaConfig, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        var given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(given))
        {
            Display = given;
            return;
        }
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            Missing = "no display and no Xvfb (install the xvfb package)";
            return;
        }
        for (var n = 90 + Environment.ProcessId % 50; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1920x1080x24 -nolisten tcp")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            })!;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (p.HasExited) continue;
            _xvfb = p;
            Display = $":{n}";
            return;
        }
        Missing = "Xvfb would not start";
    }

    /// <summary>Skips the test where no display can be had; under CI that is a failure instead.</summary>
    public void RequireDisplay()
    {
        if (Missing is null) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail($"desktop tests must run under CI: {Missing}");
        Skip.If(true, Missing);
    }

    public sealed record Run(int ExitCode, string Stdout, string Stderr);

    /// <summary>Starts the game with the arguments and waits for it to end.</summary>
    public Run Start(IEnumerable<string> args, bool withDisplay = true, int timeoutSeconds = 120)
    {
        Assert.True(File.Exists(GameDll), $"the game is not built at {GameDll}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        if (withDisplay && Display is not null) info.Environment["DISPLAY"] = Display;
        info.Environment["ALSA_CONFIG_PATH"] = AlsaConfig;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {timeoutSeconds} s");
        }
        return new Run(p.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) _xvfb.Kill();
        _xvfb?.Dispose();
        File.Delete(AlsaConfig);
    }
}

[CollectionDefinition(Name)]
public sealed class DesktopCollection : ICollectionFixture<DesktopFixture>
{
    public const string Name = "Desktop";
}
