using SkiaSharp;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class HistoryDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-history-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Rounds played in the window show in HISTORY with their results as mark pictures; its
    /// EXPORT and the command line's --export-history, run without a display, write the same lines.
    /// </summary>
    [SkippableFact]
    public void Played_rounds_show_in_the_history_window_and_export_from_it_and_from_the_command_line()
    {
        game.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "history.png");
        var script = Path.Combine(_dir, "history.txt");
        File.WriteAllLines(script, [
            "frames 20", "click btn_later", "waitfor btn_play 40", "click btn_play", "waitfor btn_history 20", "wait 1",
            "spin-until-win 30", "settle", "spin-until-win 30", "settle", "wait 1",
            "click btn_history", "waitfor btn_history_export 10", "wait 1", "screenshot " + shot,
            "click btn_history_export", "wait 0.5", "quit",
        ]);
        var run = game.Start(["--data", data, "--script", script]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr);

        using (var image = SKBitmap.Decode(shot))
        {
            // The newest round's result: a light well of small mark pictures of many colours.
            var cells = new List<SKColor>();
            for (var x = -195; x <= -25; x += 4)
                for (var y = 200; y <= 300; y += 4)
                    cells.Add(DesktopTests.At(image, x, y));
            Assert.True(cells.Count(c => c.Red > 200 && c.Green > 200 && c.Blue > 200) > cells.Count / 4, "the result's well is not light");
            Assert.True(cells.Select(c => (c.Red / 32, c.Green / 32, c.Blue / 32)).Distinct().Count() >= 12, "the result shows no pictures");
        }

        var fromButton = Assert.Single(Directory.GetFiles(data, "history-*.jsonl"));
        var lines = File.ReadAllLines(fromButton);
        Assert.True(lines.Length >= 2, $"{lines.Length} rounds exported");
        Assert.All(lines, l => Assert.StartsWith("{\"round\":", l));

        var exported = Path.Combine(_dir, "exported.jsonl");
        var export = game.Start(["--data", data, "--export-history", exported], withDisplay: false);
        Assert.True(export.ExitCode == 0, export.Stderr);
        Assert.Equal($"{lines.Length} rounds written to {exported}", export.Stdout.Trim().Split('\n')[^1]);
        Assert.Equal(File.ReadAllText(fromButton), File.ReadAllText(exported));
    }
}
