namespace Slots.Engine;

/// <summary>
/// One game at a time on a data folder: an exclusive lock on a file in it, held for the life of
/// the process. Two games on one folder would each spend from the same balance and overwrite each
/// other's preferences. The operating system drops the lock when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    /// <summary>The exit code of a start that finds the folder in use.</summary>
    public const int InUseExitCode = 5;

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock on <paramref name="dataDirectory"/>, or null when another process holds it.</summary>
    public static DataFolderLock? TryTake(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            // On Unix an unshared stream takes an exclusive advisory lock (flock) on the file.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            file.Write(pid);
            file.Flush();
            return new DataFolderLock(file);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The one line a refused start says.</summary>
    public static string InUseMessage(string dataDirectory) =>
        $"The game already runs on the data folder {dataDirectory}; close it first, or start with another --data folder.";

    public void Dispose() => _file.Dispose();
}
