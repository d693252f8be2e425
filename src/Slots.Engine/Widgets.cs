using System.Numerics;

namespace Slots.Engine;

/// <summary>
/// Something the host draws: a rectangle of <see cref="width"/> × <see cref="height"/>
/// design units around the object's position (placed by <see cref="pivot"/>), tinted by
/// <see cref="color"/>. Draw order is panel depth, then object depth, then tree order.
/// </summary>
public abstract class Widget : Component
{
    public float width = 100;
    public float height = 100;

    /// <summary>Where the object's position sits in the rectangle: (0.5, 0.5) is the centre, (0, 1) the top left.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public Color color = Color.white;

    public float alpha
    {
        get => color.a;
        set => color = color with { a = value };
    }

    public Vector2 size
    {
        get => new(width, height);
        set { width = value.X; height = value.Y; }
    }

    /// <summary>The rectangle in the object's own coordinates (y up).</summary>
    public (float left, float bottom, float right, float top) localRect =>
        (-pivot.X * width, -pivot.Y * height, (1 - pivot.X) * width, (1 - pivot.Y) * height);

    /// <summary>Alpha as drawn: the widget's own times every panel's above it.</summary>
    public float finalAlpha => color.a * Panel.AlphaOf(gameObject);

    /// <summary>Sets the size to the natural size of what is drawn, where there is one.</summary>
    public virtual void MakePixelPerfect() { }
}

public enum SpriteType { Simple, Sliced, Filled }

public enum FillDirection { Horizontal, Vertical, Radial360 }

/// <summary>A sprite of an atlas, by name.</summary>
public sealed class Sprite : Widget
{
    public Atlas? atlas;
    public string spriteName = "";
    public SpriteType type = SpriteType.Simple;
    public FillDirection fillDirection = FillDirection.Horizontal;

    /// <summary>For filled sprites: the share shown, from 0 to 1.</summary>
    public float fillAmount = 1f;

    public bool flipX;

    public SpriteRect? spriteData => atlas?.GetSprite(spriteName);

    public override void MakePixelPerfect()
    {
        if (spriteData is { } r) { width = r.width; height = r.height; }
    }
}

/// <summary>A whole texture.</summary>
public sealed class TextureWidget : Widget
{
    public Texture? mainTexture;
    public Material? material;

    public Texture? texture => mainTexture ?? material?.mainTexture;

    public override void MakePixelPerfect()
    {
        if (texture is { } t) { width = t.width; height = t.height; }
    }
}

public enum LabelEffect { None, Outline, Shadow }

public enum TextAlignment { Left, Center, Right }

/// <summary>One run of a label's text in one colour, at <paramref name="size"/> times the label's font size.</summary>
public readonly record struct TextRun(string text, Color? color, float size = 1f);

/// <summary>
/// Text in a font size and colour, with an outline or shadow. The mark-up
/// "[rrggbb]…[-]" colours a run; "[-]" returns to the colour before it. The style codes
/// [b] [/b] [u] [/u] [i] [/i] are accepted and not drawn. A <see cref="richText"/> label
/// also reads "&lt;size=N&gt;…&lt;/size&gt;": the run is drawn at N × <see cref="sizeUnit"/> of the font size.
/// </summary>
public sealed class Label : Widget
{
    private string _text = "";
    private List<TextRun>? _runs;

    public int fontSize = 32;
    public LabelEffect effect = LabelEffect.None;
    public Color effectColor = Color.black;
    public Vector2 effectDistance = new(2, 2);
    public TextAlignment alignment = TextAlignment.Center;
    public bool supportEncoding = true;

    /// <summary>Extra space between lines, in design units.</summary>
    public float spacingY;

    /// <summary>Reads the size tags too.</summary>
    public bool richText;

    /// <summary>What one step of a size tag's number is worth, as a share of the font size; 0.01 reads it as a percentage.</summary>
    public float sizeUnit = 0.01f;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _runs = null;
        }
    }

    /// <summary>The text split into coloured runs (cached until the text changes).</summary>
    public IReadOnlyList<TextRun> runs => _runs ??= supportEncoding ? ParseMarkup(_text, richText ? sizeUnit : 0f) : [new TextRun(_text, null)];

    /// <summary>The text without mark-up.</summary>
    public string plainText => string.Concat(runs.Select(r => r.text));

    /// <param name="sizeUnit">When above 0, size tags are read, each step of their number worth this share of the font size.</param>
    public static List<TextRun> ParseMarkup(string text, float sizeUnit = 0f)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Color?>();
        var sizes = new Stack<float>();
        Color? current = null;
        var size = 1f;
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '<' && sizeUnit > 0f && SizeTag(text, i, out var length, out var n))
            {
                Flush();
                if (n is { } value) { sizes.Push(size); size = value * sizeUnit; }
                else size = sizes.Count > 0 ? sizes.Pop() : 1f;
                i += length - 1;
                continue;
            }
            if (text[i] == '[')
            {
                var style = StyleCode(text, i);
                if (style > 0)
                {
                    i += style - 1;
                    continue;
                }
                if (i + 2 < text.Length && text[i + 1] == '-' && text[i + 2] == ']')
                {
                    Flush();
                    current = stack.Count > 0 ? stack.Pop() : null;
                    i += 2;
                    continue;
                }
                if (i + 7 < text.Length && text[i + 7] == ']' && IsHex(text.AsSpan(i + 1, 6)))
                {
                    Flush();
                    stack.Push(current);
                    current = Color.FromHex(text.Substring(i + 1, 6));
                    i += 7;
                    continue;
                }
            }
            sb.Append(text[i]);
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), current, size));
            sb.Clear();
        }
    }

    /// <summary>"&lt;size=N&gt;" or "&lt;size=N%&gt;" (<paramref name="n"/> = N) or "&lt;/size&gt;" (<paramref name="n"/> null) at <paramref name="at"/>.</summary>
    private static bool SizeTag(string text, int at, out int length, out float? n)
    {
        length = 0;
        n = null;
        const string close = "</size>";
        if (string.CompareOrdinal(text, at, close, 0, close.Length) == 0) { length = close.Length; return true; }
        const string open = "<size=";
        if (string.CompareOrdinal(text, at, open, 0, open.Length) != 0) return false;
        var end = text.IndexOf('>', at + open.Length);
        if (end < 0) return false;
        var number = text.AsSpan(at + open.Length, end - at - open.Length).TrimEnd('%');
        if (!float.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) || v <= 0) return false;
        n = v;
        length = end - at + 1;
        return true;
    }

    private static readonly string[] StyleCodes = ["[b]", "[/b]", "[u]", "[/u]", "[i]", "[/i]"];

    private static int StyleCode(string text, int at)
    {
        foreach (var code in StyleCodes)
            if (string.CompareOrdinal(text, at, code, 0, code.Length) == 0) return code.Length;
        return 0;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}

public enum Clipping { None, Clip }

/// <summary>
/// A group of widgets drawn together: its alpha multiplies down the tree and it can clip
/// its widgets to a rectangle (in its own coordinates, centred on <see cref="clipCenter"/>).
/// </summary>
public sealed class Panel : Component
{
    public float alpha = 1f;
    public Clipping clipping = Clipping.None;
    public Vector2 clipCenter;
    public Vector2 clipSize = new(100, 100);

    /// <summary>A texture whose alpha masks the clip rectangle, where the host supports one.</summary>
    public Texture? clipTexture;

    /// <summary>
    /// With clipping on, the widgets inside show only where this picture is opaque, its
    /// picture stretched over the clip rectangle. Hosts that cannot mask clip to the rectangle.
    /// </summary>
    public Sprite? clipSprite;

    public int depth
    {
        get => gameObject.depth;
        set => gameObject.depth = value;
    }

    /// <summary>The product of the alphas of every panel on or above <paramref name="o"/>.</summary>
    public static float AlphaOf(GameObject o)
    {
        var a = 1f;
        for (var p = o; p is not null; p = p.parent)
        {
            var comps = p.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Panel panel && panel.enabled) a *= panel.alpha;
        }
        return a;
    }

    /// <summary>The nearest panel on or above <paramref name="o"/>.</summary>
    public static Panel? Of(GameObject o)
    {
        for (var p = o; p is not null; p = p.parent)
            if (p.GetComponent<Panel>() is { enabled: true } panel) return panel;
        return null;
    }

    /// <summary>The clip rectangle in world coordinates (left, bottom, right, top).</summary>
    public (float left, float bottom, float right, float top) worldClip
    {
        get
        {
            var a = gameObject.TransformPoint(new Vector3(clipCenter.X - clipSize.X / 2, clipCenter.Y - clipSize.Y / 2, 0));
            var b = gameObject.TransformPoint(new Vector3(clipCenter.X + clipSize.X / 2, clipCenter.Y + clipSize.Y / 2, 0));
            return (Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        }
    }
}

/// <summary>Makes its object hit-testable: a box of <see cref="size"/> (or its widget's size when zero).</summary>
public sealed class Collider : Component
{
    public Vector2 size;
    public Vector2 center;

    /// <summary>The box in the object's coordinates.</summary>
    public (float left, float bottom, float right, float top) localBox
    {
        get
        {
            if (size == Vector2.Zero && gameObject.GetComponent<Widget>() is { } w)
            {
                var r = w.localRect;
                return (r.left + center.X, r.bottom + center.Y, r.right + center.X, r.top + center.Y);
            }
            return (center.X - size.X / 2, center.Y - size.Y / 2, center.X + size.X / 2, center.Y + size.Y / 2);
        }
    }
}

/// <summary>Receives pointer events on the object under the pointer.</summary>
public interface IPointerHandler
{
    void OnPress(bool pressed) { }
    void OnClick() { }
    void OnHover(bool over) { }
    void OnDrag(Vector2 delta) { }
}

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A clickable object: tints its widget by state, dips in scale while pressed, and calls
/// <see cref="onClick"/>. A disabled button takes no clicks.
/// </summary>
public sealed class Button : Component, IPointerHandler
{
    public Widget? tweenTarget;
    public Color defaultColor = Color.white;
    public Color hover = new(1f, 0.95f, 0.8f);
    public Color pressed = new(0.8f, 0.8f, 0.8f);
    public Color disabledColor = Color.grey;
    public float pressedScale = 0.95f;
    public readonly List<Action> onClick = new();

    private bool _isEnabled = true;
    private bool _over;
    private bool _down;
    private Vector3? _restScale;

    public ButtonState state { get; private set; } = ButtonState.Normal;

    public bool isEnabled
    {
        get => _isEnabled;
        set
        {
            _isEnabled = value;
            if (gameObject.GetComponent<Collider>() is { } c) c.enabled = value;
            Refresh();
        }
    }

    protected override void Awake()
    {
        tweenTarget ??= gameObject.GetComponent<Widget>();
        if (tweenTarget is not null && state == ButtonState.Normal) defaultColor = tweenTarget.color;
        _restScale ??= gameObject.localScale;
    }

    /// <summary>Puts the button into a state at once, without waiting for the pointer.</summary>
    public void SetState(ButtonState s)
    {
        // A state set before the button woke (by a sibling's Awake) must not lose its resting look.
        if (_restScale is null)
        {
            _restScale = gameObject.localScale;
            tweenTarget ??= gameObject.GetComponent<Widget>();
            if (tweenTarget is not null) defaultColor = tweenTarget.color;
        }
        state = s;
        if (tweenTarget is not null)
            tweenTarget.color = s switch
            {
                ButtonState.Hover => defaultColor * hover,
                ButtonState.Pressed => defaultColor * pressed,
                ButtonState.Disabled => defaultColor * disabledColor,
                _ => defaultColor,
            };
        gameObject.localScale = s == ButtonState.Pressed ? _restScale.Value * pressedScale : _restScale.Value;
    }

    private void Refresh() => SetState(!_isEnabled ? ButtonState.Disabled : _down ? ButtonState.Pressed : _over ? ButtonState.Hover : ButtonState.Normal);

    void IPointerHandler.OnHover(bool over) { _over = over; Refresh(); }

    void IPointerHandler.OnPress(bool isDown) { _down = isDown && _isEnabled; Refresh(); }

    void IPointerHandler.OnClick()
    {
        if (!_isEnabled) return;
        foreach (var action in onClick.ToArray())
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Button {gameObject.Path} click failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Clicks the button as the pointer would.</summary>
    public void Click() => ((IPointerHandler)this).OnClick();
}

/// <summary>A value from 0 to 1, shown by a filled foreground sprite and a thumb; dragged by the pointer.</summary>
public sealed class Slider : Component, IPointerHandler
{
    private float _value = 1f;
    public Sprite? foreground;
    public GameObject? thumb;
    public float length = 300;
    public readonly List<Action<float>> onChange = new();

    public float value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            Apply();
            foreach (var action in onChange.ToArray()) action(v);
        }
    }

    protected override void Start() => Apply();

    private void Apply()
    {
        if (foreground is not null) foreground.fillAmount = _value;
        if (thumb is not null) thumb.localPosition = thumb.localPosition with { X = (-0.5f + _value) * length };
    }

    void IPointerHandler.OnDrag(Vector2 delta)
    {
        var scale = gameObject.worldScale.X;
        if (length > 0 && scale != 0) value += delta.X / (length * scale);
    }
}

/// <summary>A list of children that scrolls by dragging inside a clipping panel.</summary>
public sealed class ScrollList : Component, IPointerHandler
{
    public GameObject? content;
    public bool vertical = true;

    /// <summary>How far the content can move: its length beyond the view.</summary>
    public float scrollRange;

    public float offset { get; private set; }

    public void ScrollTo(float position)
    {
        offset = Math.Clamp(position, 0, Math.Max(0, scrollRange));
        if (content is null) return;
        content.localPosition = vertical ? content.localPosition with { Y = offset } : content.localPosition with { X = -offset };
    }

    void IPointerHandler.OnDrag(Vector2 delta) => ScrollTo(offset + (vertical ? delta.Y : -delta.X));
}

/// <summary>Plays the sprites of an atlas whose names start with <see cref="namePrefix"/>, at a frame rate.</summary>
public sealed class SpriteAnimation : Component
{
    public string namePrefix = "";
    public int framesPerSecond = 30;
    public bool loop = true;
    public readonly List<Action> onFinished = new();

    private readonly List<string> _frames = new();
    private Sprite? _sprite;
    private float _elapsed;
    private int _index;
    private bool _playing = true;

    public bool isPlaying => _playing && isActiveAndEnabled;
    public int frameCount => _frames.Count;
    public int frameIndex => _index;

    protected override void Awake() => RebuildSpriteList();

    /// <summary>Collects the frames again, after the atlas or prefix changed.</summary>
    public void RebuildSpriteList()
    {
        _sprite = gameObject.GetComponent<Sprite>();
        _frames.Clear();
        if (_sprite?.atlas is { } atlas) _frames.AddRange(atlas.GetNamesWithPrefix(namePrefix));
    }

    public void Play() { _playing = true; }
    public void Pause() { _playing = false; }

    public void ResetToBeginning()
    {
        _playing = true;
        _elapsed = 0;
        _index = 0;
        if (_sprite is not null && _frames.Count > 0) _sprite.spriteName = _frames[0];
    }

    protected override void Update()
    {
        if (!_playing || _frames.Count == 0 || framesPerSecond <= 0 || _sprite is null) return;
        _elapsed += Time.deltaTime;
        var step = 1f / framesPerSecond;
        while (_elapsed >= step)
        {
            _elapsed -= step;
            if (_index + 1 < _frames.Count) _index++;
            else if (loop) _index = 0;
            else
            {
                _playing = false;
                _sprite.spriteName = _frames[_index];
                foreach (var action in onFinished.ToArray()) action();
                return;
            }
        }
        _sprite.spriteName = _frames[_index];
    }
}
