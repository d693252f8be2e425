using System.Collections;
using System.Globalization;
using System.Numerics;
using Slots.Engine;
using Slots.Slot;

namespace Slots.Windows;

/// <summary>
/// A big or mega win: the machine's celebration picture while the amount counts up, then,
/// three seconds after the window has opened, the titles and the animation; the window
/// closes itself when the animation ends. The back key does nothing.
/// </summary>
public abstract class Window_WinCelebration : WindowBase
{
    /// <summary>From the end of the opening to the titles.</summary>
    public const float TitleDelay = 3f;

    /// <summary>The title objects, inactive until the titles show.</summary>
    public readonly List<GameObject> titles = new();

    /// <summary>The celebration animation.</summary>
    public CelebrationAnimation? myAnim;

    /// <summary>The picture holder.</summary>
    public Sprite? myTexture;

    /// <summary>The amount won, set in gold digits; it counts up while the picture shows.</summary>
    public GoldAmount? amount;

    /// <summary>What the amount stands on; shown only when there is an amount.</summary>
    public GameObject? amountPlate;

    /// <summary>The spin's win the amount counts up to.</summary>
    public float winAmount { get; private set; }

    public override float shadow_alfa => 0.9f;

    public override void OnBack() { }

    /// <summary>The parameter is the celebration picture; a window opened without one (from a test panel) takes the machine's.</summary>
    public override void Init(object? init_params)
    {
        var picture = init_params as Sprite ?? UISlotController.instance?.winSprite;
        winAmount = UISlotController.instance?.lastWin ?? 0f;
        if (myTexture is not null)
        {
            if (picture is { destroyed: false, atlas: { } atlas })
            {
                myTexture.atlas = atlas;
                myTexture.spriteName = picture.spriteName;
            }
            // Woken only now, with its picture, so that its check sees what it would show.
            myTexture.gameObject.SetActive(true);
        }
        if (amount is not null)
        {
            amount.target = winAmount;
            amount.SetValue(0f);
            (amountPlate ?? amount.gameObject).SetActive(winAmount > 0f);
        }
    }

    public override void OnWindowShow()
    {
        base.OnWindowShow();
        if (amount is { } a && winAmount > 0f)
        {
            var count = TweenValue.Begin(a.gameObject, TitleDelay, winAmount);
            count.from = 0f;
            count.target = a;
            count.method = Tweener.Method.EaseOut;
        }
        StartRoutine(Celebrate());
    }

    private IEnumerator Celebrate()
    {
        yield return new WaitForSeconds(TitleDelay);
        // However the count went, the titles show the whole amount.
        amount?.SetValue(winAmount);
        foreach (var title in titles) title.SetActive(true);
        if (myAnim is null)
        {
            hide();
            yield break;
        }
        myAnim.onFinished.Add(hide);
        myAnim.Play();
    }
}

public sealed class Window_WinBigWin : Window_WinCelebration
{
    public List<GameObject> bigWinText => titles;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_big_win;
}

public sealed class Window_WinMegaWin : Window_WinCelebration
{
    public List<GameObject> megaWinText => titles;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_mega_win;
}

/// <summary>
/// A timeline of a fixed length: each cue runs once when the play reaches its time, and
/// <see cref="onFinished"/> runs at the end. It plays in game time.
/// </summary>
public sealed class CelebrationAnimation : Component
{
    public float length = 4f;
    public readonly List<(float at, Action action)> cues = new();
    public readonly List<Action> onFinished = new();

    public float elapsed { get; private set; }
    public bool isPlaying { get; private set; }
    private int _next;

    public CelebrationAnimation At(float seconds, Action action)
    {
        cues.Add((seconds, action));
        return this;
    }

    public void Play()
    {
        cues.Sort((a, b) => a.at.CompareTo(b.at));
        elapsed = 0f;
        _next = 0;
        isPlaying = true;
        RunCues();
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        elapsed += Time.deltaTime;
        RunCues();
        if (elapsed < length) return;
        isPlaying = false;
        foreach (var done in onFinished.ToArray()) done();
    }

    private void RunCues()
    {
        while (_next < cues.Count && cues[_next].at <= elapsed)
        {
            var cue = cues[_next++];
            try { cue.action(); }
            catch (Exception e) { Log.Error($"Celebration cue at {cue.at:0.##} s failed: {e.Message}"); }
        }
    }
}

/// <summary>An amount set in the celebration atlas's gold digits, centred on its object.</summary>
public sealed class GoldAmount : Component
{
    public Atlas? atlas;

    /// <summary>Height of a digit on screen; the width follows each digit's picture.</summary>
    public float height = 150f;

    /// <summary>How much of each glyph's width the next one overlaps: the pictures carry room for the outline.</summary>
    public float overlap = 0.16f;

    /// <summary>The value the count ends on, shown exactly; values on the way show whole coins.</summary>
    public float target;

    public string text { get; private set; } = "";

    private readonly List<Sprite> _glyphs = new();

    public void SetValue(float value)
    {
        var shown = value >= target ? target : MathF.Floor(value);
        var next = shown.ToString("#,0.##", CultureInfo.InvariantCulture);
        if (next == text) return;
        text = next;
        Layout();
    }

    private static string GlyphName(char c) => c switch { ',' => "digit_comma", '.' => "digit_dot", _ => "digit_" + c };

    private void Layout()
    {
        while (_glyphs.Count < text.Length)
        {
            var o = new GameObject("glyph" + _glyphs.Count, gameObject) { depth = gameObject.depth };
            _glyphs.Add(o.AddComponent<Sprite>());
        }
        float Width(Sprite s) => s.spriteData is { } r ? r.width * height / r.height : height * 0.6f;
        var total = 0f;
        for (var i = 0; i < _glyphs.Count; i++)
        {
            var s = _glyphs[i];
            s.gameObject.SetActive(i < text.Length);
            if (i >= text.Length) continue;
            s.atlas = atlas;
            s.spriteName = GlyphName(text[i]);
            s.size = new Vector2(Width(s), height);
            total += s.width * (1f - overlap);
        }
        var x = -total / 2f;
        for (var i = 0; i < text.Length; i++)
        {
            var s = _glyphs[i];
            var step = s.width * (1f - overlap);
            s.gameObject.localPosition = new Vector3(x + step / 2f, 0, 0);
            x += step;
        }
    }
}

/// <summary>
/// Keeps an effect whose art is the stand-in for undownloaded art (a 2 × 2 picture) from
/// showing, and doubles the density of mesh particles in the mega-win window.
/// </summary>
public sealed class EnableInWinAnim : Component
{
    protected override void Awake()
    {
        if (IsPlaceholder(gameObject))
        {
            gameObject.SetActive(false);
            return;
        }
        if (gameObject.GetComponent<ParticleEmitter>() is { mesh: true } emitter && WindowOf(gameObject)?.GetWindowType() == EGameWindow.wnd_mega_win)
            emitter.rate *= 2f;
    }

    /// <summary>An image of exactly 2 × 2, or particles of a texture at most 2 high and under 3 wide, or none at all.</summary>
    public static bool IsPlaceholder(GameObject o)
    {
        if (o.GetComponent<Sprite>() is { } sprite)
            return sprite.spriteData is not { } r || sprite.atlas?.texture is null || (r.width == 2 && r.height == 2);
        if (o.GetComponent<TextureWidget>() is { } widget)
            return widget.texture is not { } t || (t.width == 2 && t.height == 2);
        if (o.GetComponent<ParticleEmitter>() is { } particles)
            return particles.atlas?.texture is not { } t || (t.height <= 2 && t.width < 3);
        return false;
    }

    /// <summary>The window on the effect's parent, or else on the ancestor four levels above it.</summary>
    private static WindowBase? WindowOf(GameObject o)
    {
        if (o.parent?.GetComponent<WindowBase>() is { } w) return w;
        var up = o;
        for (var i = 0; i < 4 && up is not null; i++) up = up.parent;
        return up?.GetComponent<WindowBase>();
    }
}

/// <summary>Fades a particle effect out from its creation and then removes it.</summary>
public sealed class Destroy : Component
{
    public const float Wait = 2f, MegaMeshWait = 4f, Step = 0.1f;

    protected override void Start()
    {
        if (gameObject.GetComponent<ParticleEmitter>() is { } emitter) StartRoutine(FadeOut(emitter));
    }

    private IEnumerator FadeOut(ParticleEmitter emitter)
    {
        var mega = emitter.mesh && gameObject.parent?.GetComponent<WindowBase>()?.GetWindowType() == EGameWindow.wnd_mega_win;
        var start = Time.time + (mega ? MegaMeshWait : Wait);
        while (Time.time < start - Slack) yield return null;
        emitter.startColor = emitter.startColor with { a = 0f };
        yield return Steps(start, 10, Step, j =>
        {
            foreach (ref var p in emitter.liveParticles)
                p.color = p.color with { a = MathF.Floor(j * Byte(p.color.a) * 0.1f) / 255f };
        });
        GameObject.Destroy(gameObject);
    }

    private const float Slack = 1e-4f;

    /// <summary>
    /// Runs <paramref name="apply"/> for j = <paramref name="from"/> down to 0, one every
    /// <paramref name="step"/> seconds from <paramref name="start"/>, then waits one step more.
    /// The steps keep to the clock, however long the frames are: several may fall in one frame.
    /// </summary>
    internal static IEnumerator Steps(float start, int from, float step, Action<int> apply)
    {
        for (var k = 0; k <= from; k++)
        {
            while (Time.time < start + k * step - Slack) yield return null;
            apply(from - k);
        }
        while (Time.time < start + (from + 1) * step - Slack) yield return null;
    }

    internal static float Byte(float unit) => MathF.Round(Math.Clamp(unit, 0f, 1f) * 255f);
}

/// <summary>
/// Darkens a particle effect to black from five seconds after its creation and then removes
/// it, unless <see cref="disableNew"/> is set; the animations change its particles' start
/// values through the colour hooks.
/// </summary>
public sealed class DestroyAdative : Component
{
    public const float Wait = 5f, Step = 0.02f;

    public bool disableNew;

    private ParticleEmitter? Emitter => gameObject.GetComponent<ParticleEmitter>();

    protected override void Start()
    {
        if (!disableNew && Emitter is { } emitter) StartRoutine(FadeToDark(emitter));
    }

    private IEnumerator FadeToDark(ParticleEmitter emitter)
    {
        var start = Time.time + Wait;
        yield return new WaitUntil(() => Time.time >= start - 1e-4f);
        emitter.startColor = Color.black with { a = emitter.startColor.a };
        yield return Windows.Destroy.Steps(start, 50, Step, j =>
        {
            foreach (ref var p in emitter.liveParticles)
                p.color = new Color(Dim(p.color.r, j), Dim(p.color.g, j), Dim(p.color.b, j), p.color.a);
        });
        GameObject.Destroy(gameObject);
    }

    private static float Dim(float unit, int j) => MathF.Floor(j * Windows.Destroy.Byte(unit) * 0.02f) / 255f;

    private static readonly Color Red = new(1f, 34 / 255f, 13 / 255f), Cyan = new(13 / 255f, 1f, 1f), Yellow = new(1f, 1f, 13 / 255f);

    private void Start(Color c) { if (Emitter is { } e) e.startColor = c; }

    public void startTrans() { if (Emitter is { } e) e.startColor = e.startColor with { a = 0f }; }
    public void startLifetime() { if (Emitter is { } e) e.lifetime = 1f; }
    public void startRed() => Start(Red);
    public void startBlue()
    {
        if (Emitter is { } e) e.lifetime = 0.05f;
        Start(Cyan);
    }
    public void startGreen() => Start(Yellow);
    public void startYellow() => Start(Yellow);
}
