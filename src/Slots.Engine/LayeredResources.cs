namespace Slots.Engine;

/// <summary>Looks a resource up in each store in turn.</summary>
public sealed class LayeredResources(params IGameResources[] layers) : IGameResources
{
    public string? LoadText(string path)
    {
        foreach (var l in layers)
            if (l.LoadText(path) is { } t) return t;
        return null;
    }

    public byte[]? LoadBytes(string path)
    {
        foreach (var l in layers)
            if (l.LoadBytes(path) is { } b) return b;
        return null;
    }

    public byte[]? LoadBytes(string path, IReadOnlyList<string> extensions)
    {
        foreach (var l in layers)
            if (l.LoadBytes(path, extensions) is { } b) return b;
        return null;
    }

    public IReadOnlyList<string> List(string folder) =>
        layers.SelectMany(l => l.List(folder)).Distinct().Order(StringComparer.Ordinal).ToList();
}
