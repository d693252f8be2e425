/*
 * Serves data from one root folder under names without extensions. The load methods go through
 * Resolve, which turns a name into an existing file's path or null, so a missing resource gives
 * null and not an exception. List works the other way, from a folder to names the load methods
 * take.
 */
namespace Slots.Engine;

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
        // The separator on both sides stops a sibling such as "assets2" from matching "assets",
        // and still lets the root itself through.
        if (!(dir + Path.DirectorySeparatorChar).StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !Directory.Exists(dir)) return [];
        // Files that differ only in extension, such as vk1.json and vk1.txt, give one name.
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
        // A caller's list replaces the default one, so the bare name is tried only if that list
        // holds an empty extension.
        foreach (var ext in extensions ?? Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(_root, path + ext));
            if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
