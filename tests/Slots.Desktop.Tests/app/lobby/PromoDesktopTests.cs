using SkiaSharp;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class PromoDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-promo-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// From a fresh data directory the embedded cloud's promotions are cached, the lobby's
    /// MORE GAMES button comes up in its lower right corner, and its window shows the posters,
    /// three to a page, the fourth on the next.
    /// </summary>
    [SkippableFact]
    public void The_lobby_offers_more_games_and_their_window_pages_through_the_posters()
    {
        game.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name);
        var script = Path.Combine(_dir, "promo.txt");
        File.WriteAllLines(script, [
            "frames 20", "click btn_later", "waitfor btn_promo 40", "wait 1", "screenshot " + Shot("lobby.png"),
            "click btn_promo", "waitfor btn_promo_get_0 5", "wait 1", "screenshot " + Shot("page1.png"),
            "click btn_promo_right", "wait 0.5", "screenshot " + Shot("page2.png"), "quit",
        ]);
        var run = game.Start(["--data", Path.Combine(_dir, "data"), "--script", script]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr + run.Stdout);
        Assert.Equal(4, Directory.GetFiles(Path.Combine(_dir, "data", "promo"), "*.data").Length);

        using var lobby = SKBitmap.Decode(Shot("lobby.png"));
        using var page1 = SKBitmap.Decode(Shot("page1.png"));
        using var page2 = SKBitmap.Decode(Shot("page2.png"));
        // The button's gold rim, left of its centre.
        var rim = DesktopTests.At(lobby, 710, -400);
        Assert.True(rim.Red > 170 && rim.Green > 100 && rim.Blue < 100, $"button rim pixel {rim}");
        // The first poster's red and the second's blue, in their upper left corners.
        var first = DesktopTests.At(page1, -650, 135);
        Assert.True(first.Red > first.Green + 60 && first.Red > first.Blue + 60, $"first poster pixel {first}");
        var second = DesktopTests.At(page1, -190, 135);
        Assert.True(second.Blue > second.Red + 40, $"second poster pixel {second}");
        // The next page: the fourth poster alone, in the middle, in green.
        var fourth = DesktopTests.At(page2, -190, 135);
        Assert.True(fourth.Green > fourth.Red + 40 && fourth.Green > fourth.Blue + 20, $"fourth poster pixel {fourth}");
    }
}
