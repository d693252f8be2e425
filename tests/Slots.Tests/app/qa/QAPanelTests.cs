using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>The test panel on game 1's slot screen, pressed by its buttons' names, with the real cloud on loopback.</summary>
public sealed class QAPanelTests : SlotGameTest
{
    protected override bool Qa => true;

    private QAPanel Panel => GameObject.FindInScene(QAPanel.ObjectName)!.GetComponent<QAPanel>()!;

    private static readonly string[] Buttons =
        ["qa_big_win", "qa_mega_win", "qa_feedback", "qa_bonus_game", "qa_level_up", "qa_rate_us", "qa_wheel", "qa_wheel_fortune", "qa_special_bonus", "qa_all_boosters",
         "qa_extra_marks", "qa_extra_present", "qa_crystals"];

    private void Press(string button) => Assert.True(Host.Click(button), $"{button} is covered");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_slot_screen_carries_the_panel_only_when_the_game_starts_with_it(bool qa)
    {
        Slots.App.Game.Compose(new GameOptions { Qa = qa });
        ScreenManager.load_screen(EScreen.lobby);
        Host.Step();
        ScreenManager.load_screen(EScreen.slots, 1, false);
        Host.Step();
        Assert.Equal(EScreen.slots, ScreenManager.current_screen!.GetScreenType());
        foreach (var button in Buttons) Assert.Equal(qa, GameObject.FindInScene(button) is { activeInHierarchy: true });
    }

    [Fact]
    public void The_panel_stands_clear_of_the_reels_the_spin_button_and_the_lobby_button()
    {
        var reels = GameObject.FindInScene("slot_panel")!;
        var clip = reels.GetComponent<Panel>()!.clipSize;
        var covered = new[]
        {
            ("reels", Box(reels, (-clip.X / 2, -clip.Y / 2, clip.X / 2, clip.Y / 2))),
            ("btn_spin", ColliderBox("btn_spin")),
            ("btn_lobby", ColliderBox("btn_lobby")),
            ("btn_boost", ColliderBox("btn_boost")),
        };
        foreach (var button in Buttons)
        {
            var box = ColliderBox(button);
            foreach (var (name, other) in covered)
                Assert.False(box.l < other.r && other.l < box.r && box.b < other.t && other.b < box.t, $"{button} overlaps {name}");
            // Nothing lies over the button either: a press at its centre reaches it.
            Assert.Same(GameObject.FindInScene(button), Input.HitTest(new((box.l + box.r) / 2, (box.b + box.t) / 2)));
        }
    }

    [Fact]
    public void The_open_boost_panel_leaves_every_button_of_the_panel_uncovered()
    {
        Press("btn_boost");
        Assert.True(Host.RunUntil(() => GameObject.FindInScene("btn_boost")!.GetComponent<SlotBoostButton>()!.canHidePanel, 10));
        foreach (var button in Buttons)
        {
            var box = ColliderBox(button);
            Assert.Same(GameObject.FindInScene(button), Input.HitTest(new((box.l + box.r) / 2, (box.t - 2))));
        }
        var panel = GameObject.FindInScene("boost_panel_bg")!;
        var bottom = Box(panel, panel.GetComponent<Widget>()!.localRect).b;
        var back = GameObject.FindInScene(QAPanel.ObjectName)!.Find("bg")!;
        var top = Box(back, back.GetComponent<Widget>()!.localRect).t;
        Assert.True(bottom >= top, $"the boost panel reaches down to {bottom}, over the test panel that reaches up to {top}");
    }

    private static (float l, float b, float r, float t) ColliderBox(string name)
    {
        var o = GameObject.FindInScene(name)!;
        return Box(o, o.GetComponent<Collider>()!.localBox);
    }

    private static (float l, float b, float r, float t) Box(GameObject o, (float l, float b, float r, float t) local)
    {
        var low = o.TransformPoint(new(local.l, local.b, 0));
        var high = o.TransformPoint(new(local.r, local.t, 0));
        return (low.X, low.Y, high.X, high.Y);
    }

    [Fact]
    public void Praise_presses_show_every_clip_once_in_table_order_then_start_again()
    {
        var names = UISlotController.feedbackClipNames;
        var label = Controller.feedbackLabel!;
        var home = label.gameObject.localPosition;
        var shown = new List<string>();
        for (var i = 0; i <= names.Length; i++)
        {
            Press("qa_feedback");
            shown.Add(label.text);
            // Each press runs the whole rise, hold and fade, with the panel taking the fade ends.
            Host.StepSeconds(1.2f);
            Assert.True(label.gameObject.activeSelf && label.alpha > 0.99f, $"press {i + 1}: the praise is not held up");
            Assert.Equal(home.Y + 90, label.gameObject.localPosition.Y, 1);
            Host.StepSeconds(1f);
            Assert.False(label.gameObject.activeSelf, $"press {i + 1}: the praise is still up");
            Assert.Equal(home, label.gameObject.localPosition);
            Assert.Equal(0, Panel.handleFeedbackCount);
        }
        Assert.Equal([.. names, names[0]], Host.Audio.played.Select(p => p.clip).Where(names.Contains));
        Assert.Equal(names.Append(names[0]).Select(n => n.Replace('_', ' ').ToUpperInvariant()), shown);
    }

    [Theory]
    [InlineData("qa_big_win", EGameWindow.wnd_big_win, true)]
    [InlineData("qa_mega_win", EGameWindow.wnd_mega_win, true)]
    [InlineData("qa_rate_us", EGameWindow.wnd_rate_us, false)]
    [InlineData("qa_extra_present", EGameWindow.wnd_extra_marks_present, false)]
    public void A_window_button_opens_its_window_over_the_slot_screen(string button, EGameWindow window, bool withPicture)
    {
        Press(button);
        Assert.Equal(window, WindowManager.current_window?.window_name);
        Assert.Same(withPicture ? Controller.winSprite : null, WindowManager.current_window!.init_vars);
        Assert.NotNull(Controller.winSprite);
        Assert.Equal(EScreen.slots, ScreenManager.current_screen!.GetScreenType());
    }

    [Fact]
    public void Bonus_game_pressed_twice_opens_the_card_game_then_the_chest_game()
    {
        var opened = new List<EGameWindow>();
        for (var i = 0; i < 2; i++)
        {
            Press("qa_bonus_game");
            Assert.True(Host.RunUntil(() => WindowManager.current_window is { windowBase: not null }, 5));
            var shown = WindowManager.current_window!;
            opened.Add(shown.window_name);
            // Three bonus marks' worth, as a spin with three bonus marks would hand over.
            Assert.Equal(3, Assert.IsType<List<object?>>(shown.init_vars).Count);
            CloseWindows();
            Assert.Null(WindowManager.current_window);
        }
        Assert.Equal([EGameWindow.wnd_bonus_game_card, EGameWindow.wnd_bonus_game_box], opened);
    }

    [Fact]
    public void Level_up_gives_a_level_s_experience_and_the_next_spin_makes_the_level()
    {
        var level = Player.get_level();
        Press("qa_level_up");
        Assert.Equal(GameData.experience_for_levelup(level), Player.get_experience(), 3);
        Assert.Equal(level, Player.get_level());
        var queued = new List<EGameWindow>();
        UISlotController.OnStopEvent += () => queued.AddRange(WindowManager.windowsList.Select(w => w.window_name));
        Assert.True(PlaySpin());
        Assert.Equal(level + 1, Player.get_level());
        Assert.Contains(EGameWindow.wnd_level_up, queued);
    }

    [Fact]
    public void All_boosts_start_the_three_boosts_for_their_hours()
    {
        var before = DateTime.Now;
        Assert.All(Boosts(), b => Assert.True(b.expires <= before, $"{b.name} runs already"));
        Press("qa_all_boosters");
        Assert.All(Boosts(), b => Assert.InRange(b.expires, before.AddHours(b.hours), DateTime.Now.AddHours(b.hours)));
    }

    private IEnumerable<(string name, DateTime expires, int hours)> Boosts() =>
    [
        ("triple level bonus", Player.triple_level_bonus_expire_time, GameData.TRIPLE_LEVEL_BOUNUS_HOURS),
        ("double earnings", Player.double_earnings_expire_time, GameData.DOUBLE_EARNINGS_HOURS),
        ("double bonuses", Player.double_bonuses_expire_time, GameData.DOUBLE_BONUSES_HOURS),
    ];

    [Fact]
    public void Extra_marks_and_crystals_add_theirs_and_the_present_shows_its_own_window_until_ok()
    {
        Press("qa_extra_marks");
        Press("qa_crystals");
        Assert.Equal((2, 2, 2), (Player.get_extra_scatter_count(), Player.get_extra_wild_count(), Player.get_extra_bonus_count()));
        Assert.Equal(QAPanel.CrystalsGift, Player.get_crystals());
        Assert.Equal("2", GameObject.FindInScene("lbl_extra_wild")!.GetComponent<Label>()!.text);

        Press("qa_extra_present");
        Assert.IsType<Window_ExtraPresent>(WindowManager.current_window!.windowBase);
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is { isOpen: true }, 5));
        Assert.True(Host.Click("btn_present_ok"));
        Assert.True(Host.RunUntil(() => WindowManager.current_window is null, 5));
    }

    [Fact]
    public void Wheel_goes_to_the_lobby_and_turns_the_bonus_wheel()
    {
        Press("qa_wheel");
        Host.Step();
        Assert.Equal(EScreen.lobby, ScreenManager.current_screen!.GetScreenType());
        Assert.True(Host.RunUntil(() => WindowManager.current_window is { window_name: EGameWindow.wnd_wheel_fortune, windowBase: not null }, 5));
    }

    [Theory]
    [InlineData(GameConfData.WheelBonus, "qa_wheel", typeof(Window_Wheel))]
    [InlineData(GameConfData.WheelFortune, "qa_wheel", typeof(Window_WheelOfFortune))]
    [InlineData(GameConfData.WheelBonus, "qa_wheel_fortune", typeof(Window_WheelOfFortune))]
    [InlineData(GameConfData.WheelFortune, "qa_wheel_fortune", typeof(Window_WheelOfFortune))]
    public void The_wheel_buttons_open_the_configured_wheel_or_the_wheel_of_fortune(string configured, string button, Type opened)
    {
        GameConfData.Instance.m_Wheel = configured;
        Press(button);
        Assert.True(Host.RunUntil(() => WindowManager.current_window is { window_name: EGameWindow.wnd_wheel_fortune, windowBase: not null }, 5));
        Assert.IsType(opened, WindowManager.current_window!.windowBase);
    }

    [Fact]
    public void Special_bonus_goes_to_the_lobby_which_pays_the_bonus_once()
    {
        var coins = Player.get_monets();
        var bonus = Player.get_bonus_coins();
        Press("qa_special_bonus");
        Host.Step();
        Assert.Equal(EScreen.lobby, ScreenManager.current_screen!.GetScreenType());
        Host.StepSeconds(6f);
        Assert.Equal(coins + bonus, Player.get_monets(), 3);
        // The switch is spent: the next visit to the lobby pays nothing.
        ScreenManager.load_screen(EScreen.slots, 1, false);
        Host.Step();
        ScreenManager.load_screen(EScreen.lobby);
        Host.StepSeconds(6f);
        Assert.Equal(coins + bonus, Player.get_monets(), 3);
    }
}
