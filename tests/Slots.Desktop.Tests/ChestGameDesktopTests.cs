using SkiaSharp;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class ChestGameDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-chest-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void The_chest_game_draws_its_chests_and_lights_up_the_picked_one()
    {
        game.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name);
        var script = Path.Combine(_dir, "chest.txt");
        File.WriteAllLines(script, [
            "frames 10", "window wnd_bonus_game_box", "waitfor box_1 5", "wait 1.5", "screenshot " + Shot("closed.png"),
            "click box_1", "wait 1.2", "screenshot " + Shot("picked.png"), "quit",
        ]);
        var run = game.Start(["--data", Path.Combine(_dir, "data"), "--scene", "lobby", "--script", script]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr + run.Stdout);
        using var closed = SKBitmap.Decode(Shot("closed.png"));
        using var picked = SKBitmap.Decode(Shot("picked.png"));
        // The first chest's wooden lid, top left of the panel.
        var lid = DesktopTests.At(closed, -440, 176);
        Assert.True(lid.Red > 100 && lid.Red > lid.Green && lid.Green > lid.Blue && lid.Blue < 90, $"lid pixel {lid}");
        // Beside the picked chest its halo has come up, warm and bright where the panel was dark.
        var (before, after) = (DesktopTests.At(closed, -265, 120), DesktopTests.At(picked, -265, 120));
        Assert.True(after.Red + after.Green > before.Red + before.Green + 80, $"beside the chest {before} then {after}");
    }
}
