namespace Slots.Engine;

/// <summary>The registry of templates by name.</summary>
public static class Templates
{
    private static readonly Dictionary<string, Template> _byName = new();
    private static readonly List<Template> _ordered = new();

    public static void Register(string name, Func<GameObject?, GameObject> build)
    {
        var t = new Template(name, build);
        if (_byName.TryGetValue(name, out var old)) _ordered.Remove(old);
        _byName[name] = t;
        _ordered.Add(t);
    }

    public static Template? Get(string name) => _byName.GetValueOrDefault(name);

    public static IReadOnlyList<Template> All => _ordered;

    internal static void Reset()
    {
        _byName.Clear();
        _ordered.Clear();
    }
}
