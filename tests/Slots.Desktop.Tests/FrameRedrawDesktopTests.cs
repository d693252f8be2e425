using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Slots.Desktop.Tests;

/// <summary>
/// A frame redraws only what changed, on the window or on kept pictures of it; what it leaves
/// must match the same frame drawn whole, on the login, the lobby, the slot screen, the shop and a mega win.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed partial class FrameRedrawDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-redraw-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [GeneratedRegex(@"^checkframe (\d+) pixels differ, largest channel difference (\d+)", RegexOptions.Multiline)]
    private static partial Regex CheckLine();

    [SkippableFact]
    public void What_a_frame_leaves_on_the_window_matches_the_frame_drawn_whole()
    {
        game.RequireDisplay();
        var script = Path.Combine(_dir, "check.txt");
        string[] steps =
        [
            "waitfor btn_later 60", "checkframe", "click btn_later", "waitfor btn_play 40", "wait 1", "checkframe",
            "play 1", "waitfor SlotController 60", "wait 2", "waitfor btn_advert_close 3", "click btn_advert_close", "wait 1",
            "checkframe", "wait 0.5", "checkframe",
            "window wnd_shop", "wait 1.5", "checkframe", "wait 0.3", "checkframe", "back", "wait 1", "checkframe",
            "window wnd_mega_win", "wait 1", "checkframe", "wait 1", "checkframe", "quit",
        ];
        File.WriteAllLines(script, steps);
        var run = game.Start(["--data", Path.Combine(_dir, "data"), "--script", script, "--size", "1280x720"], timeoutSeconds: 240);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var checks = CheckLine().Matches(run.Stdout).Select(m => (pixels: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), largest: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.True(steps.Count(s => s == "checkframe") == checks.Count, run.Stdout);
        // The window rounds a blend a shade apart from a picture now and then; a part left undrawn or drawn
        // out of order differs by far more, over far more pixels.
        foreach (var (pixels, largest) in checks)
            Assert.True(largest <= 2 && pixels <= 1280 * 720 / 500, $"{pixels} pixels differ, by up to {largest}:\n{run.Stdout}");
    }
}
