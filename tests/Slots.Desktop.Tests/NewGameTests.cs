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
            "frames 20", "click btn_later", "waitfor btn_play 40", "click btn_play", "waitfor SlotController 10", "wait 2",
            "screenshot " + Shot("game1.png"),
            "click btn_spin", "waitfor wnd_level_up 40", "wait 1", "click btn_close", "waitgone wnd_level_up 10",
            "waitfor wnd_open_new_game 10", "wait 1", "screenshot " + Shot("unlocked.png"),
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

        // Game 2 is dressed in its own art: its reel window and frame differ from game 1's throughout.
        using var first = SKBitmap.Decode(Shot("game1.png"));
        using var second = SKBitmap.Decode(Shot("game2.png"));
        var differing = 0;
        var samples = 0;
        for (var x = -900; x <= 900; x += 60)
            for (var y = -300; y <= 400; y += 50)
            {
                samples++;
                var (a, b) = (DesktopTests.At(first, x, y), DesktopTests.At(second, x, y));
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 60) differing++;
            }
        Assert.True(differing > samples / 3, $"only {differing} of {samples} points differ between the two machines");
        // The slot screen, not the lobby: the green spin button at the right of the bottom bar.
        var green = 0;
        for (var x = 700; x <= 910; x += 30)
            for (var y = -480; y <= -390; y += 15)
                if (DesktopTests.At(second, x, y) is var c && c.Green > c.Red + 40 && c.Green > 120) green++;
        Assert.True(green >= 8, $"{green} green points on the spin button");
    }
}
