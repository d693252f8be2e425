namespace Slots.App;

/// <summary>Whole-file writes that never leave half a file under the final name.</summary>
internal static class Files
{
    public static void WriteWhole(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
