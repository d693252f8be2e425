namespace Slots.Tools;

/// <summary>Reading and writing the files named on the command line, with faults as one-line errors.</summary>
public static class ToolFiles
{
    public static string ReadText(string path)
    {
        if (Directory.Exists(path)) throw new ToolException($"{path}: is a folder, not a file");
        if (!File.Exists(path)) throw new ToolException($"{path}: no such file");
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{path}: cannot be read: {e.Message}");
        }
    }

    public static void Write(string path, Action<string> write)
    {
        try { write(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{path}: cannot be written: {e.Message}");
        }
    }
}
