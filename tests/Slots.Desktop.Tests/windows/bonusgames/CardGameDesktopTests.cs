using SkiaSharp;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class CardGameDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-cards-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The test panel's first bonus game is the card game: its felt table, the red card backs
    /// and the red bet button show, and a bet turns the card in play.
    /// </summary>
    [SkippableFact]
    public void The_card_game_lies_on_its_felt_and_a_bet_turns_the_card_in_play()
    {
        game.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name);
        var script = Path.Combine(_dir, "cards.txt");
        File.WriteAllLines(script, [
            "frames 20", "click btn_later", "waitfor btn_play 40", "click btn_play", "waitfor SlotController 60", "wait 2",
            "click qa_bonus_game", "waitfor btn_red 5", "wait 1", "screenshot " + Shot("before.png"),
            "click btn_red", "wait 0.6", "screenshot " + Shot("turned.png"), "quit",
        ]);
        var run = game.Start(["--data", Path.Combine(_dir, "data"), "--script", script, "--qa"]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr);

        using var before = SKBitmap.Decode(Shot("before.png"));
        using var turned = SKBitmap.Decode(Shot("turned.png"));
        var felt = DesktopTests.At(before, 250, -90);
        var back = DesktopTests.At(before, -15 - 150, 20);   // a card still to come, below the medallion
        var red = DesktopTests.At(before, -545, -300);   // right of its label
        Assert.True(felt.Green > felt.Red + 40 && felt.Green > 70, $"felt pixel {felt}");
        Assert.True(back.Red > 90 && back.Green < back.Red / 2, $"card back pixel {back}");
        Assert.True(red.Red > 150 && red.Green < red.Red / 2, $"red button pixel {red}");
        // The card in play shows its ivory face where its back was.
        var face = DesktopTests.At(turned, 45, 20);   // off the suit, which is on the middle line
        Assert.True(face.Red > 180 && face.Green > 170 && face.Blue > 140, $"turned card pixel {face}");
    }
}
