using System.Numerics;
using Slots.App;
using Slots.Engine;
using static Slots.Windows.WindowTemplates;

namespace Slots.Windows;

/// <summary>
/// The big and mega win windows: rays turning behind the machine's celebration picture and
/// the amount on its plate; at the titles, the title slams in with a burst of stars, a
/// fountain of turning coins and glitter (the mega win adds a rain of coins and fireworks).
/// </summary>
public static class CelebrationTemplates
{
    public const string AtlasName = "Celebrate";

    /// <summary>How long each animation runs after the titles show.</summary>
    public const float BigWinAnimation = 4.5f, MegaWinAnimation = 6f;

    public static readonly Vector3 PictureAt = new(0, 60, 0), TitleAt = new(0, 330, 0), AmountAt = new(0, -350, 0);

    public static void Register()
    {
        Templates.Register(nameof(EGameWindow.wnd_big_win), parent => Build(parent, new Window_WinBigWin(), mega: false));
        Templates.Register(nameof(EGameWindow.wnd_mega_win), parent => Build(parent, new Window_WinMegaWin(), mega: true));
    }

    private static Atlas? Art() => ResourcesDownloader.Loaded<Atlas>(AtlasName, EResourceType.atlas);

    private static GameObject Build(GameObject? parent, Window_WinCelebration w, bool mega)
    {
        var art = Art();
        var root = new GameObject(w.GetWindowType().ToString(), parent);
        root.SetActive(false);
        root.AddComponent<Panel>();

        var shadow = AddSprite(root, "shadow", UiAtlas(), "white", Vector3.Zero, new Vector2(1920 * 2, 1080 * 2));
        shadow.color = Color.black;
        shadow.gameObject.depth = 0;
        shadow.gameObject.AddComponent<Collider>();   // the reels behind take no clicks

        var panel = new GameObject("window", root) { depth = 1 };
        var rays = AddSprite(panel, "rays", art, "rays", PictureAt, new Vector2(1200, 1200));
        rays.alpha = mega ? 0.7f : 0.5f;
        var turn = TweenRotation.Begin(rays.gameObject, mega ? 14f : 20f, new Vector3(0, 0, -360));
        turn.style = Tweener.Style.Loop;
        var glow = AddSprite(panel, "glow", art, "glow", PictureAt, new Vector2(840, 840));
        glow.color = Color.FromHex("ffe9a0").WithAlpha(0.8f);

        // Twinkles round the picture from the first moment, until the window goes.
        var twinkle = new GameObject("twinkle", panel) { localPosition = PictureAt, depth = 3 };
        twinkle.AddComponent(new ParticleEmitter
        {
            atlas = art, spriteName = "spark", rate = 16f, lifetime = 1.1f, spawnArea = new Vector2(820, 780),
            velocityMin = new Vector2(-20, -20), velocityMax = new Vector2(20, 40), gravity = Vector2.Zero,
            sizeMin = 22, sizeMax = 50, spinMax = 90, startColor = Color.FromHex("fff6c8"), maxParticles = 40,
        });
        twinkle.AddComponent<EnableInWinAnim>();

        var picture = AddSprite(panel, "picture", null, "", PictureAt, new Vector2(620, 620));
        picture.gameObject.depth = 2;
        picture.gameObject.AddComponent<EnableInWinAnim>();
        Breathe(picture.gameObject, 0.9f, 1.04f);
        picture.gameObject.SetActive(false);
        w.myTexture = picture;

        var plate = AddSprite(panel, "amount_plate", art, "plate", AmountAt, new Vector2(1000, 200));
        plate.gameObject.depth = 5;
        var digits = new GameObject("amount", plate.gameObject) { depth = 1, localPosition = new Vector3(0, 6, 0) };
        w.amount = digits.AddComponent(new GoldAmount { atlas = art, height = 150 }) as GoldAmount;
        w.amountPlate = plate.gameObject;
        foreach (var side in new[] { -1, 1 })
            AddSprite(plate.gameObject, side < 0 ? "coin_left" : "coin_right", art, "coin", new Vector3(side * 405, 4, 0), new Vector2(124, 124));

        var title = new GameObject(mega ? "megaWinText" : "bigWinText", panel) { localPosition = TitleAt, depth = 8 };
        var titleGlow = AddSprite(title, "title_glow", art, "glow", Vector3.Zero, new Vector2(1300, 480));
        titleGlow.color = (mega ? Color.FromHex("ff3d8a") : Color.FromHex("ffb02a")).WithAlpha(mega ? 0.9f : 0.75f);
        AddSprite(title, "title", art, mega ? "title_mega_win" : "title_big_win", Vector3.Zero, mega ? new Vector2(1300, 360) : new Vector2(1100, 330)).gameObject.depth = 2;
        title.SetActive(false);
        w.titles.Add(title);

        var anim = root.AddComponent(new CelebrationAnimation { length = mega ? MegaWinAnimation : BigWinAnimation }) as CelebrationAnimation;
        w.myAnim = anim;
        Cues(anim!, w, root, panel, title, picture, art, mega);

        w.window = panel;
        w.backgound_shadow = shadow;
        w.custom_sound_open = true;
        w.sound_name_open = mega ? "Mega_Win" : "Big_Win";
        root.AddComponent(w);
        root.SetActive(true);
        return root;
    }

    /// <summary>The animation: what happens from the moment the titles show.</summary>
    private static void Cues(CelebrationAnimation anim, Window_WinCelebration w, GameObject root, GameObject panel, GameObject title, Sprite picture, Atlas? art, bool mega)
    {
        anim.At(0f, () =>
        {
            SoundManager.PlayFX("cash");
            title.localScale = new Vector3(2.2f, 2.2f, 1);
            var slam = TweenScale.Begin(title, 0.35f, Vector3.One);
            slam.method = Tweener.Method.EaseIn;
            slam.onFinished.Add(() => Breathe(title, 0.7f, 1.06f));
            Zoom(panel, picture);
            if (w.amount?.gameObject is { activeInHierarchy: true } amount) Breathe(amount, 0.45f, 1.12f);
            Fountains(root, art);
            Stars(title, art, 46);
            Glitter(title, art, disableNew: !mega);
            if (mega) Rain(root, art);
        });
        anim.At(1.6f, () => Stars(title, art, 30));
        if (!mega) return;
        // Fireworks round the title, each in a colour of its own.
        var shells = new (float at, float x, float y, Action<DestroyAdative> colour)[]
        {
            (0.5f, -620, 260, d => d.startRed()), (1.1f, 600, 300, d => d.startGreen()), (1.7f, -420, -80, d => d.startYellow()),
            (2.3f, 480, -60, d => d.startRed()), (2.9f, 0, 470, d => d.startGreen()), (3.5f, -700, 420, d => d.startRed()),
            (4.1f, 700, 430, d => d.startYellow()),
        };
        foreach (var (at, x, y, colour) in shells) anim.At(at, () => Firework(root, art, new Vector3(x, y, 0), colour));
    }

    /// <summary>Swells to <paramref name="scale"/> and back, over and over.</summary>
    private static void Breathe(GameObject o, float seconds, float scale)
    {
        var tween = TweenScale.Begin(o, seconds, new Vector3(scale, scale, 1));
        tween.style = Tweener.Style.PingPong;
        tween.method = Tweener.Method.EaseInOut;
    }

    /// <summary>A copy of the celebration picture that swells and fades: an image effect of the picture's art.</summary>
    private static void Zoom(GameObject panel, Sprite picture)
    {
        var o = new GameObject("picture_zoom", panel) { localPosition = PictureAt, depth = 3 };
        o.SetActive(false);
        var ghost = o.AddComponent<Sprite>();
        ghost.atlas = picture.atlas;
        ghost.spriteName = picture.spriteName;
        ghost.size = picture.size;
        ghost.alpha = 0.7f;
        o.AddComponent<EnableInWinAnim>();
        o.SetActive(true);
        if (!o.activeSelf) return;
        TweenScale.Begin(o, 0.8f, new Vector3(1.7f, 1.7f, 1)).method = Tweener.Method.EaseOut;
        TweenAlpha.Begin(o, 0.8f, 0f);
        GameObject.Destroy(o, 0.85f);
    }

    /// <summary>An effect under <paramref name="parent"/>, woken with its components in place.</summary>
    /// <remarks>On the window's root an effect draws above the picture and below the amount and the titles; on a title, above it.</remarks>
    private static ParticleEmitter Effect(GameObject parent, string name, Vector3 at, ParticleEmitter emitter, params Component[] parts)
    {
        var o = new GameObject(name, parent) { localPosition = at, depth = parent.GetComponent<WindowBase>() is null ? 8 : 5 };
        o.SetActive(false);
        o.AddComponent(emitter);
        o.AddComponent(new EnableInWinAnim());
        foreach (var part in parts) o.AddComponent(part);
        o.SetActive(true);
        return emitter;
    }

    /// <summary>Coins thrown up from both lower corners, arcing in over the picture.</summary>
    private static void Fountains(GameObject root, Atlas? art)
    {
        foreach (var side in new[] { -1f, 1f })
            Effect(root, "coin_fountain", new Vector3(side * 760, -600, 0), new ParticleEmitter
            {
                atlas = art, spriteName = "coin", mesh = true, rate = 24f, lifetime = 2.4f, spawnArea = new Vector2(160, 10),
                velocityMin = new Vector2(-side * 760, 1200), velocityMax = new Vector2(-side * 180, 1700), gravity = new Vector2(0, -1250),
                sizeMin = 62, sizeMax = 104, spinMax = 200, maxParticles = 140,
            }, new Destroy());
    }

    private static void Rain(GameObject root, Atlas? art) => Effect(root, "coin_rain", new Vector3(0, 600, 0), new ParticleEmitter
    {
        atlas = art, spriteName = "coin", mesh = true, rate = 28f, lifetime = 2.6f, spawnArea = new Vector2(1900, 10),
        velocityMin = new Vector2(-60, -520), velocityMax = new Vector2(60, -260), gravity = new Vector2(0, -420),
        sizeMin = 50, sizeMax = 90, spinMax = 160, maxParticles = 180,
    }, new Destroy());

    private static void Stars(GameObject title, Atlas? art, int count)
    {
        var stars = Effect(title, "star_burst", Vector3.Zero, new ParticleEmitter
        {
            atlas = art, spriteName = "star", emitting = false, lifetime = 1.4f, spawnArea = new Vector2(700, 120),
            velocityMin = new Vector2(-900, -500), velocityMax = new Vector2(900, 800), gravity = new Vector2(0, -700),
            sizeMin = 34, sizeMax = 70, spinMax = 360, maxParticles = 80,
        }, new Destroy());
        stars.Burst(count);
    }

    private static void Glitter(GameObject title, Atlas? art, bool disableNew) => Effect(title, "glitter", Vector3.Zero, new ParticleEmitter
    {
        atlas = art, spriteName = "spark", rate = 26f, lifetime = 0.9f, spawnArea = new Vector2(1150, 300),
        velocityMin = new Vector2(-30, -20), velocityMax = new Vector2(30, 60), gravity = Vector2.Zero,
        sizeMin = 24, sizeMax = 56, spinMax = 120, startColor = Color.FromHex("fff3b0"), maxParticles = 60,
    }, new DestroyAdative { disableNew = disableNew });

    private static void Firework(GameObject root, Atlas? art, Vector3 at, Action<DestroyAdative> colour)
    {
        var hooks = new DestroyAdative { disableNew = true };
        var shell = Effect(root, "firework", at, new ParticleEmitter
        {
            atlas = art, spriteName = "ember", emitting = false, lifetime = 1.3f, spawnArea = new Vector2(20, 20),
            velocityMin = new Vector2(-460, -460), velocityMax = new Vector2(460, 460), gravity = new Vector2(0, -260),
            sizeMin = 26, sizeMax = 50, spinMax = 0, maxParticles = 80,
        }, hooks, new Destroy());
        colour(hooks);
        shell.Burst(64);
    }
}
