namespace Slots.Core;

/// <summary>
/// The data files shipped beside the program: "slotconfig/vk1" is the first of
/// assets/slotconfig/vk1.json, .txt, .bytes or the bare name that exists.
/// </summary>
public sealed class ShippedResources : ICoreResources
{
    private static readonly string[] Endings = [".json", ".txt", ".bytes", ""];
    private readonly string _root;

    public ShippedResources(string? root = null) =>
        _root = Path.GetFullPath(root ?? Path.Combine(AppContext.BaseDirectory, "assets"));

    public string? LoadText(string path) => Find(path) is { } file ? File.ReadAllText(file) : null;

    public byte[]? LoadBytes(string path) => Find(path) is { } file ? File.ReadAllBytes(file) : null;

    private string? Find(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return null;
        var inside = _root + Path.DirectorySeparatorChar;
        return Endings.Select(e => Path.GetFullPath(Path.Combine(_root, path + e)))
            .FirstOrDefault(f => f.StartsWith(inside, StringComparison.Ordinal) && File.Exists(f));
    }
}
