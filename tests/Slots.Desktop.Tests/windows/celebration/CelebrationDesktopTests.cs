using SkiaSharp;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class CelebrationDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-celebrate-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// A mega win from the test panel after a won spin: while the amount counts there is no
    /// title; at its peak the gold title is drawn above the picture and the amount's plate
    /// below it.
    /// </summary>
    [SkippableFact]
    public void The_mega_win_draws_its_gold_title_over_the_picture_and_the_amount_on_its_plate()
    {
        game.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name);
        var script = Path.Combine(_dir, "mega.txt");
        File.WriteAllLines(script, [
            "frames 20", "click btn_later", "waitfor btn_play 40", "click btn_play", "waitfor SlotController 60", "wait 2",
            "spin-until-win 30", "wait 1", "click qa_mega_win", "waitfor wnd_mega_win 5", "wait 1.5", "screenshot " + Shot("counting.png"),
            "waitfor megaWinText 5", "wait 1", "screenshot " + Shot("peak.png"), "quit",
        ]);
        var run = game.Start(["--data", Path.Combine(_dir, "data"), "--script", script, "--qa"]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr);

        using var counting = SKBitmap.Decode(Shot("counting.png"));
        using var peak = SKBitmap.Decode(Shot("peak.png"));
        static bool Gold(SKColor c) => c.Red > 200 && c.Green > 140 && c.Blue < 110 && c.Red > c.Blue + 120;
        static bool Purple(SKColor c) => c.Blue > c.Green + 25 && c.Red > c.Green + 15 && c.Red < 150;
        int Count(SKBitmap image, int left, int right, int bottom, int top, Func<SKColor, bool> test)
        {
            var n = 0;
            for (var x = left; x <= right; x += 8)
                for (var y = bottom; y <= top; y += 8)
                    if (test(DesktopTests.At(image, x, y))) n++;
            return n;
        }
        var titleBefore = Count(counting, -560, 560, 260, 400, Gold);
        var titleAtPeak = Count(peak, -560, 560, 260, 400, Gold);
        Assert.True(titleAtPeak > 2 * titleBefore + 150, $"gold points where the title stands: {titleBefore} while counting, {titleAtPeak} at the peak");
        var plate = Count(peak, -300, 300, -395, -300, Purple);
        Assert.True(plate >= 100, $"{plate} purple points on the amount's plate");
    }
}
