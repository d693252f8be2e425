using System.Numerics;
using Raylib_cs;
using Slots.Engine;

namespace Slots.Desktop;

/// <summary>
/// A frame's draw calls, grouped by the object that made them. Against the frame before, it
/// tells which parts of the window changed, so a frame redraws only those, and a still screen
/// none at all. The last backdrop that covers the window (a window's shade) and the calls under
/// it are a bottom layer that can be kept as a picture: it tells which parts of that changed too.
/// </summary>
public sealed class DrawList
{
    public readonly record struct Vertex(Vector2 position, Vector2 uv, byte r, byte g, byte b, byte a);

    public readonly record struct Area(float l, float t, float r, float b)
    {
        public bool IsEmpty => r <= l || b <= t;
        public Area Union(Area o) => new(MathF.Min(l, o.l), MathF.Min(t, o.t), MathF.Max(r, o.r), MathF.Max(b, o.b));
        public Area Intersect(Area o) => new(MathF.Max(l, o.l), MathF.Max(t, o.t), MathF.Min(r, o.r), MathF.Min(b, o.b));
        public bool Overlaps(Area o) => l < o.r && o.l < r && t < o.b && o.t < b;
        public float Size => IsEmpty ? 0 : (r - l) * (b - t);
    }

    private readonly record struct Owner(int hash, Area area, int order, int first, bool backdrop, bool bottom);

    // Past this many separate areas, a frame redraws the union of them.
    private const int MaxAreas = 6;
    // Antialiased edges and filtering reach a little past a quad's rectangle.
    private const float Pad = 3f;

    private readonly List<DrawCommand> _commands = new();
    private readonly Dictionary<uint, OpaqueMap> _opaque = new();
    // The calls that hide what is under them, with the window area they fill.
    private readonly List<(int command, Area area)> _occluders = new();
    // How far into a picture its opaque part may start: a rounded frame is opaque inside its corners.
    private static readonly float[] Insets = [0f, 1 / 16f, 1 / 8f, 1 / 4f];
    private readonly List<Area> _commandAreas = new();
    private readonly List<Vertex> _vertices = new();
    private Dictionary<GameObject, Owner> _owners = new(ReferenceEqualityComparer.Instance);
    private Dictionary<GameObject, Owner> _lastOwners = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _order = new();
    private GameObject? _owner;
    private int _ownerFirst;
    private bool _all = true;
    private GameObject? _lastBackdrop;
    private bool _twice;
    // Fewer calls than this under the backdrop are not worth a picture of their own.
    private const int MinBottomCommands = 8;

    /// <summary>The first call above the bottom layer; 0 when the frame has none.</summary>
    public int TopFrom { get; private set; }

    /// <summary>Whether the whole bottom layer is to be drawn again: it is new, or other calls make it up now.</summary>
    public bool BottomAll { get; private set; }

    /// <summary>The areas of the bottom layer whose pixels differ from the frame before, when not all of it.</summary>
    public List<Area> BottomChanged { get; } = new();

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public ReadOnlySpan<Vertex> Vertices => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);

    public void Begin()
    {
        (_owners, _lastOwners) = (_lastOwners, _owners);
        _owners.Clear();
        _order.Clear();
        _commands.Clear();
        _commandAreas.Clear();
        _occluders.Clear();
        _vertices.Clear();
        _twice = false;
    }

    public void BeginOwner(GameObject o)
    {
        _owner = o;
        _ownerFirst = _commands.Count;
    }

    public void Add(in DrawCommand command)
    {
        _commands.Add(command);
        if (Filled(command) is { IsEmpty: false } filled) _occluders.Add((_commands.Count - 1, filled));
    }

    /// <summary>Which parts of a texture are opaque; a texture without a map hides nothing.</summary>
    public void SetOpacity(uint texture, OpaqueMap? map)
    {
        if (map is null) _opaque.Remove(texture);
        else _opaque[texture] = map;
    }

    /// <summary>
    /// The window area an unturned quad of full alpha paints over completely: the part drawn from
    /// the opaque part of its picture, a pixel in from its edges, within its clip.
    /// </summary>
    private Area Filled(in DrawCommand c)
    {
        if (c.kind != DrawCommand.Kind.Quad || c.masked || c.rotation != 0f || c.tint.A != 255) return default;
        if (!_opaque.TryGetValue(c.texture.Id, out var map)) return default;
        foreach (var inset in Insets)
        {
            var s = c.source;
            var source = new Rectangle(s.X + s.Width * inset, s.Y + s.Height * inset, s.Width * (1 - 2 * inset), s.Height * (1 - 2 * inset));
            if (!map.IsOpaque(source)) continue;
            float l = c.dest.X - c.pivot.X, t = c.dest.Y - c.pivot.Y;
            float w = MathF.Abs(c.dest.Width), h = MathF.Abs(c.dest.Height);
            var clip = new Area(c.scissor.x, c.scissor.y, c.scissor.x + c.scissor.w, c.scissor.y + c.scissor.h);
            return new Area(MathF.Ceiling(l + w * inset + 1), MathF.Ceiling(t + h * inset + 1),
                MathF.Floor(l + w * (1 - inset) - 1), MathF.Floor(t + h * (1 - inset) - 1)).Intersect(clip);
        }
        return default;
    }

    /// <summary>Whether, within the area, everything the command draws is painted over by a later call.</summary>
    public bool Hidden(int command, Area area) => Covered(_commandAreas[command].Intersect(area), command + 1);

    /// <summary>Whether calls from <paramref name="from"/> on paint over all of the area.</summary>
    public bool Covered(Area area, int from)
    {
        if (area.IsEmpty) return true;
        foreach (var (command, filled) in _occluders)
            if (command >= from && filled.l <= area.l && filled.t <= area.t && filled.r >= area.r && filled.b >= area.b) return true;
        return false;
    }

    public int AddVertex(in Vertex v)
    {
        _vertices.Add(v);
        return _vertices.Count - 1;
    }

    public void EndOwner()
    {
        if (_owner is null || _commands.Count == _ownerFirst) { _owner = null; return; }
        var hash = new HashCode();
        var area = new Area(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var vertices = Vertices;
        var first = _commands[_ownerFirst];
        // One unturned quad: where it covers the window it is a backdrop.
        var backdrop = _commands.Count == _ownerFirst + 1 && first.kind == DrawCommand.Kind.Quad && first.rotation == 0f && !first.masked;
        for (var i = _ownerFirst; i < _commands.Count; i++)
        {
            var c = _commands[i];
            c.AddTo(ref hash, vertices);
            var (l, t, r, b) = c.Bounds(vertices);
            var clip = new Area(c.scissor.x, c.scissor.y, c.scissor.x + c.scissor.w, c.scissor.y + c.scissor.h);
            var drawn = new Area(MathF.Floor(l - Pad), MathF.Floor(t - Pad), MathF.Ceiling(r + Pad), MathF.Ceiling(b + Pad)).Intersect(clip);
            _commandAreas.Add(drawn);
            if (!drawn.IsEmpty) area = area.Union(drawn);
        }
        // An object drawn twice in a frame (it should not be) counts once, with all its calls.
        var drawnTwice = _owners.TryGetValue(_owner, out var twice);
        if (drawnTwice) { hash.Add(twice.hash); area = area.Union(twice.area); _twice = true; }
        else _order.Add(_owner);
        _owners[_owner] = new Owner(hash.ToHashCode(), area, _order.Count - 1, drawnTwice ? twice.first : _ownerFirst, backdrop && !drawnTwice, false);
        _owner = null;
    }

    /// <summary>
    /// The window areas whose pixels differ from the frame before; empty when nothing moved, the
    /// whole window when the draw order changed. Also finds this frame's bottom layer and what of it changed.
    /// </summary>
    public List<Area> Changed(Area window)
    {
        var split = Split(window);
        var backdrop = split > 0 ? _order[split] : null;
        TopFrom = split > 0 ? _owners[backdrop!].first + 1 : 0;
        BottomChanged.Clear();
        BottomAll = split > 0 && (_all || !ReferenceEquals(backdrop, _lastBackdrop));
        _lastBackdrop = backdrop;
        for (var i = 0; i <= split; i++) _owners[_order[i]] = _owners[_order[i]] with { bottom = true };
        if (_all)
        {
            _all = false;
            return [window];
        }
        var areas = new List<Area>();
        var lastOrder = -1;
        var orderKept = true;
        foreach (var o in _order)
        {
            var now = _owners[o];
            if (_lastOwners.TryGetValue(o, out var before))
            {
                // Two objects that swap places in the order swap which one is on top.
                if (before.order < lastOrder) orderKept = false;
                lastOrder = before.order;
                if (before.bottom != now.bottom) BottomAll = split > 0;
                if (before.hash == now.hash && before.area == now.area) continue;
                Include(areas, before.area);
                if (now.bottom) Include(BottomChanged, before.area);
            }
            Include(areas, now.area);
            if (now.bottom) Include(BottomChanged, now.area);
        }
        foreach (var (o, before) in _lastOwners)
            if (!_owners.ContainsKey(o))
            {
                Include(areas, before.area);
                if (before.bottom) Include(BottomChanged, before.area);
            }
        if (!orderKept)
        {
            BottomAll = split > 0;
            return [window];
        }
        Clip(areas, window);
        Clip(BottomChanged, window);
        return areas;
    }

    /// <summary>The place in the order of the last backdrop that covers the window, with enough under it; 0 for none.</summary>
    private int Split(Area window)
    {
        if (_twice) return 0;
        for (var i = _order.Count - 1; i > 0; i--)
        {
            var o = _owners[_order[i]];
            if (!o.backdrop || o.area.l > window.l || o.area.t > window.t || o.area.r < window.r || o.area.b < window.b) continue;
            return o.first >= MinBottomCommands ? i : 0;
        }
        return 0;
    }

    private static void Clip(List<Area> areas, Area window)
    {
        for (var i = 0; i < areas.Count; i++) areas[i] = areas[i].Intersect(window);
        areas.RemoveAll(a => a.IsEmpty);
    }

    private static void Include(List<Area> areas, Area a)
    {
        if (a.IsEmpty) return;
        // Areas that touch become one, so no pixel is drawn twice in a frame.
        for (var i = 0; i < areas.Count; i++)
        {
            if (!areas[i].Overlaps(a)) continue;
            var merged = areas[i].Union(a);
            areas.RemoveAt(i);
            Include(areas, merged);
            return;
        }
        if (areas.Count < MaxAreas) { areas.Add(a); return; }
        // Too many: fold the new one into the area it grows least.
        var best = 0;
        var growth = float.MaxValue;
        for (var i = 0; i < areas.Count; i++)
        {
            var g = areas[i].Union(a).Size - areas[i].Size;
            if (g < growth) { growth = g; best = i; }
        }
        var grown = areas[best].Union(a);
        areas.RemoveAt(best);
        Include(areas, grown);
    }

    /// <summary>Whether the command can touch the area.</summary>
    public bool Touches(int command, Area area) => _commandAreas[command].Overlaps(area);

    /// <summary>The next frame redraws the whole window.</summary>
    public void Invalidate() => _all = true;
}
