namespace Slots.Engine;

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
