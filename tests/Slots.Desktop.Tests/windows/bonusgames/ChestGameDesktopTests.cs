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
            "click box_1", "wait 2", "screenshot " + Shot("picked.png"), "quit",
        ]);
        var run = game.Start(["--data", Path.Combine(_dir, "data"), "--scene", "lobby", "--script", script]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr + run.Stdout);
        using var closed = SKBitmap.Decode(Shot("closed.png"));
        using var picked = SKBitmap.Decode(Shot("picked.png"));
        // The first chest's wooden lid, top left of the panel.
        var lid = DesktopTests.At(closed, -440, 176);
        Assert.True(lid.Red > 100 && lid.Red > lid.Green && lid.Green > lid.Blue && lid.Blue < 90, $"lid pixel {lid}");
        // Around the picked chest its halo, its gold and its prize have come up, warm and bright where the panel was dark.
        var (before, after) = (Warmth(closed, -440, 120), Warmth(picked, -440, 120));
        Assert.True(after > before + 25, $"around the chest {before:0} then {after:0}");
    }

    /// <summary>The mean of red and green over a grid of points within 240 design units of a point.</summary>
    private static double Warmth(SKBitmap image, float x, float y) =>
        (from dx in Enumerable.Range(-6, 13)
         from dy in Enumerable.Range(-6, 13)
         let c = DesktopTests.At(image, x + dx * 40, y + dy * 40)
         select (double)c.Red + c.Green).Average();
}
