using SkiaSharp;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class NewGameTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-newgame-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Shot(string name) => Path.Combine(_dir, name);

    [SkippableFact]
    public void Reaching_level_3_unlocks_game_2_whose_download_opens_its_own_slot_screen()
    {
        game.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // A player one stake short of level 3: the first spin reaches it.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"EXPERIENCE":{"f":5999},"LEVEL":{"i":2}}""");
        var script = Path.Combine(_dir, "newgame.txt");
        File.WriteAllLines(script, [
            "frames 20", "click btn_later", "waitfor btn_play 40", "click btn_play", "waitfor SlotController 60", "wait 2",
            "screenshot " + Shot("game1.png"),
            "click btn_spin", "settle wnd_level_up", "waitfor wnd_level_up 40", "wait 1", "click btn_close", "waitgone wnd_level_up 10",
            "settle wnd_open_new_game", "waitfor wnd_open_new_game 10", "wait 1", "screenshot " + Shot("unlocked.png"),
            "click btn_download", "waitgone wnd_open_new_game 60", "wait 1", "waitfor SlotController 20", "wait 2.5",
            "screenshot " + Shot("game2.png"), "quit",
        ]);
        var run = game.Start(["--data", data, "--script", script]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr);
        Assert.True(File.Exists(Path.Combine(data, "files", "game2", "MarksAtlas.webp")), "game 2 was not downloaded");
        Assert.Contains("\"finish_download_2\":{\"i\":1}", System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(Path.Combine(data, "prefs.json")), @"\s", ""));

        using var unlocked = SKBitmap.Decode(Shot("unlocked.png"));
        var button = DesktopTests.At(unlocked, -130, -262);   // beside its caption
        Assert.True(button.Green > 150 && button.Green > button.Red + 50, $"download button pixel {button}");

        // Game 2 is dressed in its own art: game 1's banner and pillars are red, game 2's purple and blue.
        using var first = SKBitmap.Decode(Shot("game1.png"));
        using var second = SKBitmap.Decode(Shot("game2.png"));
        foreach (var (image, name, red) in new[] { (first, "game 1", true), (second, "game 2", false) })
        {
            var banner = Average(image, -550, 550, 370, 450);
            var pillars = Average(image, -575, -545, -200, 200);
            Assert.True(red ? banner.r > banner.b + 40 : banner.b > banner.r + 20, $"{name}: banner {banner}");
            Assert.True(red ? pillars.r > pillars.b + 40 : pillars.b > pillars.r + 20, $"{name}: pillars {pillars}");
        }
        // The slot screen, not the lobby: the green spin button at the right of the bottom bar.
        var green = 0;
        for (var x = 700; x <= 910; x += 30)
            for (var y = -480; y <= -390; y += 15)
                if (DesktopTests.At(second, x, y) is var c && c.Green > c.Red + 40 && c.Green > 120) green++;
        Assert.True(green >= 8, $"{green} green points on the spin button");
    }

    /// <summary>The mean colour of a design-canvas rectangle, sampled every 10 units.</summary>
    private static (int r, int g, int b) Average(SKBitmap image, int left, int right, int bottom, int top)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var x = left; x <= right; x += 10)
            for (var y = bottom; y <= top; y += 10)
            {
                var c = DesktopTests.At(image, x, y);
                r += c.Red; g += c.Green; b += c.Blue; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }
}
