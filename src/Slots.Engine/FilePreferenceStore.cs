/*
 * Keeps int, float and string preferences in memory and mirrors them to one JSON file. The
 * constructor loads the file once; after that the getters and setters touch only the dictionary,
 * and nothing reaches the disk until Flush is called. One lock guards the dictionary and the dirty
 * flag, while the file itself is written outside it. Each value is saved under a one-letter kind,
 * so its type survives the round trip.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slots.Engine;

/// <summary>
/// The preference store in one JSON file. A flush writes a temporary file, syncs it to
/// disk and renames it over the old one, so a crash leaves the old file or the new one,
/// never half of either. A file that cannot be read is moved aside and the game starts
/// from defaults.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// Holds boxed int, float or string values, never null; Flush casts whatever is not an int or a
    /// float to string.
    /// </summary>
    private readonly Dictionary<string, object> _values = new();
    private readonly object _lock = new();
    private bool _dirty;

    public string FilePath { get; }

    public FilePreferenceStore(string directory)
    {
        FilePath = Path.Combine(directory, FileName);
        Load();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                       ?? throw new JsonException("the file is not a JSON object");
            foreach (var (key, node) in root)
            {
                // An entry has exactly one property, its kind, as in "volume": {"f": 0.5}. One bad
                // entry rejects the whole file.
                if (node is not JsonObject entry || entry.Count != 1) throw new JsonException($"bad entry \"{key}\"");
                var (kind, value) = entry.First();
                // The string arm leaves the switch without a common type, so each number is boxed
                // as its own type. With only the int and float arms an int would widen to float,
                // and GetInt would no longer find it.
                _values[key] = kind switch
                {
                    "i" => value!.GetValue<int>(),
                    "f" => value!.GetValue<float>(),
                    "s" => value!.GetValue<string>(),
                    _ => throw new JsonException($"bad kind \"{kind}\" for \"{key}\""),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException or NullReferenceException)
        {
            // Drops the entries read before the failure, so the game gets all defaults and not a
            // mixture.
            _values.Clear();
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (IOException) { }
            Log.Error($"Preferences in {FilePath} were unreadable ({e.Message}); moved aside to {Path.GetFileName(aside)}, starting from defaults");
        }
    }

    public bool HasKey(string key) { lock (_lock) return _values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        // A value of another kind counts as missing: GetInt on a stored float returns the default
        // and converts nothing.
        lock (_lock) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    /// <summary>
    /// A null under "s" would make Load reject the whole file at the next start.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        lock (_lock)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        // Removing an absent key leaves the flag as it was, so it causes no write.
        lock (_lock) _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            _dirty = true;
        }
    }

    public void Flush()
    {
        string text;
        lock (_lock)
        {
            // A missing file is written even when nothing has changed.
            if (!_dirty && File.Exists(FilePath)) return;
            var root = new JsonObject();
            // Sorting by key gives the same text for the same values, whatever order they were set
            // in.
            foreach (var (key, value) in _values.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                root[key] = value switch
                {
                    int i => new JsonObject { ["i"] = i },
                    float f => new JsonObject { ["f"] = f },
                    _ => new JsonObject { ["s"] = (string)value },
                };
            }
            text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            // Cleared under the same lock that took the snapshot, so a Set during the write below
            // marks the store dirty again and the next flush saves it.
            _dirty = false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temp = FilePath + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values are still in memory; setting the flag again makes the next Flush retry.
            lock (_lock) _dirty = true;
            Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }
}
