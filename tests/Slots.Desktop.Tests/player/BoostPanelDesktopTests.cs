using SkiaSharp;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class BoostPanelDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-boost-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The slot screen shows the crimson boost button left of the reels; a tap slides the panel
    /// in beside it, its blue ×2 card where the screen showed none before.
    /// </summary>
    [SkippableFact]
    public void The_boost_button_shows_left_of_the_reels_and_slides_its_panel_in()
    {
        game.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name);
        var script = Path.Combine(_dir, "boost.txt");
        File.WriteAllLines(script, [
            "frames 20", "click btn_later", "waitfor btn_play 40", "click btn_play", "waitfor btn_boost 10", "wait 2",
            "screenshot " + Shot("closed.png"), "click btn_boost", "wait 0.8", "screenshot " + Shot("open.png"), "quit",
        ]);
        var run = game.Start(["--data", Path.Combine(_dir, "data"), "--script", script]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr);

        using var closed = SKBitmap.Decode(Shot("closed.png"));
        using var open = SKBitmap.Decode(Shot("open.png"));
        static bool Crimson(SKColor c) => c.Red > 150 && c.Green < 80 && c.Blue < 100;
        static bool Blue(SKColor c) => c.Blue > c.Red + 50 && c.Blue > 120;
        // The button's core, around its gold bolt.
        var button = Share(closed, -905, -785, 150, 250, Crimson);
        // The ×2 card, the first of the open panel.
        var cardBefore = Share(closed, -690, -590, 190, 280, Blue);
        var cardAfter = Share(open, -690, -590, 190, 280, Blue);
        Assert.True(button >= 0.25, $"{button:P0} of the boost button is crimson");
        Assert.True(cardBefore <= 0.05, $"{cardBefore:P0} of the card's place is blue before the tap");
        Assert.True(cardAfter >= 0.4, $"{cardAfter:P0} of the card's place is blue once the panel is in");
    }

    private static double Share(SKBitmap image, int left, int right, int bottom, int top, Func<SKColor, bool> test)
    {
        int all = 0, hits = 0;
        for (var x = left; x <= right; x += 5)
            for (var y = bottom; y <= top; y += 5)
            {
                all++;
                if (test(DesktopTests.At(image, x, y))) hits++;
            }
        return (double)hits / all;
    }
}
