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

        Lines(controls);
        Bets(controls);
        AutoSpin(controls);
        Speed(controls);
        SpinButton(controls);

        ScreenSlots.AutoSpinOn = () => UISpinButton.AutoMode;
        ScreenSlots.AutoSpinOff = () => UISlotController.SetAutoSpinMode(false);
    }

    private static void Lines(GameObject controls)
    {
        var group = new GameObject("lines", controls);
        var manager = new LinesCountManager();
        AddCaption(group, "LINES", -545);
        manager.labelLinesCount = ValueBox(group, "lbl_lines", -545, 110);
        Locked(StepButton(group, "btn_lines_minus", "btn_minus", -632, manager.on_button_lines_minus), free: true, auto: true);
        Locked(StepButton(group, "btn_lines_plus", "btn_plus", -458, manager.on_button_lines), free: true, auto: true);
        group.AddComponent(manager);
    }

    private static void Bets(GameObject controls)
    {
        var group = new GameObject("bet", controls);
        var manager = new BetCountManager();
        AddCaption(group, "BET", -255);
        manager.labelBet = ValueBox(group, "lbl_bet", -255, 120);
        AddCaption(group, "TOTAL BET", 20);
        manager.labelBetTotal = ValueBox(group, "lbl_bet_total", 20, 200);
        Locked(StepButton(group, "btn_bet_minus", "btn_minus", -350, manager.on_button_bet_minus), free: true, auto: true);
        Locked(StepButton(group, "btn_bet_plus", "btn_plus", -160, manager.on_button_bet), free: true, auto: true);
        var max = AddButton(group, "btn_max_bet", "btn_blue", "MAX BET", new Vector3(240, RowY, 0), manager.on_button_bet_max, new Vector2(180, 84));
        ButtonCaption(max, 32);
        Locked(max, free: true, auto: true);
        group.AddComponent(manager);
    }

    /// <summary>The automatic-spin button and the panel of choices that slides up out of the bar above it.</summary>
    private static void AutoSpin(GameObject controls)
    {
        const float x = 430;
        var manager = new AutoSpinPanelManager();
        var auto = AddButton(controls, "btn_auto", "btn_green", "AUTO", new Vector3(x, RowY, 0), manager.OpenPanel, new Vector2(180, 84));
        ButtonCaption(auto, 34);
        Locked(auto, free: false, auto: true);

        var holder = new GameObject("auto_spin", controls);

        // A tap anywhere outside the open panel closes it.
        var catcher = new GameObject("auto_catcher", holder);
        catcher.AddComponent<Panel>().depth = 3;
        var box = catcher.AddComponent(new Collider { size = new Vector2(1920 * 2, 1080 * 2) }) as Collider;
        catcher.AddComponent<Button>().onClick.Add(manager.ClosePanel);
        box!.enabled = false;

        // The panel shows only above the bar's edge, so it slides out from behind the bar.
        var view = new GameObject("auto_view", holder) { localPosition = new Vector3(x, -200, 0) };
        var clip = view.AddComponent<Panel>();
        clip.depth = 2;
        clip.clipping = Clipping.Clip;
        clip.clipSize = new Vector2(320, 300);

        var panel = new GameObject("auto_panel", view) { localPosition = new Vector3(0, -AutoSpinPanelManager.Travel, 0) };
        panel.AddComponent<Panel>().depth = AutoSpinPanelManager.MovingDepth;
        var back = AddSprite(panel, "bg", UiAtlas(), "panel_dark", Vector3.Zero, new Vector2(290, 296));
        back.gameObject.depth = 0;
        back.gameObject.AddComponent<Collider>();   // a tap between the choices does not close the panel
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
            var b = AddButton(panel, name, "btn_purple", text, new Vector3(0, 106 - i * 53, 0), choose, new Vector2(250, 46));
            ButtonCaption(b, 28);
        }
        panel.SetActive(false);

        manager.panel = panel;
        manager.boxCollider = box;
        holder.AddComponent(manager);
    }

    private const float SpeedX = 570;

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
    private static void SpinButton(GameObject controls)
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
