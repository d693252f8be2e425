using System.Globalization;
using System.Numerics;
using Slots.App;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>Builds the window templates: a dark backdrop, a framed panel, a title ribbon and a close button.</summary>
public static class WindowTemplates
{
    public const string UiAtlasName = "UI";

    public static readonly Dictionary<EGameWindow, string> Titles = new()
    {
        [EGameWindow.wnd_connection_lost] = "NO CONNECTION",
        [EGameWindow.wnd_bonus_error] = "BONUS",
        [EGameWindow.wnd_free_spin_animation] = "FREE SPINS",
        [EGameWindow.wnd_mega_win] = "MEGA WIN",
        [EGameWindow.wnd_big_win] = "BIG WIN",
        [EGameWindow.wnd_settings] = "SETTINGS",
        [EGameWindow.wnd_add_found] = "COINS",
        [EGameWindow.wnd_extra_marks_present] = "PRESENT",
        [EGameWindow.wnd_help] = "PAY TABLE",
        [EGameWindow.wnd_level_up] = "LEVEL UP",
        [EGameWindow.wnd_wheel_fortune] = "BONUS WHEEL",
        [EGameWindow.wnd_win_wheel_fortune] = "YOU WON",
        [EGameWindow.wnd_rate_us] = "RATE US",
        [EGameWindow.wnd_open_new_game] = "NEW GAME",
        [EGameWindow.wnd_shop] = "SHOP",
        [EGameWindow.wnd_bonus] = "BONUS",
        [EGameWindow.wnd_bonus_game_box] = "PICK A CHEST",
        [EGameWindow.wnd_bonus_game_card] = "CARD GAME",
        [EGameWindow.wnd_bonus_game] = "BONUS GAME",
        [EGameWindow.wnd_error] = "ERROR",
        [EGameWindow.wnd_add_gems] = "CRYSTALS",
        [EGameWindow.wnd_promo] = "MORE GAMES",
        [EGameWindow.wnd_out_of_coins] = "OUT OF COINS",
        [EGameWindow.wnd_round_recall] = "GAME RECALL",
    };

    /// <summary>Registers the windows' templates: the finished ones, then a plain one for every other.</summary>
    public static void RegisterAll()
    {
        InformationTemplates.Register();
        ChestGameTemplate.Register();
        BonusWheelTemplate.Register();
        WheelOfFortuneTemplate.Register();
        CardGameTemplate.Register();
        CelebrationTemplates.Register();
        ExtraPresentTemplate.Register();
        ShopTemplate.Register();
        foreach (var (type, title) in Titles)
            if (Templates.Get(type.ToString()) is null)
                Templates.Register(type.ToString(), parent => Build(parent, new PlainWindow { type = type }, title));
    }

    private static Atlas? Ui() => ResourcesDownloader.Loaded<Atlas>(UiAtlasName, EResourceType.atlas);

    /// <summary>
    /// The frame every window shares. <paramref name="behaviour"/> goes on the root, with its
    /// panel, backdrop and sound fields set before it wakes.
    /// </summary>
    public static GameObject Build(GameObject? parent, WindowBase behaviour, string title, Vector2? size = null)
    {
        var ui = Ui();
        var root = new GameObject(behaviour.GetWindowType().ToString(), parent);
        root.SetActive(false);
        root.AddComponent<Panel>();

        var shadow = new GameObject("shadow", root).AddComponent<Sprite>();
        shadow.atlas = ui;
        shadow.spriteName = "white";
        shadow.color = Color.black;
        shadow.size = new Vector2(1920 * 2, 1080 * 2);
        shadow.gameObject.AddComponent<Collider>();   // blocks clicks to what lies behind

        var panel = new GameObject("window", root) { depth = 1 };
        var frameSize = size ?? new Vector2(1100, 700);
        var frame = panel.AddComponent<Sprite>();
        frame.atlas = ui;
        frame.spriteName = "frame_window";
        frame.size = frameSize;
        frame.gameObject.AddComponent<Collider>();

        var ribbon = new GameObject("title", panel) { localPosition = new Vector3(0, frameSize.Y / 2 - 10, 0), depth = 2 };
        var ribbonSprite = ribbon.AddComponent<Sprite>();
        ribbonSprite.atlas = ui;
        ribbonSprite.spriteName = "frame_title";
        ribbonSprite.size = new Vector2(Math.Min(620, frameSize.X - 200), 110);
        var label = AddLabel(ribbon, "lbl_title", title, 54, Color.white, Vector3.Zero);
        label.effect = LabelEffect.Outline;
        label.effectColor = Color.FromHex("5a0a14");

        var close = new GameObject("btn_close", panel) { localPosition = new Vector3(frameSize.X / 2 - 30, frameSize.Y / 2 - 30, 0), depth = 3 };
        var closeSprite = close.AddComponent<Sprite>();
        closeSprite.atlas = ui;
        closeSprite.spriteName = "btn_close";
        closeSprite.size = new Vector2(90, 90);
        close.AddComponent<Collider>();
        var button = close.AddComponent<Button>();

        behaviour.window = panel;
        behaviour.backgound_shadow = shadow;
        root.AddComponent(behaviour);
        button.onClick.Add(behaviour.hide);
        root.SetActive(true);
        return root;
    }

    /// <summary>A labelled button of the interface atlas that calls <paramref name="action"/>.</summary>
    public static Button AddButton(GameObject parent, string name, string sprite, string text, Vector3 at, Action action, Vector2? size = null)
    {
        var o = new GameObject(name, parent) { localPosition = at, depth = 2 };
        var s = o.AddComponent<Sprite>();
        s.atlas = Ui();
        s.spriteName = sprite;
        s.size = size ?? new Vector2(300, 110);
        o.AddComponent<Collider>();
        var b = o.AddComponent<Button>();
        b.onClick.Add(action);
        if (text.Length > 0)
        {
            var l = AddLabel(o, "lbl_" + name, text, 40, Color.white, new Vector3(0, 4, 0), s.size.X);
            l.effect = LabelEffect.Shadow;
            l.effectColor = new Color(0, 0, 0, 0.6f);
        }
        return b;
    }

    public static Sprite AddSprite(GameObject parent, string name, Atlas? atlas, string sprite, Vector3 at, Vector2 size)
    {
        var o = new GameObject(name, parent) { localPosition = at, depth = 1 };
        var s = o.AddComponent<Sprite>();
        s.atlas = atlas;
        s.spriteName = sprite;
        s.size = size;
        return s;
    }

    public static Atlas? UiAtlas() => Ui();

    /// <summary>A progress bar or slider: a dark track and a filled foreground from its left edge.</summary>
    public static Slider AddBar(GameObject parent, string name, Vector3 at, Vector2 size, float value = 0)
    {
        var bar = new GameObject(name, parent) { localPosition = at, depth = 2 };
        AddSprite(bar, "bg", Ui(), "bar_bg", Vector3.Zero, size);
        var fill = AddSprite(bar, "fill", Ui(), "bar_fill", new Vector3(-size.X / 2, 0, 0), size);
        fill.pivot = new Vector2(0, 0.5f);
        fill.type = SpriteType.Filled;
        var slider = bar.AddComponent<Slider>();
        slider.foreground = fill;
        slider.length = size.X;
        slider.value = value;
        return slider;
    }

    public static Label AddLabel(GameObject parent, string name, string text, int size, Color color, Vector3 at, float width = 900)
    {
        var o = new GameObject(name, parent) { localPosition = at, depth = 1 };
        var l = o.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        l.width = width;
        l.height = size * 1.5f;
        return l;
    }

    public static string Coins(float value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
