using SkiaSharp;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class DeckDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-deck-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Shot(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// From a fresh data directory: the test panel's level-ups reach level 3, game 2's card
    /// downloads it with its progress on the card, and a spin plays on game 2's own slot screen.
    /// </summary>
    [SkippableFact]
    public void A_fresh_player_reaches_level_3_downloads_game_2_from_its_card_and_spins_on_it()
    {
        game.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "deck.txt");
        File.WriteAllLines(script, [
            "frames 20", "click btn_later", "waitfor btn_play 40", "wait 1.5", "screenshot " + Shot("lobby.png"),
            "click btn_play", "waitfor SlotController 60", "wait 2",
            // A bonus game or free spins that a spin brings by chance are played out first.
            "click qa_level_up", "click btn_spin", "settle wnd_level_up", "waitfor wnd_level_up 40", "wait 1", "click btn_close", "waitgone wnd_level_up 10",
            "settle", "wait 1",
            "click qa_level_up", "click btn_spin", "settle wnd_level_up", "waitfor wnd_level_up 40", "wait 1", "click btn_close", "waitgone wnd_level_up 10",
            "settle wnd_open_new_game", "waitfor wnd_open_new_game 10", "wait 1", "back", "waitgone wnd_open_new_game 10", "wait 1",
            // The deck eases a tenth of the way each frame: on a busy machine it takes longer to come to rest.
            "click btn_lobby", "waitfor btn_play 20", "waitstill deck 30",
            "key left", "waitstill deck 30", "screenshot " + Shot("card2.png"),
            "click card2", "wait 0.3", "screenshot " + Shot("downloading.png"),
            "waitfor SlotController 60", "wait 2.5", "click btn_spin", "settle", "wait 1", "screenshot " + Shot("game2.png"), "quit",
        ]);
        // The storage answers as over a slow line, so game 2's files are still coming when the downloading card is shot.
        using var started = game.Launch(["--data", data, "--qa", "--script", script],
            environment: new Dictionary<string, string> { [Slots.Cloud.CloudSettings.StorageLatencyVariable] = "150" });
        var run = started.WaitForExit(120);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr);
        Assert.Contains("\"finish_download_2\":{\"i\":1}", System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(Path.Combine(data, "prefs.json")), @"\s", ""));

        // The front card's corner: game 1 has no badge, game 2 the green download arrow, then the red stop while it downloads.
        var corner = (x: 225f, y: 203f);
        using var lobby = SKBitmap.Decode(Shot("lobby.png"));
        using var card2 = SKBitmap.Decode(Shot("card2.png"));
        using var downloading = SKBitmap.Decode(Shot("downloading.png"));
        var arrow = DesktopTests.At(card2, corner.x - 38, corner.y);
        Assert.True(arrow.Green > arrow.Red + 60, $"download badge pixel {arrow}");
        var stop = DesktopTests.At(downloading, corner.x - 38, corner.y);
        Assert.True(stop.Red > stop.Green + 80, $"stop badge pixel {stop}");
        var none = DesktopTests.At(lobby, corner.x - 38, corner.y);
        Assert.False(none.Green > none.Red + 60, $"game 1 shows a download badge: {none}");

        // Game 2's slot screen after its spin: its purple and blue banner, the green spin button.
        using var second = SKBitmap.Decode(Shot("game2.png"));
        long r = 0, b = 0;
        for (var x = -550; x <= 550; x += 10)
            for (var y = 370; y <= 450; y += 10)
            {
                var c = DesktopTests.At(second, x, y);
                r += c.Red;
                b += c.Blue;
            }
        Assert.True(b > r, $"banner red {r} blue {b}");
        var green = 0;
        for (var x = 700; x <= 910; x += 30)
            for (var y = -480; y <= -390; y += 15)
                if (DesktopTests.At(second, x, y) is var c && c.Green > c.Red + 40 && c.Green > 120) green++;
        Assert.True(green >= 8, $"{green} green points on the spin button");
    }
}
