using Slots.Contracts;

namespace Slots.Engine;

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataPaths
{
    public const string GameFolder = Locations.GameFolder;
    public const string EnvironmentSetting = Locations.DataSetting;

    /// <summary>Set by a command-line option; wins over the environment.</summary>
    public static string? Override { get; set; }

    /// <summary>
    /// The per-user data directory: the override, else the environment setting, else
    /// XDG_DATA_HOME or ~/.local/share, then the game's folder.
    /// </summary>
    public static string DataDirectory => !string.IsNullOrEmpty(Override) ? Override : Locations.DataDirectory();

    internal static void Reset() => Override = null;

    /// <summary>
    /// Writes a file that only this user may read (it holds a credential): made private from
    /// the start, written whole to a temporary file and renamed into place.
    /// </summary>
    public static void WritePrivate(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temp, options))
        {
            file.Write(System.Text.Encoding.UTF8.GetBytes(text));
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
