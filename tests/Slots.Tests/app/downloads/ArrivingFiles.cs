using Slots.App;
using Slots.Engine;

namespace Slots.Tests;

/// <summary>
/// Watches a game's folder for a file that grows under its temporary name, seen at two lengths
/// short of its whole: its bytes go to disk as they arrive, not in one write at the end.
/// </summary>
internal sealed class ArrivingFiles(string folder, int game)
{
    private readonly Dictionary<string, long> _seen = new();

    public static long Length(string file)
    {
        try { return new FileInfo(file).Length; }
        catch (FileNotFoundException) { return 0; }
    }

    /// <summary>The storage's object of a file of the game, by its local or its storage name.</summary>
    public string Stored(string name) => Path.Combine(PackPaths.Storage, $"{game}_{name.Replace(".webp", ".png")}");

    public bool Growing()
    {
        if (!Directory.Exists(folder)) return false;
        foreach (var part in Directory.GetFiles(folder, "*.part"))
        {
            var length = Length(part);
            if (length <= 0 || length >= Length(Stored(Path.GetFileName(part)[..^".part".Length]))) continue;
            if (_seen.TryGetValue(part, out var before) && length > before) return true;
            _seen[part] = length;
        }
        return false;
    }
}
