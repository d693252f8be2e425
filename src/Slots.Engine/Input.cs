using System.Numerics;

namespace Slots.Engine;

/// <summary>
/// Pointer, key and typed-text input. Hosts queue events; the loop dispatches them at the start
/// of a frame, in the order they came. Pointer events go to the topmost active object under the
/// pointer that has an enabled collider, in draw order, and clipped by the panels above it. Typed
/// text, Backspace and Tab edit the <see cref="TextField"/> that has the keyboard.
/// </summary>
public static class Input
{
    private enum Kind { Down, Up, Move, Back, Key, Wheel, Text }

    private readonly record struct Event(Kind kind, Vector2 position, InputKey key = default, float amount = 0f, string? text = null);

    private static readonly List<Event> _queue = new();
    private static GameObject? _pressed;
    private static GameObject? _hovered;
    private static Vector2 _last;

    /// <summary>The back key (Escape on the desktop).</summary>
    public static event Action? OnBackKey;

    /// <summary>A key other than the back key was pressed (the arrow keys, Enter, Space, Backspace and Tab).</summary>
    public static event Action<InputKey>? OnKey;

    /// <summary>The mouse wheel turned, in notches; positive away from the player.</summary>
    public static event Action<float>? OnWheel;

    /// <summary>Characters were typed, as the keyboard layout made them (no control keys).</summary>
    public static event Action<string>? OnText;

    public static Vector2 pointerPosition => _last;
    public static GameObject? hovered => _hovered;

    public static void PointerDown(Vector2 designPosition) => _queue.Add(new Event(Kind.Down, designPosition));
    public static void PointerUp(Vector2 designPosition) => _queue.Add(new Event(Kind.Up, designPosition));
    public static void PointerMove(Vector2 designPosition) => _queue.Add(new Event(Kind.Move, designPosition));
    public static void Back() => _queue.Add(new Event(Kind.Back, default));
    public static void KeyPressed(InputKey key) => _queue.Add(new Event(Kind.Key, default, key));
    public static void Wheel(float notches) => _queue.Add(new Event(Kind.Wheel, default, amount: notches));

    public static void TextTyped(string text)
    {
        if (!string.IsNullOrEmpty(text)) _queue.Add(new Event(Kind.Text, default, text: text));
    }

    internal static void Dispatch()
    {
        if (_queue.Count == 0) return;
        var events = _queue.ToArray();
        _queue.Clear();
        foreach (var e in events)
        {
            switch (e.kind)
            {
                case Kind.Back:
                    OnBackKey?.Invoke();
                    break;
                case Kind.Key:
                    // The field with the keyboard edits first; the key still goes to every listener.
                    TextField.focused?.Press(e.key);
                    OnKey?.Invoke(e.key);
                    break;
                case Kind.Wheel:
                    OnWheel?.Invoke(e.amount);
                    break;
                case Kind.Text:
                    TextField.focused?.Type(e.text!);
                    OnText?.Invoke(e.text!);
                    break;
                case Kind.Move:
                    Move(e.position);
                    break;
                case Kind.Down:
                    Move(e.position);
                    _pressed = HitTest(e.position);
                    Send(_pressed, h => h.OnPress(true));
                    break;
                case Kind.Up:
                    Move(e.position);
                    var target = _pressed;
                    _pressed = null;
                    Send(target, h => h.OnPress(false));
                    if (target is not null && !target.isDestroyed && HitTest(e.position) == target) Send(target, h => h.OnClick());
                    break;
            }
        }
    }

    private static void Move(Vector2 position)
    {
        var delta = position - _last;
        _last = position;
        if (_pressed is not null && delta != Vector2.Zero) Send(_pressed, h => h.OnDrag(delta));
        var over = HitTest(position);
        if (over == _hovered) return;
        Send(_hovered, h => h.OnHover(false));
        _hovered = over;
        Send(over, h => h.OnHover(true));
    }

    private static void Send(GameObject? target, Action<IPointerHandler> call)
    {
        if (target is null || target.isDestroyed || !target.activeInHierarchy) return;
        foreach (var c in target.GetComponents<Component>())
        {
            if (c is not IPointerHandler handler || !c.isActiveAndEnabled) continue;
            try { call(handler); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on {target.Path} failed on input: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>The topmost object with an enabled collider under a design-canvas point, or null.</summary>
    public static GameObject? HitTest(Vector2 point)
    {
        GameObject? best = null;
        var order = DrawOrder.Collect();
        foreach (var entry in order)
        {
            var o = entry.gameObject;
            if (o.GetComponent<Collider>() is not { enabled: true } collider) continue;
            if (!Contains(o, collider.localBox, point)) continue;
            if (!InsideClips(o, point)) continue;
            best = o;
        }
        return best;
    }

    private static bool Contains(GameObject o, (float left, float bottom, float right, float top) box, Vector2 point)
    {
        var local = o.InverseTransformPoint(new Vector3(point, 0));
        return local.X >= box.left && local.X <= box.right && local.Y >= box.bottom && local.Y <= box.top;
    }

    private static bool InsideClips(GameObject o, Vector2 point)
    {
        for (var p = o; p is not null; p = p.parent)
        {
            if (p.GetComponent<Panel>() is not { enabled: true, clipping: Clipping.Clip } panel) continue;
            var (l, b, r, t) = panel.worldClip;
            if (point.X < l || point.X > r || point.Y < b || point.Y > t) return false;
        }
        return true;
    }

    internal static void Reset()
    {
        _queue.Clear();
        _pressed = _hovered = null;
        _last = default;
        OnBackKey = null;
        OnKey = null;
        OnWheel = null;
        OnText = null;
        TextField.ResetStatics();
    }
}
