using System.Numerics;
using Slots.Engine;

namespace Slots.Slot;

/// <summary>
/// The shine of an ordinary mark on a won line: the picture pops by the elemet_win curve on
/// real time, and while it stands above 1.05 of its size a light streak slides across it,
/// masked to the picture.
/// </summary>
public sealed class TweenMark : Component
{
    public const string MaskName = "ShineMask";
    public const string ShineSprite = "shine";
    public static readonly Vector3 ShineFrom = new(-100, 100, 0), ShineTo = new(100, -100, 0);
    public static readonly Vector2 ShineSize = new(133, 282);
    public const float Threshold = 1.05f, SlideSeconds = 1f;

    /// <summary>The clipping panel's depth: above the picture, so the streak draws over it.</summary>
    public const int MaskDepth = 2;

    /// <summary>Mask textures by the game's number followed by the picture's sprite name.</summary>
    public static readonly Dictionary<string, Texture> masks = new();

    public float startTime;
    public float playTime;
    public Vector3 m_scale = Vector3.One;
    public AnimationCurve? curve;
    public bool isTweenPos;
    public GameObject? shine;

    /// <summary>Starts the shine on <paramref name="picture"/>, whose scale now is <paramref name="scale"/>.</summary>
    public static TweenMark Begin(UIBarabanSprite picture, Vector3 scale)
    {
        var go = picture.gameObject;
        // A shine already running keeps the size it started from.
        if (go.GetComponent<TweenMark>() is { } running)
        {
            scale = running.m_scale;
            go.localScale = scale;
            Destroy(running);
        }
        var t = go.AddComponent<TweenMark>();
        t.curve = SlotTweenManager.get_curve(ETweenType.elemet_win);
        t.m_scale = scale;
        t.playTime = t.curve?.keys.Count > 0 ? t.curve.keys.Max(k => k.time) : 0f;
        t.shine = go.childCount > 0 ? ReuseShine(go.GetChild(0)) : BuildShine(picture);
        return t;
    }

    private static GameObject? ReuseShine(GameObject mask)
    {
        if (mask.childCount == 0) return null;
        var s = mask.GetChild(0);
        s.localEulerAngles = new Vector3(0, 0, -45);
        return s;
    }

    private static GameObject? BuildShine(UIBarabanSprite picture)
    {
        if (picture.sprite?.spriteData is not { } rect) return null;
        int w = rect.width, h = rect.height;
        var mask = new GameObject(MaskName, picture.gameObject);
        var panel = mask.AddComponent<Panel>();
        panel.depth = MaskDepth;
        panel.clipping = Clipping.Clip;
        // The hosts clip by rectangle only: the rectangle is the mask's opaque centre block.
        panel.clipCenter = Vector2.Zero;
        panel.clipSize = new Vector2(w, h);
        panel.clipTexture = Mask(picture, w, h);
        // The desktop masks by the picture itself, so the shine crosses the mark and not its box.
        panel.clipSprite = picture.sprite;
        var o = new GameObject(ShineSprite, mask) { localPosition = ShineFrom, localEulerAngles = new Vector3(0, 0, -45) };
        var s = o.AddComponent<Sprite>();
        s.atlas = ControllerOf(picture)?.InterfaceAtlas;
        s.spriteName = ShineSprite;
        s.size = ShineSize;
        return o;
    }

    /// <summary>
    /// The mask over 3w × 3h with the picture in its centre block, made once per game and
    /// sprite. The hosts cannot make a texture from pixels, so the mask carries its size and
    /// region only.
    /// </summary>
    private static Texture Mask(UIBarabanSprite picture, int w, int h)
    {
        var key = (ControllerOf(picture)?.config ?? UISlotController.CurrentConfig) + picture.sprite!.spriteName;
        if (masks.TryGetValue(key, out var cached)) return cached;
        var mask = new Texture(key, 3 * w, 3 * h);
        masks[key] = mask;
        return mask;
    }

    private static UISlotController? ControllerOf(UIBarabanSprite picture) =>
        picture.gameObject.parent?.GetComponent<UIBaraban>()?.controller ?? UISlotController.instance;

    protected override void Update()
    {
        startTime += Time.unscaledDeltaTime;
        var value = curve?.Evaluate(startTime) ?? 1f;
        gameObject.localScale = m_scale * value;
        var x = gameObject.localScale.X;
        if (!isTweenPos && x >= Threshold * m_scale.X)
        {
            isTweenPos = true;
            gameObject.depth = 1;
            if (shine is not null)
            {
                var slide = TweenPosition.Begin(shine, SlideSeconds, ShineTo);
                slide.ignoreTimeScale = true;
            }
        }
        else if (isTweenPos && x < Threshold * m_scale.X) StopSlide();

        if (startTime >= playTime)
        {
            if (isTweenPos) StopSlide();
            gameObject.localScale = m_scale;
            picture?.sprite?.MakePixelPerfect();
            Destroy(this);
        }
    }

    private UIBarabanSprite? picture => gameObject.GetComponent<UIBarabanSprite>();

    private void StopSlide()
    {
        isTweenPos = false;
        gameObject.depth = 0;
        if (shine is null) return;
        if (shine.GetComponent<TweenPosition>() is { } slide) Destroy(slide);
        shine.localPosition = ShineFrom;
    }
}
