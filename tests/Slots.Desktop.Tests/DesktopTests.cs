using SkiaSharp;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class DesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-desktop-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string[] Args(params string[] more) => ["--data", Path.Combine(_dir, "data"), "--scene", "demo", .. more];

    /// <summary>The window pixel of a design-canvas point, for the default 1280 × 720 window.</summary>
    internal static (int x, int y) Pixel(float designX, float designY) =>
        ((int)((designX + 960) * 1280 / 1920f), (int)((540 - designY) * 720 / 1080f));

    internal static SKColor At(SKBitmap image, float designX, float designY)
    {
        var (x, y) = Pixel(designX, designY);
        return image.GetPixel(x, y);
    }

    [SkippableFact]
    public void A_screenshot_run_exits_cleanly_and_shows_the_machine()
    {
        game.RequireDisplay();
        var png = Path.Combine(_dir, "shot.png");
        var run = game.Start(Args("--screenshot", png, "--frames", "40"));
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.True(File.Exists(png), "no screenshot was written");
        using var image = SKBitmap.Decode(png);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The letter-boxed canvas is drawn: the dark-red backdrop in a corner, the green
        // spin button and the red title banner where the scene puts them.
        var corner = At(image, -940, 520);
        var spin = At(image, 200, -400);
        var banner = At(image, -435, 390);
        Assert.True(spin.Green > spin.Red + 40 && spin.Green > 120, $"spin button pixel {spin}");
        Assert.True(banner.Red > 130 && banner.Green < banner.Red / 2, $"banner pixel {banner}");
        Assert.NotEqual(corner, spin);
        Assert.DoesNotContain("No sound device", run.Stdout);
    }

    [SkippableFact]
    public void A_script_clicks_by_name_and_the_click_stops_the_reels()
    {
        game.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name);
        var script = Path.Combine(_dir, "stop.txt");
        File.WriteAllLines(script, [
            "frames 20", "screenshot " + Shot("spinning-1.png"), "frames 3", "screenshot " + Shot("spinning-2.png"),
            "click btn_spin", "frames 5", "screenshot " + Shot("stopped-1.png"), "frames 3", "screenshot " + Shot("stopped-2.png"), "quit",
        ]);
        var run = game.Start(Args("--script", script));
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr + run.Stdout);
        Assert.True(ReelsDiffer(Shot("spinning-1.png"), Shot("spinning-2.png")), "the reels should move while spinning");
        Assert.False(ReelsDiffer(Shot("stopped-1.png"), Shot("stopped-2.png")), "the reels should stand still after the click");
    }

    /// <summary>Compares the top band of the reel window, above where the coins fly.</summary>
    internal static bool ReelsDiffer(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        var (left, top) = Pixel(-440, 250);
        var (right, bottom) = Pixel(440, 120);
        for (var py = top; py < bottom; py += 2)
            for (var px = left; px < right; px += 2)
                if (x.GetPixel(px, py) != y.GetPixel(px, py)) return true;
        return false;
    }

    [SkippableFact]
    public void A_second_start_on_a_data_folder_says_so_in_one_line_and_exits_5_while_the_first_plays_on()
    {
        game.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "play.txt");
        File.WriteAllLines(script, ["echo started", "waitfor btn_never_there 600"]);
        using var first = game.Launch(["--data", data, "--scene", "demo", "--script", script]);
        first.WaitForOutput("started", 120);

        var second = game.Start(["--data", data, "--scene", "demo", "--screenshot", Path.Combine(_dir, "second.png"), "--frames", "5"]);
        Assert.Equal(5, second.ExitCode);
        var said = Assert.Single((second.Stdout + second.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("already runs on the data folder " + Path.GetFullPath(data), said, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "second.png")));

        // The first runs on, and quits as it always does.
        const int sigterm = 15;
        first.Signal(sigterm);
        var run = first.WaitForExit(60);
        Assert.True(run.ExitCode == 0, run.Stderr);
    }

    [SkippableFact]
    public void Without_a_display_the_game_says_so_and_exits_2()
    {
        // This one needs no display at all, only the built game.
        var run = game.Start(Args("--frames", "1"), withDisplay: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no X display", run.Stderr);
    }

    [SkippableFact]
    public void Bad_options_are_refused_with_the_usage()
    {
        var run = game.Start(["--frames", "zero"], withDisplay: false);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Usage:", run.Stderr);
    }

    public static TheoryData<string, bool> UnreadableScripts => new()
    {
        { "missing.txt", true },
        { "missing.txt", false },
        { Path.Combine("no-such-folder", "script.txt"), true },
        { "a-folder", true },
    };

    /// <summary>A script that cannot be read ends the run before the window opens: one line that names it, exit 1.</summary>
    [SkippableTheory]
    [MemberData(nameof(UnreadableScripts))]
    public void A_script_that_cannot_be_read_is_named_in_one_line_and_the_game_exits_1(string name, bool withDisplay)
    {
        if (withDisplay) game.RequireDisplay();
        Directory.CreateDirectory(Path.Combine(_dir, "a-folder"));
        var script = Path.Combine(_dir, name);
        var run = game.Start(Args("--script", script), withDisplay);
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, run.Stderr);
        Assert.StartsWith($"Cannot read the script {script}: ", lines[0]);
        Assert.DoesNotContain("Unhandled", run.Stdout + run.Stderr);
    }
}

[Collection(DesktopCollection.Name)]
public sealed class WindowScreenshotTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void A_window_opened_from_the_lobby_display_shows_its_panel_over_it()
    {
        game.RequireDisplay();
        var before = Path.Combine(_dir, "lobby.png");
        var after = Path.Combine(_dir, "help.png");
        var script = Path.Combine(_dir, "help.txt");
        File.WriteAllLines(script, ["frames 10", "screenshot " + before, "click btn_help", "wait 0.8", "screenshot " + after, "quit"]);
        var run = game.Start(["--data", Path.Combine(_dir, "data"), "--scene", "lobby", "--script", script]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        using var lobby = SKBitmap.Decode(before);
        using var help = SKBitmap.Decode(after);
        // The window's gold frame at the left edge of its panel and its red title ribbon,
        // where the lobby showed a game card and the backdrop.
        var frame = help.GetPixel(197, 360);
        var ribbon = help.GetPixel(470, 90);
        Assert.True(frame.Red > 180 && frame.Green > 120 && frame.Blue < 90, $"frame pixel {frame}");
        Assert.True(ribbon.Red > 150 && ribbon.Green < 90, $"ribbon pixel {ribbon}");
        Assert.NotEqual(lobby.GetPixel(197, 360), frame);
        // The backdrop dims the lobby around the window.
        var corner = (lobby.GetPixel(60, 700), help.GetPixel(60, 700));
        Assert.True(corner.Item2.Red + corner.Item2.Green + corner.Item2.Blue < corner.Item1.Red + corner.Item1.Green + corner.Item1.Blue);
    }
}

[Collection(DesktopCollection.Name)]
public sealed class StartUpTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void A_fresh_start_shows_the_login_and_the_guest_choice_reaches_the_lobby()
    {
        game.RequireDisplay();
        var login = Path.Combine(_dir, "login.png");
        var lobby = Path.Combine(_dir, "lobby.png");
        var script = Path.Combine(_dir, "start.txt");
        var slots = Path.Combine(_dir, "slots.png");
        string Shot(string name) => Path.Combine(_dir, name);
        File.WriteAllLines(script, [
            "frames 20", "screenshot " + login, "click btn_later", "waitfor btn_play 40", "wait 1", "screenshot " + lobby,
            "click btn_play", "waitfor SlotController 60", "wait 2", "screenshot " + slots,
            "click btn_spin", "wait 0.4", "screenshot " + Shot("spin-1.png"), "frames 2", "screenshot " + Shot("spin-2.png"),
            "spin-until-win 25", "wait 0.6", "screenshot " + Shot("won.png"), "quit",
        ]);
        var run = game.Start(["--data", Path.Combine(_dir, "data"), "--script", script]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("Lobby reached", run.Stdout);
        using var first = SKBitmap.Decode(login);
        using var second = SKBitmap.Decode(lobby);
        // The login's blue sign-in button; the lobby's green play button and the coins of a new player.
        var signIn = first.GetPixel(560, 480);
        var play = second.GetPixel(560, 505);
        Assert.True(signIn.Blue > 150 && signIn.Blue > signIn.Red + 60, $"sign-in pixel {signIn}");
        Assert.True(play.Green > 150 && play.Green > play.Red + 50, $"play pixel {play}");
        Assert.True(File.Exists(Path.Combine(_dir, "data", "files", "game1", "MarksAtlas.webp")), "game 1 was not downloaded");
        // The slot screen dressed from the download: a gold pole between the reels, the red pillar, the line markers.
        using var third = SKBitmap.Decode(slots);
        var pole = Enumerable.Range(0, 30).Select(k => DesktopTests.At(third, 90, -100 - k * 5)).Count(c => c.Red > 180 && c.Green > 140 && c.Blue < 110);
        var pillar = DesktopTests.At(third, -565, -230);
        var marker = DesktopTests.At(third, -517, 295);
        Assert.True(pole >= 5, $"{pole} gold pixels on the pole");
        Assert.True(pillar.Red > 120 && pillar.Green < 80, $"pillar pixel {pillar}");
        Assert.True(marker.Red > 150 && marker.Green < 90, $"first line marker pixel {marker}");
        // Mid-spin the reels move; a won spin is played to its line display.
        Assert.True(DesktopTests.ReelsDiffer(Shot("spin-1.png"), Shot("spin-2.png")), "the reels should move while spinning");
        Assert.Matches(@"Script: spin \d+ won", run.Stdout);
        Assert.DoesNotContain("Script:", run.Stderr);
        Assert.True(DesktopTests.ReelsDiffer(slots, Shot("won.png")), "the won screen should differ from the one at rest");
        // The double-up plate's violet face beside the reels: slid in after the manual win, absent at rest.
        using var won = SKBitmap.Decode(Shot("won.png"));
        var offered = DesktopTests.At(won, 650, 75);
        var resting = DesktopTests.At(third, 650, 75);
        Assert.True(offered.Blue > offered.Red, $"double-up pixel {offered} after the win");
        Assert.True(resting.Red > resting.Blue, $"double-up pixel {resting} at rest");
    }
}

[Collection(DesktopCollection.Name)]
public sealed class SlotScreenTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-screen-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The reel window's rows, as the slot screen lays them out: three of 180 over the reels' 540.</summary>
    private static readonly float[] RowEdges = [258f, 80f, -100f, -278f];

    private static readonly float[] ReelCentres = [-360f, -180f, 0f, 180f, 360f];

    /// <summary>
    /// Every machine's settled screen, and then the lobby's pay table. With one pay line in play (the
    /// middle row's), the lines where the rows meet cross nothing but the reels' glass: no mark reaches
    /// past its cell. The spin button's words stay on its face. The pay table opened in the lobby
    /// shows the first machine's special marks.
    /// </summary>
    [SkippableFact]
    public void Each_machine_settles_as_a_clean_grid_and_the_lobby_pay_table_shows_its_marks()
    {
        game.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name);
        var script = new List<string> { "frames 20", "click btn_later", "waitfor btn_play 40" };
        for (var g = 1; g <= 3; g++)
            script.AddRange([$"play {g}", "waitfor SlotController 30", "click btn_lines_plus", "wait 1", $"screenshot {Shot($"game{g}.png")}"]);
        script.AddRange(["click btn_lobby", "waitfor btn_play 10", "click btn_help", "wait 1", $"screenshot {Shot("help.png")}", "quit"]);
        File.WriteAllLines(Shot("script.txt"), script);
        var run = game.Start(["--data", Path.Combine(_dir, "data"), "--script", Shot("script.txt")]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr + run.Stdout);

        for (var g = 1; g <= 3; g++)
        {
            using var image = SKBitmap.Decode(Shot($"game{g}.png"));
            foreach (var y in RowEdges)
                foreach (var x in ReelCentres)
                {
                    // Across the cell, clear of the poles: one colour, the glass's, from side to side.
                    var line = Enumerable.Range(-14, 29).Select(k => DesktopTests.At(image, x + k * 5, y)).ToArray();
                    var glass = line[14];
                    var off = line.FirstOrDefault(c => Math.Abs(c.Red - glass.Red) + Math.Abs(c.Green - glass.Green) + Math.Abs(c.Blue - glass.Blue) > 30, glass);
                    Assert.True(off == glass, $"game {g}: a mark shows on the edge of the row at y {y} of the reel at x {x}: {off} on glass {glass}");
                }
        }

        // The spin button's words stay on its green face: below its middle, every row's white
        // lettering lies within that row's green.
        using (var slot = SKBitmap.Decode(Shot("game1.png")))
        {
            var (left, top) = DesktopTests.Pixel(560, -440);
            var (right, bottom) = DesktopTests.Pixel(959, -539);
            for (var py = top; py <= bottom; py++)
            {
                var row = Enumerable.Range(left, right - left + 1).Select(px => (px, c: slot.GetPixel(px, py))).ToArray();
                var green = row.Where(p => p.c.Green > p.c.Red + 40 && p.c.Green > p.c.Blue + 40).Select(p => p.px).ToArray();
                var white = row.Where(p => p.c.Red > 215 && p.c.Green > 215 && p.c.Blue > 215).Select(p => p.px).ToArray();
                if (white.Length == 0) continue;
                Assert.True(green.Length > 0 && white.Min() > green.Min() && white.Max() < green.Max(),
                    $"the spin button's lettering spills off its face on row {py}: white {white.Min()}–{white.Max()}, green {(green.Length > 0 ? $"{green.Min()}–{green.Max()}" : "none")}");
            }
        }

        using var help = SKBitmap.Decode(Shot("help.png"));
        var background = DesktopTests.At(help, -210, 172);
        foreach (var x in new[] { -420f, 0f, 420f })
        {
            var area = (from dx in Enumerable.Range(-6, 13) from dy in Enumerable.Range(-6, 13) select DesktopTests.At(help, x + dx * 5, 165 + dy * 5)).ToArray();
            var painted = area.Count(c => Math.Abs(c.Red - background.Red) + Math.Abs(c.Green - background.Green) + Math.Abs(c.Blue - background.Blue) > 60);
            Assert.True(painted > area.Length / 4, $"the pay table shows no mark picture at x {x}: {painted} of {area.Length} pixels differ from its panel {background}");
        }
    }
}

[Collection(DesktopCollection.Name)]
public sealed class ExitDialogTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-exit-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Starts a guest game whose script does <paramref name="steps"/> in the lobby, then goes on to the slot screen and quits.</summary>
    private DesktopFixture.Game Launch(params string[] steps)
    {
        var script = Path.Combine(_dir, "script.txt");
        // The deck deals its cards for a second after the lobby is up; the pixels below are read at rest.
        File.WriteAllLines(script, ["click btn_later", "waitfor btn_play 60", "wait 2", "echo lobby up", .. steps,
            "click btn_play", "waitfor SlotController 30", "echo slots up", "quit"]);
        var running = game.Launch(["--data", Path.Combine(_dir, "data"), "--script", script]);
        running.WaitForOutput("lobby up", 120);
        return running;
    }

    /// <summary>The game played on after the dialog: it reached the slot screen and quit by its script.</summary>
    private static DesktopFixture.Run PlayedOn(DesktopFixture.Game running)
    {
        var run = running.WaitForExit(120);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr);
        Assert.Contains("slots up", run.Stdout);
        return run;
    }

    [SkippableFact]
    public void Escape_taps_open_the_exit_dialog_over_the_lobby_and_close_it_and_the_game_plays_on()
    {
        game.RequireDisplay();
        var before = Path.Combine(_dir, "before.png");
        var after = Path.Combine(_dir, "after.png");
        using var running = Launch("waitfor ExitDialog 60", "frames 2", "screenshot " + before, "echo dialog up",
            "waitgone ExitDialog 60", "frames 2", "screenshot " + after);
        game.TapKey("Escape");
        running.WaitForOutput("dialog up", 60);
        game.TapKey("Escape");
        PlayedOn(running);
        // The dialog's red YES button, then the lobby's backdrop in its place (below the front card's rim and
        // clear of its sparkles) and the play button no longer shaded.
        using var open = SKBitmap.Decode(before);
        using var closed = SKBitmap.Decode(after);
        var yes = (open.GetPixel(480, 443), closed.GetPixel(480, 443));
        Assert.True(yes.Item1.Red > 150 && yes.Item1.Green < 90, $"YES pixel {yes.Item1}");
        Assert.True(yes.Item2.Red < 100, $"the dialog is still there: {yes.Item2}");
        var play = (open.GetPixel(560, 505), closed.GetPixel(560, 505));
        Assert.True(play.Item2.Green > play.Item1.Green + 40, $"play button {play.Item1} under the dialog, {play.Item2} after");
    }

    [SkippableFact]
    public void The_close_box_asks_with_the_exit_dialog_and_no_keeps_the_game()
    {
        game.RequireDisplay();
        using var running = Launch("waitfor ExitDialog 60", "echo dialog up", "click btn_no", "waitgone ExitDialog 10",
            // Once answered, the box's press is not asked again.
            "frames 30", "waitgone ExitDialog 1");
        game.PressCloseBox("Starlight Slots");
        Assert.Contains("dialog up", PlayedOn(running).Stdout);
    }
}

[Collection(DesktopCollection.Name)]
public sealed class SignalTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_signal_during_a_spin_quits_with_exit_0_the_state_saved_and_the_cloud_closed(int signal, string name)
    {
        game.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "spin.txt");
        File.WriteAllLines(script, [
            "click btn_later", "waitfor btn_play 60", "click btn_play", "waitfor SlotController 20", "wait 2",
            "click btn_spin", "echo spin started", "wait 600",
        ]);
        using var running = game.Launch(["--data", data, "--script", script]);
        running.WaitForOutput("spin started", 120);
        // Started as a player starts it, whatever the test runner ignores.
        Assert.False(running.Ignores(signal), $"the game was started with {name} ignored");
        running.Signal(signal);
        var run = running.WaitForExit(30);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains($"{name} received: quitting", run.Stdout);
        Assert.DoesNotContain("Script:", run.Stderr);

        // The preference file is whole (nothing moved aside or left half-written) and holds the spin.
        Assert.DoesNotContain(Directory.GetFiles(data), f => f.Contains(".corrupt") || f.EndsWith(".tmp"));
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        float Float(string key) => prefs.RootElement.GetProperty(key).GetProperty("f").GetSingle();
        Assert.Equal(1, prefs.RootElement.GetProperty("PLAY_TIMES").GetProperty("i").GetInt32());
        Assert.Equal(1, prefs.RootElement.GetProperty("finish_download_1").GetProperty("i").GetInt32());
        var stake = Float("EXPERIENCE");
        Assert.True(stake > 0, "the spin's stake is counted as experience");
        Assert.True(Float("MONETS") >= 5000 - stake, $"coins {Float("MONETS")} after a stake of {stake}");
        // The embedded cloud closed its database: SQLite leaves no write-ahead log after a clean close.
        Assert.True(File.Exists(Path.Combine(data, "cloud", "cloud.db")));
        Assert.False(File.Exists(Path.Combine(data, "cloud", "cloud.db-wal")), "the cloud's database was not closed");
    }
}

[Collection(DesktopCollection.Name)]
public sealed class FirstStartTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-first-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A user's own empty data folder, and none of the game's settings in the environment.</summary>
    private Dictionary<string, string> Environment(string? packs = null) => new()
    {
        ["XDG_DATA_HOME"] = Path.Combine(_dir, "home"),
        ["SLOTS_DATA_DIR"] = "",
        ["SLOTS_PACKS_DIR"] = packs ?? "",
    };

    [SkippableFact]
    public void An_installed_game_given_a_data_directory_builds_its_art_there_and_draws_the_login_from_it()
    {
        game.RequireDisplay();
        var dll = game.CopyGame(Path.Combine(_dir, "game"));
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "login.png");
        var script = Path.Combine(_dir, "login.txt");
        File.WriteAllLines(script, ["frames 20", "screenshot " + shot, "quit"]);
        using var running = game.Launch(["--data", data, "--script", script], gameDll: dll, environment: Environment());
        var run = running.WaitForExit(240);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Error load bundle", run.Stderr);
        Assert.True(File.Exists(Path.Combine(data, "packs", "manifest.json")), "the art was not built in the data directory");
        Assert.False(Directory.Exists(Path.Combine(_dir, "home", "starlight-slots")), "the game used the default data folder");
        // The login is drawn from the built art: the blue sign-in button and the first game's card.
        using var login = SKBitmap.Decode(shot);
        var signIn = login.GetPixel(560, 480);
        var card = login.GetPixel(200, 170);
        Assert.True(signIn.Blue > 150 && signIn.Blue > signIn.Red + 60, $"sign-in pixel {signIn}");
        Assert.True(card.Red > 120, $"card pixel {card}");
    }

    public static TheoryData<string> MissingArt => ["packs that cannot be written", "packs without the interface atlas"];

    [SkippableTheory]
    [MemberData(nameof(MissingArt))]
    public void Art_that_cannot_be_had_ends_the_start_with_one_line_that_says_where(string situation)
    {
        game.RequireDisplay();
        string packs, where;
        if (situation == "packs that cannot be written")
        {
            var file = Path.Combine(_dir, "a-file");
            File.WriteAllText(file, "");
            packs = Path.Combine(file, "packs");
            where = packs;
        }
        else
        {
            packs = Path.Combine(_dir, "packs");
            using var build = game.Launch(["--data", Path.Combine(_dir, "built"), "--frames", "1"], environment: Environment(packs));
            var first = build.WaitForExit(240);
            Assert.True(first.ExitCode == 0, first.Stderr);
            // A pack that says it is complete but lost its interface atlas.
            var manifestPath = Path.Combine(packs, "manifest.json");
            var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(manifestPath))!;
            Assert.True(manifest["files"]!.AsObject().Remove("builtin/Atlases/UI.png"));
            File.WriteAllText(manifestPath, manifest.ToJsonString());
            File.Delete(Path.Combine(packs, "builtin", "Atlases", "UI.png"));
            where = Path.Combine(packs, "builtin");
        }
        using var running = game.Launch(["--data", Path.Combine(_dir, "data"), "--frames", "30"], environment: Environment(packs));
        var run = running.WaitForExit(240);
        Assert.Equal(3, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, run.Stderr);
        Assert.Contains(where, lines[0]);
        Assert.StartsWith("The game's art ", lines[0]);
    }

    [SkippableFact]
    public void A_cloud_folder_that_cannot_be_used_ends_the_start_with_one_line_that_names_it()
    {
        game.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "cloud"), "");
        using var running = game.Launch(["--data", data, "--frames", "30"], environment: Environment());
        var run = running.WaitForExit(240);
        Assert.Equal(4, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, run.Stderr);
        Assert.StartsWith("The game's cloud could not start: ", lines[0]);
        Assert.Contains(Path.Combine(data, "cloud"), lines[0]);
    }
}
