using SkiaSharp;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class QAPanelTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-qa-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The slot screen with and without --qa, then a press of the big-win test button. With the
    /// flag the panel's orange big-win button stands left of the reels and its press brings up
    /// the celebration over the screen; without it there is nothing there to press.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_test_panel_shows_only_with_qa_and_its_big_win_button_opens_the_celebration(bool qa)
    {
        game.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name);
        var script = Path.Combine(_dir, "qa.txt");
        File.WriteAllLines(script, [
            "frames 20", "click btn_later", "waitfor btn_play 40", "click btn_play", "waitfor SlotController 60", "wait 2",
            "screenshot " + Shot("slots.png"), "click qa_big_win", "frames 30", "wait 1", "screenshot " + Shot("big_win.png"), "quit",
        ]);
        string[] args = ["--data", Path.Combine(_dir, "data"), "--script", script];
        var run = game.Start(qa ? [.. args, "--qa"] : args);
        Assert.True(run.ExitCode == 0, run.Stderr);

        using var slots = SKBitmap.Decode(Shot("slots.png"));
        using var bigWin = SKBitmap.Decode(Shot("big_win.png"));
        // The big-win button: the first of the panel, left of the reels' frame and below the boost button.
        var orange = Points(-925, -785, -56, -38).Count(p => DesktopTests.At(slots, p.x, p.y) is var c && c.Red > 200 && c.Green is > 90 and < 200 && c.Blue < 90);
        var changed = Points(-300, 300, -200, 200).Count(p => DesktopTests.At(slots, p.x, p.y) != DesktopTests.At(bigWin, p.x, p.y));
        if (qa)
        {
            Assert.DoesNotContain("Script:", run.Stderr);
            Assert.True(orange >= 20, $"{orange} orange points on the big-win button");
            Assert.True(changed >= 100, $"only {changed} points over the reels changed after the press");
        }
        else
        {
            Assert.Contains("nothing to click called \"qa_big_win\"", run.Stderr);
            Assert.Equal(0, orange);
        }
    }

    private static IEnumerable<(int x, int y)> Points(int left, int right, int bottom, int top)
    {
        for (var x = left; x <= right; x += 6)
            for (var y = bottom; y <= top; y += 6)
                yield return (x, y);
    }
}
