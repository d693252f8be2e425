using System.Numerics;
using Slots.Engine;
using static Slots.Windows.WindowTemplates;

namespace Slots.Windows;

/// <summary>The bonus wheel's window: the wheel with its pointer on the left, the prize and the buttons on the right.</summary>
public static class BonusWheelTemplate
{
    public const string FaceTexture = "wheel_face", HubTexture = "wheel_hub", PointerTexture = "wheel_pointer";

    /// <summary>The face's size on the panel; the art is drawn on a 720 grid.</summary>
    public const float FaceSize = 640f;

    private const float Grid = FaceSize / 720f;
    public static readonly Vector3 WheelAt = new(-300, -60, 0);

    private static readonly Color Gold = Color.FromHex("f6c026");
    private static readonly Color Wine = Color.FromHex("5a0a14");

    public static void Register() => Templates.Register(nameof(EGameWindow.wnd_wheel_fortune), Wheel);

    private static TextureWidget Picture(GameObject parent, string name, string texture, Vector2 size, Vector3 at, int depth)
    {
        var o = new GameObject(name, parent) { localPosition = at, depth = depth };
        var t = o.AddComponent<TextureWidget>();
        t.size = size;
        o.AddComponent(new Slots.App.UITextureDownloader { texture_name = texture, transparent = true });
        return t;
    }

    // A point at a clockwise angle off the top of the wheel.
    private static Vector3 OnWheel(float clockwiseDegrees, float radius)
    {
        var a = clockwiseDegrees * MathF.PI / 180f;
        return new Vector3(radius * MathF.Sin(a), radius * MathF.Cos(a), 0);
    }

    private static GameObject Wheel(GameObject? parent)
    {
        var w = new Window_Wheel();
        var root = Build(parent, w, "BONUS WHEEL", new Vector2(1560, 1000));
        var panel = w.window!;

        var holder = new GameObject("wheel", panel) { localPosition = WheelAt, depth = 2 };
        var halo = AddSprite(holder, "halo", UiAtlas(), "spin_glow", Vector3.Zero, new Vector2(980, 900));
        halo.color = new Color(1f, 0.78f, 0.3f, 0.55f);
        halo.gameObject.depth = 0;

        var spinning = new GameObject("spiningWheel", holder) { depth = 1 };
        Picture(spinning, "face", FaceTexture, new Vector2(FaceSize, FaceSize), Vector3.Zero, 0);
        w.spiningWheel = spinning;
        // Sector s spans the twelfth clockwise from 30(s−1)° off the top; its prize sits in its middle.
        w.wheelNumbers = Enumerable.Range(0, Window_Wheel.Sectors).Select(s =>
        {
            var l = AddLabel(spinning, $"lbl_sector{s}", "", 28, Color.white, OnWheel(30f * s - 15f, 245f * Grid), 120);
            l.effect = LabelEffect.Outline;
            l.effectColor = new Color(0.18f, 0.04f, 0.1f, 1f);
            l.gameObject.depth = 2;
            return l;
        }).ToArray();
        w.smallGllows = Enumerable.Range(0, 24).Select(i =>
        {
            var light = AddSprite(spinning, $"rim_light{i}", UiAtlas(), "Ellipse light on", OnWheel(15f * i + 7.5f, 325f * Grid), new Vector2(34, 34));
            light.gameObject.depth = 3;
            light.gameObject.localScale = new Vector3(0, 0, 1);
            return light;
        }).ToArray();
        Picture(holder, "hub", HubTexture, new Vector2(180, 180), Vector3.Zero, 4);

        // The pointer swings about its pin above the rim; its tip reaches down between the pegs.
        var pin = new GameObject("pointer", holder) { localPosition = new Vector3(0, 298f * Grid + 116f, 0), depth = 5 };
        var arrow = new GameObject("arrow", pin);
        Picture(arrow, "pointer_picture", PointerTexture, new Vector2(120, 170), new Vector3(0, -37, 0), 0);
        var contact = pin.AddComponent(new Collider { size = new Vector2(60, 60), enabled = false }) as Collider;
        w.arrowCollider = contact;
        pin.AddComponent(new FortuneArrowHandler { arrowSprite = arrow, wheel = spinning, contact = contact });

        // The prize side.
        var side = new Vector3(420, 0, 0);
        var glow = AddSprite(panel, "big_glow", UiAtlas(), "spin_glow", side + new Vector3(0, 150, 0), new Vector2(640, 380));
        glow.color = new Color(1f, 0.85f, 0.35f, 0.8f);
        glow.alpha = 0.35f;
        w.bigGllows = [glow];
        var caption = AddLabel(panel, "lbl_caption", "SPIN TO WIN!", 52, Gold, side + new Vector3(0, 300, 0), 640);
        caption.effect = LabelEffect.Outline;
        caption.effectColor = Wine;
        w.captionLabel = caption;
        var prize = AddLabel(panel, "lbl_win", "0", 96, Color.white, side + new Vector3(0, 150, 0), 640);
        prize.effect = LabelEffect.Outline;
        prize.effectColor = Wine;
        prize.gameObject.depth = 3;
        w.winLabel = prize;
        AddLabel(panel, "lbl_coins", "COINS", 40, Color.FromHex("f2e8ff"), side + new Vector3(0, 60, 0), 640).gameObject.depth = 3;

        var sparks = new GameObject("particles", panel) { localPosition = side + new Vector3(0, 150, 0), depth = 4 };
        sparks.AddComponent(new ParticleEmitter { atlas = UiAtlas(), spriteName = "star", rate = 10f, spawnArea = new Vector2(520, 140), sizeMin = 18f, sizeMax = 40f });
        w.particles = sparks;

        Button spin = null!;
        spin = AddButton(panel, "btn_spin_wheel", "btn_green", "SPIN", side + new Vector3(0, -120, 0), () => w.speenWheel(spin), new Vector2(380, 130));
        w.spinButton = spin;
        var claim = AddButton(panel, "btn_claim", "btn_orange", "CLAIM", side + new Vector3(0, -300, 0), w.Claim, new Vector2(380, 130));
        claim.isEnabled = false;
        w.claimButton = claim;
        return root;
    }
}
