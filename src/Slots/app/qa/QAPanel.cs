using System.Numerics;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using static Slots.Windows.WindowTemplates;

namespace Slots.App;

/// <summary>
/// The test panel of the slot screen: buttons that bring up the celebrations, the praise, the
/// bonus games, a level-up, the rating request, the bonus wheel, the special bonus, the boosts,
/// extra marks, the present window and crystals without playing for them. Only a game started for testing shows it.
/// </summary>
public sealed class QAPanel : Component
{
    /// <summary>The slot screen carries the panel; set once at start-up from the command line.</summary>
    public static bool OnSlotScreen;

    /// <summary>The slot screen's controller, whose praise clips, labels and celebration picture the panel uses.</summary>
    public UISlotController? controller;

    /// <summary>The next praise clip.</summary>
    public int feedbackNum;

    /// <summary>The step of the praise animation.</summary>
    public int handleFeedbackCount;

    public void big_win() => WindowManager.show_window(EGameWindow.wnd_big_win, controller?.winSprite);

    public void mega_win() => WindowManager.show_window(EGameWindow.wnd_mega_win, controller?.winSprite);

    /// <summary>Every praise clip in turn, with the words the spin shows.</summary>
    public void feedback()
    {
        if (controller is not { } c) return;
        var clip = UISlotController.feedbackClipNames[feedbackNum];
        feedbackNum = (feedbackNum + 1) % UISlotController.feedbackClipNames.Length;
        handleFeedbackCount = 0;
        c.ShowFeedback(clip, handleFeedback);
    }

    public void handleFeedback()
    {
        if (controller is not { } c) return;
        if (c.FeedbackStep(handleFeedbackCount++, handleFeedback)) handleFeedbackCount = 0;
    }

    /// <summary>The next bonus game, with three bonus marks' worth of empty reel pictures, as three marks on the reels would give.</summary>
    public void bonus_game() =>
        WindowManager.show_window(World.GetRandomGame(), new List<object?> { new UIBarabanSprite(), new UIBarabanSprite(), new UIBarabanSprite() });

    /// <summary>A level's worth of experience; the next spin's check makes the level.</summary>
    public void level_up()
    {
        if (World.player is { } p) p.update_experience(GameData.experience_for_levelup(p.get_level()));
    }

    public void rate_us() => WindowManager.show_window(EGameWindow.wnd_rate_us);

    public void wheel()
    {
        ScreenManager.load_screen(EScreen.lobby);
        WindowManager.show_window(EGameWindow.wnd_wheel_fortune);
    }

    /// <summary>The wheel of fortune, whichever wheel the build record names.</summary>
    public void wheel_fortune() => WheelOfFortuneTemplate.ShowFortuneWheel();

    /// <summary>The lobby's timed-bonus button pays its bonus as soon as it wakes.</summary>
    public void special_bonus()
    {
        BonusByTimerButton.qa = true;
        ScreenManager.load_screen(EScreen.lobby);
    }

    public void all_boosters()
    {
        if (World.player is not { } p) return;
        p.reset_triple_level_bonus_time(false);
        p.reset_double_earnings_time(false);
        p.reset_double_bonuses_time(false);
    }

    /// <summary>Two of each extra mark, for the extra-marks plate and the reels that carry them.</summary>
    public void extra_marks()
    {
        if (World.player is not { } p) return;
        p.update_extra_scatter_count(2);
        p.update_extra_wild_count(2);
        p.update_extra_bonus_count(2);
    }

    public void extra_present() => WindowManager.show_window(EGameWindow.wnd_extra_marks_present);

    /// <summary>Crystals to buy boosts with, without the shop.</summary>
    public void crystals() => World.player?.update_crystals(CrystalsGift);

    public const int CrystalsGift = 50;

    internal static void ResetStatics() => OnSlotScreen = false;

    // ---- template ----

    public const string ObjectName = "qa_panel";

    /// <summary>
    /// Where the panel hangs from: its top centre, left of the reels' frame and just below the open
    /// boost panel. Rows go downwards, two buttons to a row, clear of the bottom bar.
    /// </summary>
    public static readonly Vector3 Place = new(-765, 8, 0);

    private static readonly Vector2 ButtonSize = new(172, 38);
    private const float Step = 44f, ColumnStep = 180f;
    private const int Columns = 2;

    /// <summary>The panel's column of small labelled buttons, each calling one operation.</summary>
    public static QAPanel Build(GameObject screen, UISlotController controller)
    {
        var panel = new QAPanel { controller = controller };
        (string name, string text, string face, Action press)[] buttons =
        [
            ("qa_big_win", "BIG WIN", "btn_orange", panel.big_win),
            ("qa_mega_win", "MEGA WIN", "btn_orange", panel.mega_win),
            ("qa_feedback", "PRAISE", "btn_purple", panel.feedback),
            ("qa_bonus_game", "BONUS GAME", "btn_purple", panel.bonus_game),
            ("qa_level_up", "LEVEL UP", "btn_blue", panel.level_up),
            ("qa_rate_us", "RATE US", "btn_blue", panel.rate_us),
            ("qa_wheel", "WHEEL", "btn_green", panel.wheel),
            ("qa_wheel_fortune", "FORTUNE WHEEL", "btn_green", panel.wheel_fortune),
            ("qa_special_bonus", "SPECIAL BONUS", "btn_green", panel.special_bonus),
            ("qa_all_boosters", "ALL BOOSTS", "btn_green", panel.all_boosters),
            ("qa_extra_marks", "EXTRA MARKS", "btn_orange", panel.extra_marks),
            ("qa_extra_present", "PRESENT", "btn_orange", panel.extra_present),
            ("qa_crystals", "+50 CRYSTALS", "btn_blue", panel.crystals),
        ];
        // Above the reels' panels and the lines, below the windows.
        var rows = (buttons.Length + Columns - 1) / Columns;
        var height = rows * Step + 40;
        var root = new GameObject(ObjectName, screen) { localPosition = Place - new Vector3(0, height / 2, 0), depth = 60 };
        root.AddComponent<Panel>();
        var back = AddSprite(root, "bg", UiAtlas(), "panel_dark", Vector3.Zero, new Vector2(Columns * ColumnStep + 14, height));
        back.gameObject.depth = 0;
        var title = AddLabel(root, "lbl_qa", "TEST PANEL", 24, Color.FromHex("f6c026"), new Vector3(0, height / 2 - 19, 0), Columns * ColumnStep);
        title.effect = LabelEffect.Outline;
        title.effectColor = Color.FromHex("5a0a14");
        var top = height / 2 - 36 - ButtonSize.Y / 2;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, text, face, press) = buttons[i];
            var x = (i % Columns - (Columns - 1) / 2f) * ColumnStep;
            var button = AddButton(root, name, face, text, new Vector3(x, top - i / Columns * Step, 0), press, ButtonSize);
            SpinControlsTemplate.ButtonCaption(button, 19);
        }
        root.AddComponent(panel);
        return panel;
    }
}
