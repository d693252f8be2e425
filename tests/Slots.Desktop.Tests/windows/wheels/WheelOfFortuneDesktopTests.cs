using SkiaSharp;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class WheelOfFortuneDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-fortune-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The test panel's wheel of fortune on the slot screen: its face is drawn with the scatter
    /// sector under the pointer, a press turns it, and its prize window comes up with an OK
    /// that closes both.
    /// </summary>
    [SkippableFact]
    public void The_wheel_of_fortune_turns_and_shows_its_prize()
    {
        game.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name);
        var script = Path.Combine(_dir, "fortune.txt");
        File.WriteAllLines(script, [
            "frames 20", "click btn_later", "waitfor btn_play 40", "click btn_play", "waitfor SlotController 60", "wait 1",
            "click qa_wheel_fortune", "waitfor btn_wheel_fortune_spin 5", "wait 1", "screenshot " + Shot("ready.png"),
            "click btn_wheel_fortune_spin", "wait 0.8", "screenshot " + Shot("turning.png"),
            "waitfor btn_wheel_fortune_ok 15", "wait 1", "screenshot " + Shot("result.png"),
            "click btn_wheel_fortune_ok", "waitgone wnd_wheel_fortune 5", "wait 0.5", "screenshot " + Shot("closed.png"), "quit",
        ]);
        var run = game.Start(["--data", Path.Combine(_dir, "data"), "--qa", "--script", script]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr + run.Stdout);

        using var ready = SKBitmap.Decode(Shot("ready.png"));
        using var turning = SKBitmap.Decode(Shot("turning.png"));
        using var result = SKBitmap.Decode(Shot("result.png"));
        using var closed = SKBitmap.Decode(Shot("closed.png"));
        // Under the pointer, between the scatter's number and its picture: the violet of its sector.
        var top = DesktopTests.At(ready, -340, 100);
        Assert.True(top.Blue > 120 && top.Blue > top.Red && top.Red > top.Green, $"scatter sector pixel {top}");
        var turned = Points(-620, 20, -390, 250).Count(p => DesktopTests.At(ready, p.x, p.y) != DesktopTests.At(turning, p.x, p.y));
        Assert.True(turned >= 300, $"only {turned} points of the wheel changed as it turned");
        // The prize window's OK, green, below its picture.
        var ok = DesktopTests.At(result, -60, -318);
        Assert.True(ok.Green > 140 && ok.Green > ok.Red + 40 && ok.Green > ok.Blue + 40, $"OK button pixel {ok}");
        // Both windows gone: the wheel's face no longer covers the slot screen.
        Assert.NotEqual(DesktopTests.At(ready, -340, 100), DesktopTests.At(closed, -340, 100));
    }

    private static IEnumerable<(int x, int y)> Points(int left, int right, int bottom, int top)
    {
        for (var x = left; x <= right; x += 10)
            for (var y = bottom; y <= top; y += 10)
                yield return (x, y);
    }
}
