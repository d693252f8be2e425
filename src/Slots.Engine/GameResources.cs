namespace Slots.Engine;

/// <summary>
/// Packaged resources by folder and name, without extension ("slotconfig/vk1", "config").
/// </summary>
public interface IGameResources
{
    /// <summary>The text of a resource, or null when there is none.</summary>
    string? LoadText(string path);

    /// <summary>The bytes of a resource, or null when there is none.</summary>
    byte[]? LoadBytes(string path);

    /// <summary>The bytes of the first file of the resource with one of these endings ("" for none).</summary>
    byte[]? LoadBytes(string path, IReadOnlyList<string> extensions) => LoadBytes(path);

    /// <summary>The resources directly in a folder, as paths without their endings, in name order.</summary>
    IReadOnlyList<string> List(string folder) => [];
}

/// <summary>File endings by kind of resource; content decides the format, endings only find the file.</summary>
public static class ResourceEndings
{
    public static readonly string[] Image = [".png", ".webp", ".jpg", ".jpeg", ""];
    public static readonly string[] Audio = [".wav", ".ogg", ".mp3", ""];
    public static readonly string[] Table = [".json", ".txt"];
}

/// <summary>
/// Resources in a folder: "slotconfig/vk1" is the first of slotconfig/vk1.json,
/// .txt, .bytes or the bare name that exists.
/// </summary>
public sealed class FolderResources : IGameResources
{
    private static readonly string[] Extensions = [".json", ".txt", ".bytes", ""];
    private readonly string _root;

    public FolderResources(string root) => _root = Path.GetFullPath(root);

    public string Root => _root;

    public string? LoadText(string path)
    {
        var file = Resolve(path);
        return file is null ? null : File.ReadAllText(file);
    }

    public byte[]? LoadBytes(string path)
    {
        var file = Resolve(path);
        return file is null ? null : File.ReadAllBytes(file);
    }

    public byte[]? LoadBytes(string path, IReadOnlyList<string> extensions)
    {
        var file = Resolve(path, extensions);
        return file is null ? null : File.ReadAllBytes(file);
    }

    public IReadOnlyList<string> List(string folder)
    {
        var dir = Path.GetFullPath(Path.Combine(_root, folder));
        if (!(dir + Path.DirectorySeparatorChar).StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir)
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(n => n.Length > 0)
            .Distinct()
            .Order(StringComparer.Ordinal)
            .Select(n => folder.TrimEnd('/') + "/" + n)
            .ToList();
    }

    private string? Resolve(string path, IReadOnlyList<string>? extensions = null)
    {
        // Resource names are ours, but keep them inside the root all the same.
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return null;
        foreach (var ext in extensions ?? Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(_root, path + ext));
            if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

/// <summary>The resource store the game reads its packaged data from.</summary>
public static class GameResources
{
    public static IGameResources Current { get; set; } = Default();

    /// <summary>The assets folder shipped beside the program.</summary>
    public static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The assets folder shipped beside the program, then the built-in part of the generated packs.</summary>
    public static IGameResources Default() => new LayeredResources(new FolderResources(ShippedAssets), new BuiltinPackResources());

    internal static void Reset() => Current = Default();
}

/// <summary>
/// The built-in part of the generated packs, found where <see cref="PackPaths"/> says at the
/// time of each look-up: the packs may follow the data directory, which the command line
/// sets after this store was made.
/// </summary>
public sealed class BuiltinPackResources : IGameResources
{
    private FolderResources? _folder;

    private FolderResources Folder
    {
        get
        {
            var root = Path.GetFullPath(PackPaths.Builtin);
            var folder = _folder;
            if (folder?.Root != root) _folder = folder = new FolderResources(root);
            return folder;
        }
    }

    public string? LoadText(string path) => Folder.LoadText(path);
    public byte[]? LoadBytes(string path) => Folder.LoadBytes(path);
    public byte[]? LoadBytes(string path, IReadOnlyList<string> extensions) => Folder.LoadBytes(path, extensions);
    public IReadOnlyList<string> List(string folder) => Folder.List(folder);
}
