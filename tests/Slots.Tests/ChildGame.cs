using System.Diagnostics;
using System.Globalization;
using Slots.Engine;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The game in a process of its own (tests/Slots.GameProcess) on a data directory that outlives
/// it, against a cloud given by its address; what it says on standard output, as name=value lines.
/// </summary>
internal static class ChildGame
{
    public sealed record Run(int ExitCode, Dictionary<string, string> Said, string Log);

    private static string Dll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Slots.sln"))) dir = dir.Parent;
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        return Path.Combine(dir!.FullName, "tests", "Slots.GameProcess", "bin", configuration, "net10.0", "Slots.GameProcess.dll");
    }

    /// <param name="killAt">The kill switch's variable and the step it names, or none.</param>
    private static ProcessStartInfo Info(string cloud, string data, IEnumerable<string> options, (string variable, string step)? killAt)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Dll());
        foreach (var a in new[] { "--data", data, "--cloud", cloud }.Concat(options)) info.ArgumentList.Add(a);
        info.Environment[PackPaths.EnvironmentSetting] = BuiltPacks.Ensure();
        // No switch of the parent's environment reaches the child unless asked for.
        info.Environment.Remove(Slots.App.Purchases.KillAtStepVariable);
        info.Environment.Remove(Slots.App.RewardJournal.KillAtStepVariable);
        info.Environment.Remove(Slots.App.SignInBonusJournal.KillAtStepVariable);
        if (killAt is { } k) info.Environment[k.variable] = k.step;
        return info;
    }

    /// <summary>
    /// Runs the game and kills it from outside as soon as <paramref name="condition"/> holds, at
    /// whatever point of its work that is; whether it held before the game ended by itself.
    /// </summary>
    public static async Task<bool> KillWhen(string cloud, string data, IEnumerable<string> options, Func<bool> condition)
    {
        using var game = Process.Start(Info(cloud, data, options, null))!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var until = DateTime.UtcNow.AddMinutes(3);
        var held = false;
        while (!game.HasExited && DateTime.UtcNow < until)
        {
            if (held = condition()) break;
            await Task.Delay(1);
        }
        game.Kill(entireProcessTree: true);
        await game.WaitForExitAsync();
        await Task.WhenAll(stdout, stderr);
        return held;
    }

    public static async Task<Run> Play(string cloud, string data, IEnumerable<string> options, (string variable, string step)? killAt = null)
    {
        using var game = Process.Start(Info(cloud, data, options, killAt))!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try { await game.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end: " + await stderr);
        }
        var said = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        return new Run(game.ExitCode, said, await stderr);
    }

    public static float Number(Run run, string what) =>
        float.Parse(Assert.Contains(what, (IDictionary<string, string>)run.Said), CultureInfo.InvariantCulture);
}
