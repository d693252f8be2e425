namespace Slots.Contracts;

/// <summary>
/// Where the game's files live on this machine unless a program says otherwise. The game, the
/// tools and the cloud must agree on these folders without depending on each other, so this file
/// is compiled into each of them.
/// </summary>
internal static class Locations
{
    public const string GameFolder = "starlight-slots";
    public const string DataSetting = "SLOTS_DATA_DIR";
    public const string PacksSetting = "SLOTS_PACKS_DIR";

    /// <summary>The environment setting, else XDG_DATA_HOME or ~/.local/share, then the game's folder.</summary>
    public static string DataDirectory()
    {
        var setting = Environment.GetEnvironmentVariable(DataSetting);
        if (!string.IsNullOrEmpty(setting)) return setting;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, GameFolder);
    }

    /// <summary>
    /// The built art and sound: the setting, else assets/packs of the source tree the program was
    /// built from, else "packs" in <paramref name="dataDirectory"/>.
    /// </summary>
    public static string PackRoot(string dataDirectory)
    {
        var setting = Environment.GetEnvironmentVariable(PacksSetting);
        if (!string.IsNullOrEmpty(setting)) return setting;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slots.sln")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
                return Path.Combine(dir.FullName, "assets", "packs");
        return Path.Combine(dataDirectory, "packs");
    }
}
