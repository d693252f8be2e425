namespace Slots.Core;

/// <summary>The resources the core reads by name: the machines' configurations and the build record.</summary>
public interface ICoreResources
{
    /// <summary>The text of a resource, or null when there is none.</summary>
    string? LoadText(string path);

    /// <summary>The bytes of a resource, or null when there is none.</summary>
    byte[]? LoadBytes(string path);
}

/// <summary>
/// What the core needs of the program it runs in: where it reads its resources and where its
/// messages go. A program sets these once at start; the game points them at the engine's.
/// </summary>
public static class CoreHost
{
    public static ICoreResources Resources { get; set; } = new ShippedResources();
    public static Action<string> Info { get; set; } = line => Console.Out.WriteLine(line);
    public static Action<string> Error { get; set; } = line => Console.Error.WriteLine(line);
}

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

/// <summary>The core's statics back at their start values; hosts call it through their own reset.</summary>
public static class CoreState
{
    public static void Reset()
    {
        GameData.ResetStatics();
        GameConfData.ResetStatics();
        SlotConfig.ResetStatics();
        GameRandom.Reset();
    }
}
