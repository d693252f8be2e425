using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using static Slots.Windows.WindowTemplates;

namespace Slots.Windows;

/// <summary>
/// The wheel of fortune's window and its result window. The window <c>wnd_wheel_fortune</c>
/// carries the wheel the build record names, the bonus wheel unless it says "fortune".
/// </summary>
public static class WheelOfFortuneTemplate
{
    public const string FaceTexture = "fortune_face", HubTexture = "fortune_hub", PackTexture = "fortune_pack";
    public const string GoldTexture = "fortune_gold", GiftTexture = "fortune_gift", CrystalTexture = "fortune_crystal";

    /// <summary>The names the two wheels are registered under besides the window's own.</summary>
    public const string BonusWheelName = "wheel_bonus", FortuneWheelName = "wheel_of_fortune";

    public const string SpinButtonName = "btn_wheel_fortune_spin", OkButtonName = "btn_wheel_fortune_ok";

    /// <summary>The face's size on the panel; the art is drawn on a 720 grid.</summary>
    public const float FaceSize = 740f;

    private const float Grid = FaceSize / 720f;
    public static readonly Vector3 WheelAt = new(-300, -70, 0);

    private static readonly Color Gold = Color.FromHex("f6c026");
    private static readonly Color Wine = Color.FromHex("5a0a14");
    private static readonly Color Ink = new(0.16f, 0.03f, 0.1f, 1f);

    // The next build of the window carries the wheel of fortune whatever the record says; the test panel's way in.
    private static bool _fortuneOnce;

    /// <summary>Registers both wheels and the result window. Runs after the bonus wheel has registered the window's name.</summary>
    public static void Register()
    {
        var window = nameof(EGameWindow.wnd_wheel_fortune);
        var bonus = Templates.Get(BonusWheelName) ?? Templates.Get(window);
        if (bonus is not null) Templates.Register(BonusWheelName, bonus.build);
        Templates.Register(FortuneWheelName, Wheel);
        Templates.Register(window, parent =>
        {
            var fortune = _fortuneOnce || GameConfData.Instance.IsFortuneWheel;
            _fortuneOnce = false;
            var chosen = fortune ? Templates.Get(FortuneWheelName) : Templates.Get(BonusWheelName);
            return (chosen ?? throw new InvalidOperationException($"no template for the {(fortune ? "fortune" : "bonus")} wheel")).Instantiate(parent);
        });
        Templates.Register(nameof(EGameWindow.wnd_win_wheel_fortune), Result);
    }

    /// <summary>Opens the wheel of fortune, whichever wheel the build record names.</summary>
    public static void ShowFortuneWheel()
    {
        _fortuneOnce = true;
        WindowManager.show_window(EGameWindow.wnd_wheel_fortune);
    }

    internal static void ResetStatics() => _fortuneOnce = false;

    private static TextureWidget Picture(GameObject parent, string name, string texture, Vector2 size, Vector3 at, int depth)
    {
        var o = new GameObject(name, parent) { localPosition = at, depth = depth };
        var t = o.AddComponent<TextureWidget>();
        t.size = size;
        o.AddComponent(new UITextureDownloader { texture_name = texture, transparent = true });
        return t;
    }

    // A point at a clockwise angle off the top of the wheel.
    private static Vector3 OnWheel(float clockwiseDegrees, float radius)
    {
        var a = clockwiseDegrees * MathF.PI / 180f;
        return new Vector3(radius * MathF.Sin(a), radius * MathF.Cos(a), 0);
    }

    // Neither window has a way out but its own: the wheel pays before it closes, the result closes with OK.
    private static void NoCloseBox(WindowBase w)
    {
        if (w.window?.children.FirstOrDefault(c => c.name == "btn_close") is { } close) close.SetActive(false);
    }

    private static GameObject Wheel(GameObject? parent)
    {
        var w = new Window_WheelOfFortune();
        var root = Build(parent, w, "WHEEL OF FORTUNE", new Vector2(1500, 1000));
        NoCloseBox(w);
        var panel = w.window!;
        var handler = new GUIWheelOfFortuneHandler { window = w };

        var holder = new GameObject("wheel", panel) { localPosition = WheelAt, depth = 2 };
        var halo = AddSprite(holder, "halo", UiAtlas(), "spin_glow", Vector3.Zero, new Vector2(1060, 980));
        halo.color = new Color(1f, 0.72f, 0.95f, 0.5f);
        halo.gameObject.depth = 0;

        var spinning = new GameObject("wheel_of_fortune", holder) { depth = 1 };
        Picture(spinning, "face", FaceTexture, new Vector2(FaceSize, FaceSize), Vector3.Zero, 0);
        handler.wheel = spinning;

        // Each sector's contents stand on a spoke turned to the sector, so they read upright under the pointer.
        var labels = new Label[WheelWinManager.LabelPrizes.Length];
        GameObject? pack = null;
        for (var i = 0; i < labels.Length; i++)
        {
            var prize = WheelWinManager.LabelPrizes[i];
            var v = (int)prize;
            var spoke = new GameObject($"sector{v}", spinning) { localEulerAngles = new Vector3(0, 0, -60f * v), depth = 2 };
            var magic = prize == WheelWin.magic_box;
            var l = AddLabel(spoke, $"lbl_prize{i}", "", magic ? 25 : 40, Color.white, new Vector3(0, (magic ? 122f : 126f) * Grid, 0), magic ? 150 : 130);
            l.effect = LabelEffect.Outline;
            l.effectColor = Ink;
            l.gameObject.depth = 3;
            labels[i] = l;
            if (magic)
                pack = Picture(spoke, "extra_pack", PackTexture, new Vector2(90, 60), new Vector3(0, 172f * Grid, 0), 2).gameObject;
        }
        var manager = spinning.AddComponent(new WheelWinManager { m_WinLbls = labels, m_WBS = pack }) as WheelWinManager;
        handler.m_WinMngr = manager;

        var lightsHolder = new GameObject("lights", spinning) { depth = 4 };
        var bulbs = Enumerable.Range(0, FortuneRim.Bulbs).Select(i =>
        {
            // A warm glow over each bulb of the face; the lights' animation sets how strongly it shines.
            var light = AddSprite(lightsHolder, $"rim_light{i}", UiAtlas(), "spin_glow", OnWheel(FortuneRim.BulbAngle(i), FortuneRim.BulbRadius * Grid), new Vector2(64, 52));
            light.color = new Color(1f, 0.9f, 0.45f, 1f);
            light.gameObject.depth = 0;
            var bulb = AddSprite(light.gameObject, "bulb", UiAtlas(), "Ellipse light on", Vector3.Zero, new Vector2(26, 26));
            bulb.gameObject.depth = 1;
            return light;
        }).ToArray();
        handler.lights = lightsHolder.AddComponent(new LightsOnWheel { lights = bulbs }) as LightsOnWheel;

        Picture(holder, "hub", HubTexture, new Vector2(180, 180), Vector3.Zero, 5);
        var star = AddSprite(holder, "hub_star", UiAtlas(), "star", Vector3.Zero, new Vector2(96, 96));
        star.gameObject.depth = 6;

        // The pointer: its tip dips into the rim at the top.
        var tipAt = 352f * Grid - 24f;
        Picture(holder, "pointer", BonusWheelTemplate.PointerTexture, new Vector2(106, 150), new Vector3(0, tipAt + 75f, 0), 7);

        // The prize side.
        var side = new Vector3(400, 0, 0);
        var glow = AddSprite(panel, "side_glow", UiAtlas(), "spin_glow", side + new Vector3(0, 210, 0), new Vector2(640, 360));
        glow.color = new Color(1f, 0.8f, 0.35f, 0.6f);
        var caption = AddLabel(panel, "lbl_caption", "SPIN TO WIN!", 64, Gold, side + new Vector3(0, 250, 0), 600);
        caption.effect = LabelEffect.Outline;
        caption.effectColor = Wine;
        caption.gameObject.depth = 3;
        handler.captionLabel = caption;
        var line = AddLabel(panel, "lbl_every", "EVERY SECTOR IS A PRIZE", 34, Color.FromHex("f2e8ff"), side + new Vector3(0, 165, 0), 600);
        line.effect = LabelEffect.Shadow;
        line.effectColor = new Color(0, 0, 0, 0.6f);
        line.gameObject.depth = 3;
        var sparks = new GameObject("particles", panel) { localPosition = side + new Vector3(0, 210, 0), depth = 4 };
        sparks.AddComponent(new ParticleEmitter { atlas = UiAtlas(), spriteName = "star", rate = 8f, spawnArea = new Vector2(520, 160), sizeMin = 16f, sizeMax = 36f });

        var spin = AddButton(panel, SpinButtonName, "btn_green", "SPIN", side + new Vector3(0, -40, 0), handler.WheelGo, new Vector2(400, 150));
        if (spin.gameObject.GetComponentInChildren<Label>() is { } spinText) spinText.fontSize = 64;
        handler.buttonPush = spin;
        var note = AddLabel(panel, "lbl_magic_box", "MAGIC BOX: EXTRA MARKS\nOR A BONUS ON COIN PACKS", 28, Color.FromHex("ffd6f4"), side + new Vector3(0, -250, 0), 600);
        note.effect = LabelEffect.Shadow;
        note.effectColor = new Color(0, 0, 0, 0.6f);
        note.height = 100;

        root.AddComponent(handler);
        return root;
    }

    private static GameObject Result(GameObject? parent)
    {
        var w = new Window_WheelOfFortuneResult
        {
            gold = ResourcesDownloader.Loaded<Texture>(GoldTexture, EResourceType.texture),
            gift = ResourcesDownloader.Loaded<Texture>(GiftTexture, EResourceType.texture),
            crystal = ResourcesDownloader.Loaded<Texture>(CrystalTexture, EResourceType.texture),
        };
        var root = Build(parent, w, "YOU WON!", new Vector2(900, 800));
        NoCloseBox(w);
        var panel = w.window!;
        var at = new Vector3(0, 80, 0);
        var halo = AddSprite(panel, "halo", UiAtlas(), "spin_glow", at, new Vector2(620, 560));
        halo.color = new Color(1f, 0.85f, 0.4f, 0.7f);
        var breathe = TweenScale.Begin(halo.gameObject, 0.9f, new Vector3(1.1f, 1.1f, 1));
        breathe.style = Tweener.Style.PingPong;
        breathe.method = Tweener.Method.EaseInOut;
        var sparks = new GameObject("particles", panel) { localPosition = at, depth = 4 };
        sparks.AddComponent(new ParticleEmitter { atlas = UiAtlas(), spriteName = "star", rate = 10f, spawnArea = new Vector2(460, 360), sizeMin = 16f, sizeMax = 38f });

        var picture = new GameObject("texture_win", panel) { localPosition = at, depth = 2 };
        w.textureWin = picture.AddComponent<TextureWidget>();
        picture.SetActive(false);
        var anim = AddSprite(panel, "sprite_win", null, "", at, new Vector2(340, 340));
        anim.gameObject.depth = 2;
        anim.gameObject.SetActive(false);
        w.spriteWin = anim;

        var text = AddLabel(panel, "lbl_win_description", "", 56, Gold, new Vector3(0, -170, 0), 800);
        text.effect = LabelEffect.Outline;
        text.effectColor = Wine;
        text.height = 150;
        text.gameObject.depth = 3;
        w.labelWinDescription = text;
        AddButton(panel, OkButtonName, "btn_green", "OK", new Vector3(0, -318, 0), w.on_button_ok, new Vector2(300, 110)).gameObject.depth = 3;
        return root;
    }
}
