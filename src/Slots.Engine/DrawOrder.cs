namespace Slots.Engine;

/// <summary>
/// The order in which hosts draw: objects sorted by the depth of their nearest panel, then
/// their depth, then tree order. An object's depth adds to its parent's, so a group raised
/// above another keeps all its children above it. Hit tests use the same order, so what is
/// drawn on top takes the click.
/// </summary>
public static class DrawOrder
{
    public readonly record struct Entry(GameObject gameObject, int panelDepth, int depth, int index);

    private static readonly List<Entry> _entries = new();
    private static readonly Comparison<Entry> _compare = (a, b) =>
        a.panelDepth != b.panelDepth ? a.panelDepth.CompareTo(b.panelDepth)
        : a.depth != b.depth ? a.depth.CompareTo(b.depth)
        : a.index.CompareTo(b.index);

    /// <summary>Every active object, in draw order. The list is reused: copy it to keep it.</summary>
    public static List<Entry> Collect()
    {
        _entries.Clear();
        var index = 0;
        var roots = MainLoop.Roots;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], 0, 0, ref index);
        _entries.Sort(_compare);
        return _entries;
    }

    private static void Visit(GameObject o, int panelDepth, int parentDepth, ref int index)
    {
        if (o.isDestroyed || !o.activeInHierarchy) return;
        var depth = parentDepth + o.depth;
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Panel { enabled: true }) { panelDepth = depth; break; }
        _entries.Add(new Entry(o, panelDepth, depth, index++));
        var children = o.children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], panelDepth, depth, ref index);
    }
}
