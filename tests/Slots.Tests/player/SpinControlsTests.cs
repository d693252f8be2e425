using System.Numerics;
using Slots.Core;
using Slots.App;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>The bottom bar's controls on their own: a player, the built controls, no machine.</summary>
public sealed class SpinControlsTests : GameTest
{
    private readonly PlayerMobile _player;

    public SpinControlsTests()
    {
        World.player = _player = new PlayerMobile();
        _player.init(null);
    }

    private void Build()
    {
        SpinControlsTemplate.Build(new GameObject("slots"), null!);
        Host.Step();
    }

    private static string Text(string name) => GameObject.FindInScene(name)!.GetComponent<Label>()!.text;
    private static T On<T>(string name) where T : class => GameObject.FindInScene(name)!.GetComponent<T>()!;

    [Theory]
    [InlineData("btn_bet_plus", new[] { 0.5f, 1f, 2f, 4f, 5f, 0.25f })]
    [InlineData("btn_bet_minus", new[] { 5f, 4f, 2f, 1f, 0.5f, 0.25f })]
    public void Bet_buttons_walk_the_level_one_ladder_and_wrap(string button, float[] expected)
    {
        Build();
        var seen = new List<float>();
        foreach (var _ in expected)
        {
            Assert.True(Host.Click(button));
            seen.Add(_player.get_last_bet());
            Assert.Equal(Formats.UpToTwoDecimals(seen[^1]), Text("lbl_bet"));
            Assert.Equal(Formats.UpToTwoDecimals(seen[^1] * 30), Text("lbl_bet_total"));
        }
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData(0.25f, "0.25", "7.5")]
    [InlineData(0.5f, "0.5", "15")]
    [InlineData(5f, "5", "150")]
    [InlineData(1.3333f, "1.33", "40")]
    public void Bet_labels_show_at_most_two_decimals(float bet, string perLine, string total)
    {
        _player.set_last_bet(bet);
        Build();
        Assert.Equal(perLine, Text("lbl_bet"));
        Assert.Equal(total, Text("lbl_bet_total"));
    }

    [Fact]
    public void Max_bet_takes_the_level_maximum_and_a_level_up_raises_bet_and_lines()
    {
        _player.set_level(3);
        _player.set_last_bet(0.75f);
        _player.set_last_bet_lines(4);
        Build();
        Assert.Equal("3", Text("lbl_bet_total"));
        Assert.True(Host.Click("btn_max_bet"));
        Assert.Equal(15f, _player.get_last_bet());
        Assert.Equal("60", Text("lbl_bet_total"));

        _player.set_last_bet(0.75f);
        _player.update_level();
        Assert.Equal(20f, _player.get_last_bet());
        Assert.Equal(30, _player.get_last_bet_lines());
        Assert.Equal(("20", "600", "30/30"), (Text("lbl_bet"), Text("lbl_bet_total"), Text("lbl_lines")));
        Assert.Equal(4, On<LinesCountManager>("lines").player_level);
    }

    [Fact]
    public void The_plaque_shows_while_automatic_play_is_on()
    {
        Build();
        var plaque = GameObject.FindInScene("plaque")!;
        UISpinButton.AutoMode = true;
        Host.Step();
        Assert.True(plaque.activeSelf);
        UISpinButton.AutoMode = false;
        Host.Step();
        Assert.False(plaque.activeSelf);
    }

    /// <summary>
    /// The idle glow behind the spin button fades out inside its own picture, and what shows of
    /// it stays on the screen at both ends of its pulse: no edge of it is ever seen.
    /// </summary>
    [Fact]
    public void The_spin_button_glow_fades_out_before_any_edge_of_its_picture_or_of_the_screen()
    {
        Build();
        var glow = GameObject.FindInScene("btn_spin")!.children[0].GetComponent<Sprite>()!;
        var ui = Path.Combine(BuiltPacks.Ensure(), "builtin", "Atlases");
        using var atlas = SkiaSharp.SKBitmap.Decode(Path.Combine(ui, "UI.png"));
        using var table = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(ui, "UI.json")));
        var rect = table.RootElement.GetProperty("sprites").EnumerateArray().Single(e => e.GetProperty("name").GetString() == glow.spriteName);
        int x0 = rect.GetProperty("x").GetInt32(), y0 = rect.GetProperty("y").GetInt32(), w = rect.GetProperty("w").GetInt32(), h = rect.GetProperty("h").GetInt32();

        // What shows of the picture: its pixels above a faint alpha.
        int left = w, right = -1, top = h, bottom = -1;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                if (atlas.GetPixel(x0 + x, y0 + y).Alpha * glow.color.a <= 8) continue;
                Assert.False(x == 0 || y == 0 || x == w - 1 || y == h - 1, $"the glow's picture shows at its edge ({x}, {y})");
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        Assert.True(right >= 0, "the glow shows nothing");

        var tp = glow.gameObject.GetComponent<TweenPosition>()!;
        var ts = glow.gameObject.GetComponent<TweenScale>()!;
        var button = glow.gameObject.parent!.worldPosition;
        foreach (var (at, scale) in new[] { (tp.from, ts.from.X), (tp.to, ts.to.X) })
        {
            var k = glow.size.X / w * scale;
            var centre = button + at;
            var shown = (l: centre.X + (left - w / 2f) * k, r: centre.X + (right + 1 - w / 2f) * k, t: centre.Y + (h / 2f - top) * k, b: centre.Y + (h / 2f - bottom - 1) * k);
            Assert.True(shown.l >= -960 && shown.r <= 960 && shown.t <= 540 && shown.b >= -540, $"the glow reaches past the screen: {shown}");
        }
    }

    [Theory]
    [InlineData(1, "btn_lines_minus", 30)]
    [InlineData(30, "btn_lines_plus", 1)]
    [InlineData(12, "btn_lines_plus", 13)]
    [InlineData(2, "btn_lines_minus", 1)]
    public void Line_buttons_wrap_at_one_and_the_maximum(int lines, string button, int expected)
    {
        _player.set_last_bet_lines(lines);
        Build();
        Assert.Equal($"{lines}/30", Text("lbl_lines"));
        Assert.True(Host.Click(button));
        Assert.Equal(expected, _player.get_last_bet_lines());
        Assert.Equal($"{expected}/30", Text("lbl_lines"));
        // The total follows the line count through the player's event.
        Assert.Equal(Formats.UpToTwoDecimals(0.25f * expected), Text("lbl_bet_total"));
    }

    [Fact]
    public void The_line_label_follows_a_newly_loaded_machine()
    {
        Build();
        Assert.Equal("30/30", Text("lbl_lines"));
        _player.set_last_bet_lines(1);
        _ = new Slots.Core.SlotModel("9", resources: new MemoryResources().Text("slotconfig/vk9", File.ReadAllText(Fixture("flat.json"))));
        Assert.Equal("1/2", Text("lbl_lines"));
    }

    [Theory]
    [InlineData(null, "speed on")]
    [InlineData(1, "speed on")]
    [InlineData(0, "speed off")]
    [InlineData(2, "speed off")]
    public void The_speed_switch_starts_from_the_stored_setting_and_a_click_inverts_it(int? stored, string sprite)
    {
        if (stored is { } v) Prefs.SetInt("Speed", v);
        Build();
        Assert.Equal(sprite, On<Sprite>("btn_speed").spriteName);

        Assert.True(Host.Click("btn_speed"));
        var on = sprite == "speed off";
        Assert.Equal(on ? "speed on" : "speed off", On<Sprite>("btn_speed").spriteName);
        Assert.Equal(on ? 1 : 0, Prefs.GetInt("Speed", -1));
        Assert.Equal(on ? 1f : 0f, UIBaraban.SpeedSetting);
    }

    [Fact]
    public void Free_spins_lock_the_selectors_and_show_on_the_spin_plaque()
    {
        Build();
        var plaque = GameObject.FindInScene("plaque")!;
        Assert.False(plaque.activeSelf, "the plaque would only repeat the button's SPIN");
        _player.set_free_spins_count(7, false);
        Host.Step();
        Assert.True(plaque.activeSelf);
        Assert.Equal("free:7", Text("lbl_spin_mode"));
        var bet = _player.get_last_bet();
        Assert.False(Host.Click("btn_bet_plus"));
        Assert.Equal(bet, _player.get_last_bet());
        Assert.Equal(UISpinButtonLocker.LockedTextColor, On<Label>("lbl_btn_max_bet").color);
        Assert.False(On<LabelGradient>("lbl_btn_max_bet").enabled);
        Assert.NotEqual(Color.white, On<Sprite>("btn_bet_plus").color);

        _player.set_free_spins_count(0, false);
        Host.Step();
        Assert.False(plaque.activeSelf);
        Assert.Equal("SPIN", Text("lbl_spin_mode"));
        Assert.True(Host.Click("btn_bet_plus"));
        Assert.Equal(GameData.next_bet(bet, 1), _player.get_last_bet());
        Assert.Equal(Color.white, On<Label>("lbl_btn_max_bet").color);
        Assert.True(On<LabelGradient>("lbl_btn_max_bet").enabled);
    }

    [Fact]
    public void A_locked_button_stays_grey_when_the_pointer_leaves_it()
    {
        Build();
        var plus = GameObject.FindInScene("btn_bet_plus")!;
        var at = new Vector2(plus.worldPosition.X, plus.worldPosition.Y);
        Input.PointerMove(at);
        Host.Step();
        _player.set_free_spins_count(1, false);
        Input.PointerMove(at + new Vector2(0, 300));
        Host.Step();
        Assert.NotEqual(Color.white, On<Sprite>("btn_bet_plus").color);
    }

    [Fact]
    public void The_panel_slides_up_302_units_then_takes_touches_and_slides_back()
    {
        Build();
        var panel = GameObject.FindInScene("auto_panel")!;
        var manager = On<AutoSpinPanelManager>("auto_spin");
        var home = panel.localPosition;
        Assert.False(panel.activeSelf);

        Assert.True(Host.Click("btn_auto"));
        Assert.True(panel.activeSelf);
        Host.StepSeconds(0.1f);
        Assert.InRange(panel.localPosition.Y - home.Y, 100f, 200f);
        Assert.False(manager.boxCollider!.enabled);
        Host.StepSeconds(0.15f);
        Assert.Equal(home.Y + 302f, panel.localPosition.Y, 3);
        Assert.Equal(5, panel.depth);
        Assert.True(manager.boxCollider.enabled);

        // A second press while it is out leaves it where it is.
        manager.OpenPanel();
        Host.StepSeconds(0.3f);
        Assert.Equal(home.Y + 302f, panel.localPosition.Y, 3);

        // A tap outside the panel closes it.
        Host.ClickAt(new Vector2(-300, 200));
        Assert.Equal(3, panel.depth);
        Host.StepSeconds(0.25f);
        Assert.False(panel.activeSelf);
        Assert.Equal(home.Y, panel.localPosition.Y, 3);
        Assert.False(manager.boxCollider.enabled);
    }

    [Theory]
    [InlineData("SPIN\n<size=200>Hold For Auto SPIN</size>", true, new[] { "SPIN\n@1", "Hold For Auto SPIN@0.45" })]
    [InlineData("SPIN\n<size=200>Hold For Auto SPIN</size>", false, new[] { "SPIN\n<size=200>Hold For Auto SPIN</size>@1" })]
    [InlineData("a<size=100%>b</size>c", true, new[] { "a@1", "b@0.225", "c@1" })]
    [InlineData("a<size=x>b</size", true, new[] { "a<size=x>b</size@1" })]
    [InlineData("[ff0000]<size=400>big[-]</size> end", true, new[] { "big@0.9", " end@1" })]
    public void Size_tags_of_a_rich_label_scale_their_run(string text, bool rich, string[] expected)
    {
        var label = new GameObject("l").AddComponent<Label>();
        label.richText = rich;
        label.sizeUnit = 0.45f / 200f;   // a unit of the test's own: 200 steps are 45 % of the font
        label.text = text;
        Assert.Equal(expected, label.runs.Select(r => $"{r.text}@{r.size:0.###}"));
    }

    [Fact]
    public void The_spin_label_reads_as_two_lines_the_second_smaller()
    {
        Build();
        var label = On<Label>("lbl_spin");
        Assert.Equal("SPIN\nHold For Auto SPIN", label.plainText);
        Assert.True(label.runs[1].size < 0.5f);
    }
}

/// <summary>The spin controls on the open slot screen, playing real spins.</summary>
public sealed class SpinControlsOnScreenTests : SlotGameTest
{
    private static GameObject O(string name) => GameObject.FindInScene(name)!;
    private static UISpinButton SpinButton => UISpinButton.instance!;
    private SpinButtonManager Hold => O("btn_spin").GetComponent<SpinButtonManager>()!;
    private static string SpinLabel => O("lbl_spin").GetComponent<Label>()!.text;
    private static bool Decorated => O("btn_spin").children[0].activeSelf;

    private int Count(string e) => Events.Count(x => x == e);

    private static Vector2 Centre(string name) => new(O(name).worldPosition.X, O(name).worldPosition.Y);

    [Fact]
    public void A_tap_spins_and_the_button_offers_stop_once_the_writes_are_confirmed()
    {
        Assert.Equal(UISpinButton.IdleText, SpinLabel);
        Assert.True(Host.Click("btn_spin"));
        Assert.Equal(1, Count("spin"));
        Assert.True(SpinButton.isLocked);
        Assert.False(Decorated);
        Assert.Equal(UISpinButton.IdleText, SpinLabel);

        // Locked: a tap before the writes are confirmed does not stop the reels.
        Host.Click("btn_spin");
        Assert.True(UISlotController.isPlaying);
        Assert.Equal(0, Count("stop"));

        Assert.True(Host.RunUntil(() => Events.Contains("can stop"), 10));
        Assert.Equal("STOP", SpinLabel);
        Assert.False(SpinButton.isLocked);
        Assert.True(SpinButton.isStopButton);

        var stoppedAt = Time.time;
        Assert.True(Host.Click("btn_spin"));
        Assert.Equal(1, Plays("stop_button"));
        Assert.True(Host.RunUntil(() => Events.Contains("stop"), 10));
        Assert.InRange(Time.time - stoppedAt, 0f, 3f);
        Assert.Equal(UISpinButton.IdleText, SpinLabel);
        Assert.False(SpinButton.isLocked);
        Assert.False(SpinButton.isStopButton);
        Assert.True(Decorated);
        Assert.Equal(1, Count("spin"));
    }

    [Fact]
    public void A_tap_with_too_few_coins_returns_the_button_to_idle()
    {
        Player.set_monets(1);
        Assert.True(Host.Click("btn_spin"));
        Assert.Equal(["cancel"], Events);
        Assert.Equal(EGameWindow.wnd_out_of_coins, WindowManager.current_window?.window_name);
        Assert.False(SpinButton.isLocked);
        Assert.False(SpinButton.isStopButton);
        Assert.True(Decorated);
        Assert.Equal(UISpinButton.IdleText, SpinLabel);
        Assert.False(O("btn_bet_plus").GetComponent<UISpinButtonLocker>()!.is_locked);
        Assert.True(O("auto_spin").GetComponent<AutoSpinPanelManager>()!.canShowPanel);
    }

    [Fact]
    public void A_hold_longer_than_the_threshold_starts_automatic_play_and_its_release_is_ignored()
    {
        Input.PointerDown(Centre("btn_spin"));
        Host.StepSeconds(Hold.pressedTime - 0.1f);
        Assert.Empty(Events);
        Host.StepSeconds(0.2f);
        Assert.True(UISpinButton.AutoMode);
        Assert.Equal(1, Count("spin"));
        Assert.Equal("STOP", SpinLabel);
        Assert.Equal(1f, O("lbl_auto").GetComponent<Label>()!.alpha);
        Assert.Equal(SpinButtonManager.AutoLabelY, O("lbl_spin_mode").localPosition.Y);

        Input.PointerUp(Centre("btn_spin"));
        Host.Step();
        Assert.Equal(1, Count("spin"));
        Assert.True(UISlotController.isPlaying);

        // Automatic play goes on by itself, the selectors locked throughout.
        Assert.True(Host.RunUntil(() => Count("spin") >= 3 || WindowManager.current_window is not null, 30), string.Join(",", Events) + $" playing {UISlotController.isPlaying} auto {UISpinButton.AutoMode} up {Controller.isUploadSucceed} reels {string.Join(",", Controller.reels.Select(r => r!.rotationMode + ":" + r.time_rotation.ToString("0.0")))} count {UIBaraban.countTime}");
        Assert.True(O("btn_bet_plus").GetComponent<UISpinButtonLocker>()!.is_locked);
    }

    [Fact]
    public void A_press_while_automatic_play_runs_switches_it_off_and_the_spin_finishes()
    {
        UISpinButton.AutoSpinMode();
        Assert.True(Host.RunUntil(() => Events.Contains("can stop"), 10));
        Assert.False(SpinButton.isLocked);

        Input.PointerDown(Centre("btn_spin"));
        Host.Step();
        Assert.False(UISpinButton.AutoMode);
        Assert.Equal(0f, O("lbl_auto").GetComponent<Label>()!.alpha);
        Assert.Equal(0f, O("lbl_spin_mode").localPosition.Y);
        Host.StepSeconds(Hold.pressedTime + 0.2f);
        Assert.False(UISpinButton.AutoMode);   // a long press that switched it off does not switch it back on
        Input.PointerUp(Centre("btn_spin"));
        Host.Step();

        Assert.True(Host.RunUntil(() => Events.Contains("stop"), 10));
        CloseWindows();
        Host.StepSeconds(2);
        Assert.Equal(1, Count("spin"));
        Assert.Equal(UISpinButton.IdleText, SpinLabel);
        Assert.False(SpinButton.isLocked);
        Assert.False(O("btn_bet_plus").GetComponent<UISpinButtonLocker>()!.is_locked);
    }

    [Fact]
    public void Stop_during_automatic_play_switches_it_off()
    {
        UISpinButton.AutoSpinMode();
        Assert.True(Host.RunUntil(() => Events.Contains("can stop"), 10));
        SpinButton.Spin();   // the tap itself, without the press that would switch it off first
        Assert.False(UISpinButton.AutoMode);
        Assert.Equal(1, Plays("stop_button"));
        Assert.True(Host.RunUntil(() => Events.Contains("stop"), 10));
        CloseWindows();
        Host.StepSeconds(2);
        Assert.Equal(1, Count("spin"));
        Assert.Equal(UISpinButton.IdleText, SpinLabel);
    }

    [Fact]
    public void The_panel_does_not_open_during_a_spin_and_a_choice_starts_automatic_play()
    {
        var manager = O("auto_spin").GetComponent<AutoSpinPanelManager>()!;
        var panel = O("auto_panel");
        Controller.Spin();
        manager.OpenPanel();
        Host.Step();
        Assert.False(panel.activeSelf);
        Assert.True(Host.RunUntil(() => Events.Contains("stop"), 10));
        CloseWindows();

        Assert.True(Host.Click("btn_auto"));
        Host.StepSeconds(0.3f);
        Assert.True(Host.Click("btn_auto_100"));
        Assert.True(UISpinButton.AutoMode);
        Assert.Equal(2, Count("spin"));
        Host.StepSeconds(0.3f);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void A_free_spin_locker_stays_locked_through_each_free_spin_and_opens_after_the_last()
    {
        var locker = O("btn_bet_plus").GetComponent<UISpinButtonLocker>()!;
        Player.set_free_spins_count(2, false);
        Assert.True(locker.is_locked);
        Assert.True(PlaySpin());
        Assert.Equal(1, Player.get_free_spins_count());
        Assert.True(locker.is_locked);
        CloseWindows();
        Assert.True(PlaySpin());
        Assert.Equal(0, Player.get_free_spins_count());
        Assert.False(locker.is_locked);
    }

    [Fact]
    public void The_back_key_switches_automatic_play_off_before_it_leaves_the_screen()
    {
        UISpinButton.AutoMode = true;
        Host.PressBack();
        Assert.False(UISpinButton.AutoMode);
        Assert.Equal(EScreen.slots, ScreenManager.current_screen!.GetScreenType());
    }
}
