using System.Globalization;
using System.Numerics;

namespace Slots.Engine;

/// <summary>
/// One line of text entry. A click gives it the keyboard; typed characters go in up to
/// <see cref="maxLength"/>, Backspace takes the last one out, and Tab hands the keyboard to
/// <see cref="next"/>. Its <see cref="label"/> shows the text (dots in password mode) or, while
/// it is empty, the placeholder; a blinking <see cref="caret"/> follows the text while the field
/// has the keyboard. Text too wide for the label shows its end. The object needs a collider.
/// </summary>
public sealed class TextField : Component, IPointerHandler
{
    public Label? label;
    public Widget? caret;

    /// <summary>The field's face; it shows <see cref="focusedSprite"/> while the field has the keyboard.</summary>
    public Sprite? background;
    public string normalSprite = "", focusedSprite = "";

    public string placeholder = "";
    public Color textColor = Color.white;
    public Color placeholderColor = new(1f, 1f, 1f, 0.45f);

    /// <summary>The most UTF-16 characters the text may hold; a character is never split.</summary>
    public int maxLength = 40;

    public bool password;
    public char mask = '\u2022';

    /// <summary>Where Tab sends the keyboard.</summary>
    public TextField? next;

    public const float BlinkSeconds = 0.5f;

    private static TextField? _focused;
    private string _text = "";
    private float _blinkFrom;

    /// <summary>The field that has the keyboard, if it is still on screen.</summary>
    public static TextField? focused => _focused is { isDestroyed: false } f && f.isActiveAndEnabled ? f : null;

    public bool isFocused => focused == this;

    public string text
    {
        get => _text;
        set
        {
            _text = "";
            Append(value ?? "");
            Refresh();
        }
    }

    /// <summary>What the label shows for the text: the text itself, or a dot for each character.</summary>
    public string shownText => password ? new string(mask, new StringInfo(_text).LengthInTextElements) : _text;

    protected override void Awake()
    {
        // A player's text is never mark-up.
        if (label is not null) label.supportEncoding = false;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_focused == this) _focused = null;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_focused == this) _focused = null;
    }

    public void Focus()
    {
        if (!isActiveAndEnabled) return;
        var before = focused;
        _focused = this;
        _blinkFrom = Time.realtimeSinceStartup;
        if (before is not null && before != this) before.Refresh();
        Refresh();
    }

    public void Blur()
    {
        if (_focused != this) return;
        _focused = null;
        Refresh();
    }

    void IPointerHandler.OnClick() => Focus();

    /// <summary>Characters typed while the field has the keyboard; control characters are dropped.</summary>
    internal void Type(string typed)
    {
        if (Append(typed)) Edited();
    }

    /// <summary>A key pressed while the field has the keyboard.</summary>
    internal void Press(InputKey key)
    {
        switch (key)
        {
            case InputKey.Backspace when _text.Length > 0:
                var starts = StringInfo.ParseCombiningCharacters(_text);
                _text = _text[..starts[^1]];
                Edited();
                break;
            case InputKey.Tab when next is { isActiveAndEnabled: true }:
                next.Focus();
                break;
        }
    }

    private bool Append(string typed)
    {
        var changed = false;
        var parts = StringInfo.GetTextElementEnumerator(typed);
        while (parts.MoveNext())
        {
            var part = (string)parts.Current;
            if (part.Any(char.IsControl)) continue;
            if (_text.Length + part.Length > maxLength) break;
            _text += part;
            changed = true;
        }
        return changed;
    }

    private void Edited()
    {
        _blinkFrom = Time.realtimeSinceStartup;
        Refresh();
    }

    protected override void Update()
    {
        if (caret is null) return;
        // On at once after a key, then on and off every half second.
        var on = isFocused && (Time.realtimeSinceStartup - _blinkFrom) % (2 * BlinkSeconds) < BlinkSeconds;
        caret.alpha = on ? 1f : 0f;
    }

    private void Refresh()
    {
        if (isDestroyed) return;
        var focusedNow = isFocused;
        if (background is not null)
        {
            var face = focusedNow ? focusedSprite : normalSprite;
            if (face.Length > 0) background.spriteName = face;
        }
        var shown = Fit(shownText);
        if (label is not null)
        {
            label.text = shown.Length > 0 ? shown : placeholder;
            label.color = shown.Length > 0 ? textColor : placeholderColor;
        }
        if (caret is null) return;
        caret.alpha = focusedNow ? 1f : 0f;
        if (label is null) return;
        var at = label.gameObject.localPosition;
        var left = at.X - label.pivot.X * label.width;
        var width = shown.Length > 0 ? MainLoop.Graphics.TextWidth(shown, label.fontSize) : 0f;
        caret.gameObject.localPosition = new Vector3(left + Math.Min(width, label.width) + 3f, at.Y, at.Z);
    }

    /// <summary>The end of the text that fits the label's width.</summary>
    private string Fit(string shown)
    {
        if (label is null || shown.Length == 0) return shown;
        var starts = StringInfo.ParseCombiningCharacters(shown);
        for (var i = 0; i < starts.Length; i++)
        {
            var tail = shown[starts[i]..];
            if (MainLoop.Graphics.TextWidth(tail, label.fontSize) <= label.width) return tail;
        }
        return "";
    }

    internal static void ResetStatics() => _focused = null;
}
