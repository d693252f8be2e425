using System.Numerics;
using Slots.Engine;
using Slots.Core;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using static Slots.Windows.WindowTemplates;

namespace Slots.App;

/// <summary>The screens' templates: login, lobby and the slot machine.</summary>
public static class AppTemplates
{
    /// <summary>The screens' and windows' templates; <paramref name="qa"/> puts the test panel on the slot screen.</summary>
    public static void RegisterAll(bool qa = false)
    {
        QAPanel.OnSlotScreen = qa;
        SettingsTemplates.Register();
        HistoryTemplate.Register();
        SignInTemplate.Register();
        PromoTemplate.Register();
        WindowTemplates.RegisterAll();
        EffectsTemplate.Register();
        BoostPanelTemplate.Register();
        // The pay table describes the current machine: its reels' pictures, or, in the lobby, the downloaded ones.
        InformationTemplates.MarksAtlas = () => UISlotController.instance?.marksAtlas
            ?? ScreenSlots.LoadMarksAtlas(int.Parse(UISlotController.CurrentConfig, System.Globalization.CultureInfo.InvariantCulture));
        ScreenLobby.ExitDialog = ExitDialog.Show;
        ScreenLogin.ExitDialog = ExitDialog.Show;
        Templates.Register("login", Login);
        Templates.Register("lobby", Lobby);
        Templates.Register("slots", Slots);
    }

    private static Texture? Picture(string name) => ResourcesDownloader.Loaded<Texture>(name, EResourceType.texture);

    private static TextureWidget AddPicture(GameObject parent, string name, string texture, Vector3 at, float scale = 1f, int depth = 1)
    {
        var o = new GameObject(name, parent) { localPosition = at, localScale = new Vector3(scale, scale, 1), depth = depth };
        var w = o.AddComponent<TextureWidget>();
        w.mainTexture = Picture(texture);
        w.MakePixelPerfect();
        return w;
    }

    private static void Backdrop(GameObject root, string colour)
    {
        var bg = AddSprite(root, "background", UiAtlas(), "white", Vector3.Zero, new Vector2(1920, 1080));
        bg.color = Color.FromHex(colour);
        bg.gameObject.depth = 0;
    }

    private static GameObject Login(GameObject? parent)
    {
        var root = new GameObject("login", parent);
        root.SetActive(false);
        root.AddComponent<Panel>();
        Backdrop(root, "1c0a30");
        for (var g = 1; g <= 3; g++) AddPicture(root, $"card{g}", $"bg/{g}_lobby_bg", new Vector3((g - 2) * 520, 170, 0), 0.95f).alpha = 0.9f;
        var title = AddLabel(root, "lbl_title", "STARLIGHT SLOTS", 96, Color.FromHex("f6c026"), new Vector3(0, 420, 0), 1400);
        title.effect = LabelEffect.Outline;
        title.effectColor = Color.FromHex("5a0a14");
        var screen = new ScreenLogin();
        var social = AddButton(root, "btn_facebook", "btn_blue", "SIGN IN", new Vector3(0, -170, 0), screen.OnFacebookLogin, new Vector2(520, 130));
        var later = AddButton(root, "btn_later", "btn_grey", "", new Vector3(0, -330, 0), screen.OnGuestLogin, new Vector2(360, 100));
        later.gameObject.GetComponent<Sprite>()!.alpha = 0f;   // a text link, not a button face
        var status = AddLabel(later.gameObject, "lbl_status", ScreenLogin.LaterText, 44, Color.white, Vector3.Zero, 1400);
        var slider = AddBar(root, "loadingBar", new Vector3(0, -200, 0), new Vector2(800, 56));
        var bar = slider.gameObject;
        bar.SetActive(false);
        screen.loadingBar = bar;
        screen.loadSlider = slider;
        screen.statusLabel = status;
        screen.laterButton = later;
        screen.facebookButton = social.gameObject;
        root.AddComponent(screen);
        root.SetActive(true);
        return root;
    }

    private static GameObject Lobby(GameObject? parent)
    {
        var root = new GameObject("lobby", parent);
        root.SetActive(false);
        root.AddComponent<Panel>();
        Backdrop(root, "1c0a30");
        var screen = new ScreenLobby();
        GameCardsTemplate.Build(root, screen.on_button_play);
        LobbyHud.Build(root);
        BonusButton(root);
        PromoTemplate.Button(root);
        screen.VideoButton = VideoButton(root, screen);
        root.AddComponent(screen);
        root.SetActive(true);
        return root;
    }

    /// <summary>The rewarded video, in the lobby's lower left corner, across from MORE GAMES.</summary>
    public static readonly Vector3 VideoButtonAt = new(-790, -400, 0);

    private static Button VideoButton(GameObject root, ScreenLobby screen)
    {
        var o = new GameObject(ScreenLobby.VideoButtonName, root) { localPosition = VideoButtonAt, depth = 12 };
        var face = o.AddComponent<TextureWidget>();
        face.mainTexture = Picture("video_button");
        face.size = new Vector2(190, 190);
        o.AddComponent<Collider>();
        // Until a video is ready the button stays grey and takes no taps.
        var button = o.AddComponent(new Button { disabledColor = new Color(0.45f, 0.45f, 0.45f, 0.85f) }) as Button;
        button!.onClick.Add(screen.on_button_video);
        // Above the button, from its left edge: the lobby's corner leaves no room to centre it.
        const float width = 620;
        var why = AddLabel(root, "lbl_lobby_video_limit", "", 26, Color.FromHex("ffd34a"), VideoButtonAt + new Vector3(-95 + width / 2, 118, 0), width);
        why.alignment = TextAlignment.Left;
        why.effect = LabelEffect.Outline;
        why.effectColor = Color.FromHex("2a0a40");
        why.gameObject.depth = 13;
        screen.videoLimitLabel = why;
        return button;
    }

    private static void BonusButton(GameObject root)
    {
        var panel = new GameObject("bonus", root) { localPosition = new Vector3(0, -400, 0), depth = 10 };
        var face = AddSprite(panel, "face", UiAtlas(), "wheel panel off", Vector3.Zero, new Vector2(520, 190));
        face.gameObject.AddComponent<Collider>();
        var caption = AddLabel(panel, "lbl_caption", "SPECIAL BONUS", 40, Color.white, new Vector3(0, 40, 0), 500);
        var timer = AddLabel(panel, "lbl_timer", TimerManager.NoTimeText, 44, Color.white, new Vector3(0, -20, 0), 500);
        var view = (TimerView)timer.gameObject.AddComponent(new TimerView { timerType = ETimer.bonus, labelTimer = timer });
        var lights = Enumerable.Range(0, 3).Select(i => AddSprite(panel, "light" + i, UiAtlas(), "Ellipse light off", new Vector3((i - 1) * 70, -75, 0), new Vector2(44, 44))).ToArray();
        var button = face.gameObject.AddComponent(new Button { disabledColor = new Color(0.8f, 0.8f, 0.8f) }) as Button;
        var coins = new GameObject("bonus_coins", panel) { localPosition = new Vector3(0, 60, 0), depth = 6 };
        coins.AddComponent(new ParticleEmitter { atlas = UiAtlas(), spriteName = "coin", rate = 30f, spawnArea = new Vector2(400, 20), sizeMin = 36f, sizeMax = 64f });
        coins.SetActive(false);
        // While a bonus is presented this lies over the whole lobby and takes every tap.
        var blocker = new GameObject("bonus_panel", root) { depth = 500 };
        var blocking = blocker.AddComponent(new Collider { size = new Vector2(3840, 2160), enabled = false }) as Collider;
        var handler = new BonusByTimerButton
        {
            bonusButton = button!, timerView = view, bonusLabel = caption, lights = lights, lightWheelReady = face,
            coinsParticles = coins.GetComponent<ParticleEmitter>(), BonusPanel = blocking,
        };
        button!.onClick.Add(handler.OnClick);
        panel.AddComponent(handler);
    }

    /// <summary>The reels' clipped view over the reel window, the controller and the praise label.</summary>
    private static UISlotController SlotMachine(GameObject root, ScreenSlots screen)
    {
        var machine = new GameObject("SlotController", root) { localPosition = new Vector3(0, ReelsY, 0), depth = 2 };
        var view = new GameObject("slot_panel", machine);
        var clip = view.AddComponent<Panel>();
        clip.clipping = Clipping.Clip;
        clip.clipSize = new Vector2(SlotConfig.ReferenceWidth, ReelsViewHeight);
        clip.depth = 2;
        var praise = AddLabel(root, "lbl_feedback", "", 96, Color.FromHex("ffe27a"), new Vector3(0, ReelsY - 60, 0), 1400);
        praise.effect = LabelEffect.Outline;
        praise.effectColor = Color.FromHex("5a0a14");
        praise.gameObject.depth = 65;
        // A panel of its own, so it draws above the reels' clipped panel, the lines and their markers.
        praise.gameObject.AddComponent<Panel>();
        var controller = new UISlotController
        {
            slotPanel = view,
            marksAtlas = screen.marksAtlas, bonusAtlas = screen.bonusAtlas, scatAtlas = screen.scatAtlas, wildAtlas = screen.wildAtlas,
            InterfaceAtlas = UiAtlas(), feedbackLabel = praise, winSprite = screen.winSprite,
        };
        machine.AddComponent(controller);
        machine.AddComponent<SpinHistoryFeed>();
        return controller;
    }

    /// <summary>Where the reels stand and how much of them shows: three rows of 180.</summary>
    public const float ReelsY = -10f, ReelsViewHeight = 540f;

    private static GameObject Slots(GameObject? parent)
    {
        var root = new GameObject("slots", parent);
        root.SetActive(false);
        root.AddComponent<Panel>();
        Backdrop(root, "2a0610");
        TextureWidget Empty(string name, Vector3 at, int depth)
        {
            var o = new GameObject(name, root) { localPosition = at, depth = depth };
            return o.AddComponent<TextureWidget>();
        }
        var panel = Empty("game_panel", new Vector3(0, ReelsY, 0), 1);
        // The banner's title stands clear of the free-spin plate that slides out under it.
        var banner = Empty("game_panel_1", new Vector3(0, 355, 0), 6);
        var bar = Empty("game_panel_2", new Vector3(0, -440, 0), 6);
        var poles = Enumerable.Range(1, 4).Select(k => Empty("game_pole" + k, new Vector3((k - 2.5f) * 180f, ReelsY, 0), 5)).ToArray();
        // Each pole is a panel of its own, so it draws in front of the reels' clipped panel.
        foreach (var pole in poles) pole.gameObject.AddComponent<Panel>();
        var left = Empty("pole_left", new Vector3(-480, ReelsY, 0), 5);
        var right = Empty("pole_right", new Vector3(480, ReelsY, 0), 5);
        // The celebration picture, cut from its download and handed to the big and mega wins.
        var win = new GameObject("win_picture", root) { depth = 0 };
        var winSprite = win.AddComponent<Sprite>();
        win.SetActive(false);
        var screen = new ScreenSlots
        {
            game_panels = [panel], game_panel_1 = banner, game_panel_2 = bar, game_poles = poles, game_poles_fg = [left, right], winSprite = winSprite,
            marksAtlas = new Atlas("MarksAtlas"), bonusAtlas = new Atlas("AnimBonusAtlas"), scatAtlas = new Atlas("AnimScatterAtlas"), wildAtlas = new Atlas("AnimWildAtlas"),
        };
        AddButton(root, "btn_lobby", "btn_purple", "LOBBY", new Vector3(-800, -450, 0), screen.on_button_lobby, new Vector2(220, 90)).gameObject.depth = 8;
        AddButton(root, "btn_history", "btn_blue", "HISTORY", new Vector3(775, -318, 0), Window_History.Open, new Vector2(210, 72)).gameObject.depth = 8;
        var controller = SlotMachine(root, screen);
        LinesTemplate.Build(root, controller);
        EffectsTemplate.Build(root, controller);
        SpinControlsTemplate.Build(root, controller);
        var doubleUp = WinDoubleTemplate.Build(root);
        BoostPanelTemplate.Build(root, controller);
        LobbyHud.Build(root);
        BoostTimersTemplate.Build(root, doubleUp);
        if (QAPanel.OnSlotScreen) QAPanel.Build(root, controller);
        root.AddComponent(screen);
        root.SetActive(true);
        return root;
    }
}
