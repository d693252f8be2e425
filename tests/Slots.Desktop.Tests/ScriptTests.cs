using System.Text.Json;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class ScriptTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-script-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private const int FreeSpins = 4;

    /// <summary>The situation, more of the player's saved state, and the script's steps on the slot screen.</summary>
    public static TheoryData<string, string, string[]> FreeSpinsToSettle => new()
    {
        // Free spins left from an earlier session, waiting on the slot screen.
        { "plain", "", ["settle"] },
        // The first free spin reaches level 3: its window is kept, the rest are played after it.
        { "level-up kept", ""","EXPERIENCE":{"f":5999},"LEVEL":{"i":2}""",
            ["settle wnd_level_up", "waitfor wnd_level_up 10", "wait 1", "click btn_close", "waitgone wnd_level_up 10", "settle"] },
    };

    /// <summary>
    /// "settle" plays free spins as a player does, with taps of SPIN: none is left (only a settled
    /// spin uses one up) and none cost a coin. A window the script keeps ends the wait.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(FreeSpinsToSettle))]
    public void Settle_plays_the_free_spins_out_with_taps_of_spin(string situation, string prefs, string[] steps)
    {
        game.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""{"FREE_SPINS_COUNT_1":{"i":{{FreeSpins}}}{{prefs}}}""");
        var script = Path.Combine(_dir, "settle.txt");
        File.WriteAllLines(script, [
            "click btn_later", "waitfor btn_play 60", "click btn_play", "waitfor SlotController 30", "wait 1",
            .. steps, "echo settled", "quit",
        ]);
        var run = game.Start(["--data", data, "--script", script], timeoutSeconds: 240);
        Assert.True(run.ExitCode == 0, $"{situation}: exit {run.ExitCode}\n{run.Stderr}");
        Assert.False(run.Stderr.Contains("Script:", StringComparison.Ordinal), $"{situation}:\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("settled", run.Stdout);

        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var root = saved.RootElement;
        Assert.Equal(0, root.GetProperty("FREE_SPINS_COUNT_1").GetProperty("i").GetInt32());
        Assert.True(root.GetProperty("MONETS").GetProperty("f").GetSingle() >= 5000, $"{situation}: a free spin took coins");
        if (situation == "level-up kept") Assert.Equal(3, root.GetProperty("LEVEL").GetProperty("i").GetInt32());
    }
}
