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
