using Xunit;

namespace Slots.Desktop.Tests;

/// <summary>The keyboard of the real window on the slot screen: Space spins, Escape puts the AUTO panel away and stays.</summary>
[Collection(DesktopCollection.Name)]
public sealed class SpinKeysDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-keys-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void Space_spins_and_Escape_closes_the_auto_panel_before_it_would_leave_the_machine()
    {
        game.RequireDisplay();
        var script = Path.Combine(_dir, "keys.txt");
        File.WriteAllLines(script, [
            "click btn_later", "waitfor btn_play 60", "wait 2", "click btn_play", "waitfor btn_auto 60", "wait 2", "echo slots up",
            // The idle glow behind the spin button goes while the reels turn, and comes back when they settle.
            "waitgone decoration 60", "echo spun", "waitfor decoration 60", "wait 1",
            "click btn_auto", "wait 1", "echo panel open",
            "waitgone auto_panel 30", "wait 1", "waitfor btn_auto 2", "echo still on the machine", "quit",
        ]);
        using var running = game.Launch(["--data", Path.Combine(_dir, "data"), "--script", script]);
        running.WaitForOutput("slots up", 120);
        game.TapKey("space");
        running.WaitForOutput("spun", 60);
        running.WaitForOutput("panel open", 90);
        game.TapKey("Escape");
        var run = running.WaitForExit(120);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr);
        Assert.Contains("still on the machine", run.Stdout);
    }
}
