using System.Numerics;
using Slots.App;
using Slots.Engine;
using Slots.Slot;
using static Slots.Windows.WindowTemplates;

namespace Slots.Player;

/// <summary>The slot screen's controls on the bottom bar: bet, lines, automatic spins, speed and the spin button.</summary>
public static class SpinControlsTemplate
{
    /// <summary>The row the controls sit on, inside the bottom bar.</summary>
    public const float RowY = -460f, CaptionY = -402f;

    /// <summary>How much of the font size one step of the spin label's size tag is worth: its second line at 40 % of the first, so it fits on the face.</summary>
    public const float SpinLabelSizeUnit = 0.4f / 200f;

    /// <summary>The controls draw above the reels and their lines.</summary>
    public const int ControlsDepth = 70;

    private static readonly Color Gold = Color.FromHex("ffe27a");
    private static readonly Color CaptionColor = Color.FromHex("e6d9ff");

    public static void Build(GameObject root, UISlotController controller)
    {
        var controls = new GameObject("spin_controls", root);
        controls.AddComponent<Panel>().depth = ControlsDepth;

        var notice = Notice(controls);
        Lines(controls);
        Bets(controls, notice);
        Win(controls, notice);
        var auto = AutoSpin(controls, notice);
        Speed(controls);
        auto.labelCount = SpinButton(controls);

        ScreenSlots.AutoSpinOn = () => UISpinButton.AutoMode;
        ScreenSlots.AutoSpinOff = () => UISlotController.SetAutoSpinMode(false);
    }

    private static void Lines(GameObject controls)
    {
        var group = new GameObject("lines", controls);
        var manager = new LinesCountManager();
        AddCaption(group, "LINES", LinesX);
        manager.labelLinesCount = ValueBox(group, "lbl_lines", LinesX, 110);
        Locked(StepButton(group, "btn_lines_minus", "btn_minus", LinesX - StepOffset, manager.on_button_lines_minus), free: true, auto: true);
        Locked(StepButton(group, "btn_lines_plus", "btn_plus", LinesX + StepOffset, manager.on_button_lines), free: true, auto: true);
        group.AddComponent(manager);
    }

    // The bar's row, left to right after the lobby button: lines, bet, total bet, win, max bet, auto, fast, spin.
    private const float LinesX = -553, BetX = -295, TotalBetX = -85, WinX = 90, MaxBetX = 267, AutoX = 420, StepOffset = 87;
    private const float TotalBetWidth = 150, WinWidth = 180;

    private static void Bets(GameObject controls, NoticePlaque notice)
    {
        var group = new GameObject("bet", controls);
        var manager = new BetCountManager { notice = notice };
        AddCaption(group, "BET", BetX);
        manager.labelBet = ValueBox(group, "lbl_bet", BetX, 120);
        AddCaption(group, "TOTAL BET", TotalBetX);
        manager.labelBetTotal = ValueBox(group, "lbl_bet_total", TotalBetX, TotalBetWidth);
        Locked(StepButton(group, "btn_bet_minus", "btn_minus", BetX - StepOffset, manager.on_button_bet_minus), free: true, auto: true);
        Locked(StepButton(group, "btn_bet_plus", "btn_plus", BetX + StepOffset, manager.on_button_bet), free: true, auto: true);
        var max = AddButton(group, "btn_max_bet", "btn_blue", "MAX BET", new Vector3(MaxBetX, RowY, 0), manager.on_button_bet_max, new Vector2(150, 84));
        ButtonCaption(max, 28);
        Locked(max, free: true, auto: true);
        group.AddComponent(manager);
    }

    /// <summary>The WIN field beside the total bet.</summary>
    private static void Win(GameObject controls, NoticePlaque notice)
    {
        var group = new GameObject("win", controls);
        AddCaption(group, "WIN", WinX);
        var label = ValueBox(group, "lbl_win", WinX, WinWidth);
        group.AddComponent(new WinMeter { labelWin = label, notice = notice, fontSize = label.fontSize });
    }

    /// <summary>Where the notice plaque stands: over the foot of the reels, clear of the bar.</summary>
    public static readonly Vector3 NoticeAt = new(0, -258, 0);

    private static NoticePlaque Notice(GameObject controls)
    {
        var holder = new GameObject("notice", controls);
        var back = AddSprite(holder, "notice_plaque", UiAtlas(), "panel_dark", NoticeAt, new Vector2(760, 64));
        back.gameObject.depth = 6;
        // The frame alone lets the reels show through; a dark fill inside it keeps the words clear.
        var fill = AddSprite(back.gameObject, "notice_fill", UiAtlas(), "white", Vector3.Zero, new Vector2(740, 52));
        fill.color = new Color(0.12f, 0.02f, 0.04f, 0.9f);
        fill.gameObject.depth = -1;
        var label = AddLabel(back.gameObject, "lbl_notice", "", 34, Gold, Vector3.Zero, 740);
        label.effect = LabelEffect.Outline;
        label.effectColor = Color.FromHex("3a0a05");
        label.gameObject.depth = 1;
        return (NoticePlaque)holder.AddComponent(new NoticePlaque { plaque = back.gameObject, label = label, back = back, fill = fill });
    }

    /// <summary>The automatic-spin button and the panel of choices that slides up out of the bar above it.</summary>
    private static AutoSpinPanelManager AutoSpin(GameObject controls, NoticePlaque notice)
    {
        const float panelX = 330, columnX = 150;
        var manager = new AutoSpinPanelManager { notice = notice };
        var auto = AddButton(controls, "btn_auto", "btn_green", "AUTO", new Vector3(AutoX, RowY, 0), manager.OpenPanel, new Vector2(140, 84));
        ButtonCaption(auto, 32);
        Locked(auto, free: false, auto: true);

        var holder = new GameObject("auto_spin", controls);

        // A tap anywhere outside the open panel closes it.
        var catcher = new GameObject("auto_catcher", holder);
        catcher.AddComponent<Panel>().depth = 3;
        var box = catcher.AddComponent(new Collider { size = new Vector2(1920 * 2, 1080 * 2) }) as Collider;
        catcher.AddComponent<Button>().onClick.Add(manager.ClosePanel);
        box!.enabled = false;

        // The panel shows only above the bar's edge, so it slides out from behind the bar.
        var view = new GameObject("auto_view", holder) { localPosition = new Vector3(panelX, -200, 0) };
        var clip = view.AddComponent<Panel>();
        clip.depth = 2;
        clip.clipping = Clipping.Clip;
        clip.clipSize = new Vector2(640, 300);

        var panel = new GameObject("auto_panel", view) { localPosition = new Vector3(0, -AutoSpinPanelManager.Travel, 0) };
        panel.AddComponent<Panel>().depth = AutoSpinPanelManager.MovingDepth;
        var back = AddSprite(panel, "bg", UiAtlas(), "panel_dark", Vector3.Zero, new Vector2(600, 296));
        back.gameObject.depth = 0;
        back.gameObject.AddComponent<Collider>();   // a tap between the choices does not close the panel
        static float Row(int i) => 106 - i * 53;
        (string name, string text, Action choose)[] choices =
        [
            ("btn_auto_25", "25", manager.on_button_25_spins),
            ("btn_auto_50", "50", manager.on_button_50_spins),
            ("btn_auto_100", "100", manager.on_button_100_spins),
            ("btn_auto_200", "200", manager.on_button_200_spins),
            ("btn_auto_until_you_stop", "UNTIL YOU STOP", manager.on_button_until_you_stop),
        ];
        for (var i = 0; i < choices.Length; i++)
        {
            var (name, text, choose) = choices[i];
            var b = AddButton(panel, name, "btn_purple", text, new Vector3(-columnX, Row(i), 0), choose, new Vector2(250, 46));
            ButtonCaption(b, 28);
        }

        // The stop conditions: each button steps its own setting, and its label says what it is now.
        var heading = AddLabel(panel, "lbl_auto_stop", "STOP AUTO ON", 24, CaptionColor, new Vector3(columnX, Row(0), 0), 270);
        heading.gameObject.depth = 2;
        Label Stop(int row, string name, Action step)
        {
            var b = AddButton(panel, name, "btn_blue", " ", new Vector3(columnX, Row(row), 0), step, new Vector2(270, 46));
            ButtonCaption(b, 22);
            return b.gameObject.children.Select(c => c.GetComponent<Label>()).First(l => l is not null)!;
        }
        manager.labelStopFeature = Stop(1, "btn_auto_stop_feature", manager.on_button_stop_feature);
        manager.labelStopWin = Stop(2, "btn_auto_stop_win", manager.on_button_stop_win);
        manager.labelStopLoss = Stop(3, "btn_auto_stop_loss", manager.on_button_stop_loss);
        manager.labelStopLevelUp = Stop(4, "btn_auto_stop_level_up", manager.on_button_stop_level_up);
        panel.SetActive(false);

        manager.panel = panel;
        manager.boxCollider = box;
        holder.AddComponent(manager);
        return manager;
    }

    private const float SpeedX = 544;

    private static void Speed(GameObject controls)
    {
        var switcher = new UISlotSpeedButton();
        var button = AddButton(controls, "btn_speed", UISlotSpeedButton.OnSprite, "", new Vector3(SpeedX, RowY, 0), switcher.OnClick, new Vector2(92, 92));
        switcher.button = button;
        switcher.sprite = button.gameObject.GetComponent<Sprite>();
        button.gameObject.AddComponent(switcher);
        var caption = AddLabel(controls, "lbl_speed", "FAST", 24, CaptionColor, new Vector3(SpeedX, CaptionY + 6, 0), 120);
        caption.gameObject.depth = 3;
    }

    /// <summary>Where the spin button stands: at the bar's right end, its halo inside the screen.</summary>
    public static readonly Vector3 SpinButtonAt = new(760, RowY + 14, 0);

    /// <summary>The halo stands a little above the button's centre, so it shows around the top and sides and fades out above the screen's bottom edge.</summary>
    public static readonly Vector3 GlowAt = new(0, 30, 0);

    /// <summary>The large spin button: a pulsing glow while idle, the rich label, and the plaque of the press-and-hold handler.</summary>
    /// <returns>The plaque's automatic-play line, which shows the spins left.</returns>
    private static Label SpinButton(GameObject controls)
    {
        var o = new GameObject("btn_spin", controls) { localPosition = SpinButtonAt, depth = 4 };

        // First child: the idle decoration.
        var glow = AddSprite(o, "decoration", UiAtlas(), "spin_glow", GlowAt, new Vector2(400, 250));
        glow.gameObject.depth = -1;
        glow.color = new Color(1f, 0.9f, 0.45f, 0.55f);
        var tp = glow.gameObject.AddComponent(new TweenPosition { from = GlowAt, to = GlowAt + new Vector3(0, 6, 0), duration = 0.9f, style = Tweener.Style.PingPong, method = Tweener.Method.EaseInOut }) as TweenPosition;
        var ts = glow.gameObject.AddComponent(new TweenScale { from = Vector3.One, to = new Vector3(1.08f, 1.08f, 1), duration = 0.9f, style = Tweener.Style.PingPong, method = Tweener.Method.EaseInOut }) as TweenScale;

        var face = o.AddComponent<Sprite>();
        face.atlas = UiAtlas();
        face.spriteName = "btn_spin";
        face.size = SpinFace;
        o.AddComponent<Collider>();
        var button = o.AddComponent<Button>();

        var label = AddLabel(o, "lbl_spin", UISpinButton.IdleText, 58, Color.white, new Vector3(0, 2, 0), SpinFace.X - 30);
        label.height = SpinFace.Y - 30;
        label.richText = true;
        label.sizeUnit = SpinLabelSizeUnit;
        label.effect = LabelEffect.Outline;
        label.effectColor = Color.FromHex("3a0a05");
        label.gameObject.AddComponent<LabelGradient>();

        // The plaque over the button: spins left, and "AUTO" while automatic play is on.
        var plaque = AddSprite(o, "plaque", UiAtlas(), "panel_dark", new Vector3(0, SpinFace.Y / 2 + 30, 0), new Vector2(170, 54));
        var mode = AddLabel(plaque.gameObject, "lbl_spin_mode", SpinButtonManager.SpinText, 26, Gold, Vector3.Zero, 160);
        mode.gameObject.AddComponent<LabelGradient>();
        var autoLabel = AddLabel(plaque.gameObject, "lbl_auto", "AUTO", 22, Color.FromHex("7dff8a"), new Vector3(0, 13, 0), 160);
        autoLabel.alpha = 0f;

        o.AddComponent(new SpinButtonManager { labelSpin = mode, labelAuto = autoLabel, pressedTime = 0.8f });
        o.AddComponent(new SpinPlaque { plaque = plaque.gameObject, labelSpin = mode, labelAuto = autoLabel });
        var spin = new UISpinButton { button = button, labelSpin = label, tp = tp, ts = ts };
        button.onClick.Add(spin.OnTap);
        o.AddComponent(spin);
        o.AddComponent<SpinKeys>();
        return autoLabel;
    }

    /// <summary>The spin button's face, the green pill with its gold rim.</summary>
    public static readonly Vector2 SpinFace = new(280, 166);

    private static Button StepButton(GameObject group, string name, string sprite, float x, Action action) =>
        AddButton(group, name, sprite, "", new Vector3(x, RowY, 0), action, new Vector2(72, 72));

    private static Label ValueBox(GameObject group, string name, float x, float width)
    {
        var box = AddSprite(group, name.Replace("lbl_", "box_"), UiAtlas(), "panel_dark", new Vector3(x, RowY, 0), new Vector2(width, 66));
        var label = AddLabel(box.gameObject, name, "", 38, Gold, Vector3.Zero, width - 8);
        label.effect = LabelEffect.Shadow;
        label.effectColor = new Color(0, 0, 0, 0.7f);
        return label;
    }

    private static void AddCaption(GameObject group, string text, float x)
    {
        var label = AddLabel(group, "caption_" + text.ToLowerInvariant().Replace(' ', '_'), text, 24, CaptionColor, new Vector3(x, CaptionY, 0), 220);
        label.gameObject.depth = 3;
    }

    /// <summary>A smaller caption for a button, with a gradient that the lock switches off.</summary>
    internal static void ButtonCaption(Button button, int size)
    {
        if (button.gameObject.children.Select(c => c.GetComponent<Label>()).FirstOrDefault(l => l is not null) is not { } label) return;
        label.fontSize = size;
        label.height = size * 1.5f;
        label.gameObject.AddComponent<LabelGradient>();
    }

    private static void Locked(Button button, bool free, bool auto)
    {
        button.gameObject.AddComponent(new UISpinButtonLocker
        {
            lock_on_free_spins = free,
            lock_on_auto_spins = auto,
            buttonSprite = button.gameObject.GetComponent<Sprite>(),
        });
    }
}
