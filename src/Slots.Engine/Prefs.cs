namespace Slots.Engine;

/// <summary>The game's preference store.</summary>
public static class Prefs
{
    public static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Flush()
    {
        if (_held > 0) _flushHeld = true;
        else Store.Flush();
    }

    // Changes made inside Together() reach the disk in one write, whatever flushes on the way.
    private static int _held;
    private static bool _flushHeld;

    /// <summary>
    /// Holds every flush until the returned scope ends, then writes once: values that must change
    /// together (a balance and the journal entry that explains it) land in the same write.
    /// </summary>
    public static IDisposable Together()
    {
        _held++;
        return new Held();
    }

    private sealed class Held : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            // A reset meanwhile has let go of every scope already.
            if (_held > 0) _held--;
            if (_held > 0 || !_flushHeld) return;
            _flushHeld = false;
            Store.Flush();
        }
    }

    internal static void Reset()
    {
        Store = new MemoryPreferenceStore();
        _held = 0;
        _flushHeld = false;
    }
}
