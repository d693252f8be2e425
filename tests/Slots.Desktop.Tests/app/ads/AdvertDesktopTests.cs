using SkiaSharp;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class AdvertDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-adverts-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The adverts in the real window: the interstitial after a spin with its close, a rewarded
    /// video counting down, its reward window, and the banner under the settings window.
    /// </summary>
    [SkippableFact]
    public void An_interstitial_a_rewarded_video_its_reward_and_the_banner_show()
    {
        game.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name);
        var data = Path.Combine(_dir, "data");
        // No entry interstitial to get in the way of the script (the lobby's chance is 0), and one after every spin.
        Directory.CreateDirectory(Path.Combine(data, "cloud"));
        File.WriteAllText(Path.Combine(data, "cloud", "ads2.json"),
            """{"preferences": {"lobby_interstitial": 1, "interstitial_on_open": true, "lobby_interstitial_chance": 0, "daily_rewarded_limit": 10, "spin_ad": 1, "first_session_interstitials": true}}""");
        var script = Path.Combine(_dir, "adverts.txt");
        File.WriteAllLines(script, [
            "frames 20", "click btn_later", "waitfor btn_play 40", "wait 2", "click btn_play", "waitfor SlotController 20", "wait 1",
            "click btn_spin", "waitfor btn_advert_close 25", "wait 0.5", "screenshot " + Shot("interstitial.png"),
            "click btn_advert_close", "waitgone advert 5", "settle", "click btn_lobby", "waitfor btn_play 20", "wait 1",
            "window wnd_out_of_coins", "waitfor btn_video 10", "wait 1", "click btn_video", "waitfor lbl_countdown 5", "wait 3",
            "screenshot " + Shot("rewarded.png"), "waitgone advert 25", "waitfor btn_ok 5", "wait 1", "screenshot " + Shot("reward.png"),
            "click btn_ok", "wait 1", "window wnd_settings", "waitfor advert_banner 10", "wait 1", "screenshot " + Shot("banner.png"), "quit",
        ]);
        var run = game.Start(["--data", data, "--script", script]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr + run.Stdout);

        using var interstitial = SKBitmap.Decode(Shot("interstitial.png"));
        using var rewarded = SKBitmap.Decode(Shot("rewarded.png"));
        using var reward = SKBitmap.Decode(Shot("reward.png"));
        using var banner = SKBitmap.Decode(Shot("banner.png"));
        var close = DesktopTests.At(interstitial, 850, 426);   // the red ring under its white cross
        Assert.True(close.Red > 150 && close.Green < 110, $"close button pixel {close}");
        // The countdown's purple badge along the bottom of the video.
        var badge = DesktopTests.At(rewarded, -230, -455);
        Assert.True(badge.Blue > 120 && badge.Red > badge.Green, $"countdown pixel {badge}");
        // The reward window's OK, green; the advert is gone.
        var ok = DesktopTests.At(reward, -60, -185);
        Assert.True(ok.Green > 140 && ok.Green > ok.Red + 40, $"OK button pixel {ok}");
        // The banner's picture at the bottom edge, bright, not the dim lobby under the window's shade.
        var strip = DesktopTests.At(banner, 260, -478);
        Assert.True(Math.Max(strip.Red, Math.Max(strip.Green, strip.Blue)) > 90, $"banner pixel {strip}");
    }
    /// <summary>
    /// The lobby's video button in the real window: bright while a video is ready; at the day's
    /// limit (0 here) FREE COINS keeps its window open with the reason in yellow, and the lobby's
    /// button turns grey with the reason above it.
    /// </summary>
    [SkippableFact]
    public void The_lobby_s_video_button_and_the_day_s_limit_show_and_say_why()
    {
        game.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name);
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "cloud"));
        File.WriteAllText(Path.Combine(data, "cloud", "ads2.json"),
            """{"preferences": {"lobby_interstitial": 1, "interstitial_on_open": false, "lobby_interstitial_chance": 0, "daily_rewarded_limit": 0, "spin_ad": 1000}}""");
        var script = Path.Combine(_dir, "limit.txt");
        File.WriteAllLines(script, [
            "frames 20", "click btn_later", "waitfor btn_play 40", "wait 3", "screenshot " + Shot("ready.png"),
            "window wnd_out_of_coins", "waitfor btn_video 10", "wait 1", "click btn_video", "wait 1", "screenshot " + Shot("limit.png"),
            "back", "waitgone btn_video 5", "wait 1", "screenshot " + Shot("grey.png"), "quit",
        ]);
        var run = game.Start(["--data", data, "--script", script]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr + run.Stdout);

        using var ready = SKBitmap.Decode(Shot("ready.png"));
        using var limit = SKBitmap.Decode(Shot("limit.png"));
        using var grey = SKBitmap.Decode(Shot("grey.png"));
        // The button's emerald face, left of its coin: bright while ready, dimmed once refused.
        var on = DesktopTests.At(ready, -855, -400);
        var off = DesktopTests.At(grey, -855, -400);
        Assert.True(on.Green > on.Red + 60 && on.Green > 110, $"ready button pixel {on}");
        Assert.True(off.Green < on.Green - 30, $"refused button pixel {off} against {on}");
        int Yellow(SKBitmap image, float x0, float x1, float y)
        {
            var n = 0;
            for (var x = x0; x < x1; x += 3)
                for (var dy = -14f; dy <= 14f; dy += 3)
                    if (DesktopTests.At(image, x, y + dy) is var c && c.Red > 200 && c.Green > 160 && c.Blue < 130) n++;
            return n;
        }
        // The reason in the window, under its text, and above the lobby's button once the window is gone.
        Assert.True(Yellow(limit, -400, 400, -88) > 40, "no reason in the out-of-coins window");
        Assert.True(Yellow(ready, -880, -300, -282) == 0, "a reason above a ready button");
        Assert.True(Yellow(grey, -880, -300, -282) > 30, "no reason above the grey button");
    }
}
