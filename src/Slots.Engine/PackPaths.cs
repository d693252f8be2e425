using Slots.Contracts;

namespace Slots.Engine;

/// <summary>
/// Where the built art and sound live: the generated packs are not part of the source tree,
/// so the game, the cloud and the tools agree on one place and build it when it is missing.
/// </summary>
public static class PackPaths
{
    public const string EnvironmentSetting = Locations.PacksSetting;

    public static string? Override { get; set; }

    /// <summary>
    /// The setting, else assets/packs of the source tree the program was built from, else
    /// "packs" in the data directory.
    /// </summary>
    public static string Root => !string.IsNullOrEmpty(Override) ? Override : Locations.PackRoot(DataPaths.DataDirectory);

    /// <summary>Objects of the cloud file storage ("1_MarksAtlas.png", "2.mp3").</summary>
    public static string Storage => Path.Combine(Root, "storage");

    /// <summary>Art and sound that ship inside the game, beside the packaged assets.</summary>
    public static string Builtin => Path.Combine(Root, "builtin");

    internal static void Reset() => Override = null;
}
