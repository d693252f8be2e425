using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slots.Engine;

/// <summary>A preference that holds one JSON object, as the game's journals keep their entries.</summary>
public static class JsonPreference
{
    /// <summary>The object, an empty one when the key is not set; null, and logged, when it cannot be read.</summary>
    public static JsonObject? Read(string key, string what)
    {
        try { return JsonNode.Parse(Prefs.GetString(key, "{}")) as JsonObject ?? new JsonObject(); }
        catch (JsonException e)
        {
            Log.Error($"The {what} is unreadable ({e.Message}); kept as it is");
            return null;
        }
    }

    /// <summary>
    /// Changes the object and sets it back, not flushed; an empty object deletes the key. False,
    /// and nothing written, when it cannot be read: it may hold what is not paid yet.
    /// </summary>
    public static bool Change(string key, string what, Action<JsonObject> change)
    {
        if (Read(key, what) is not { } journal) return false;
        change(journal);
        if (journal.Count == 0) Prefs.DeleteKey(key);
        else Prefs.SetString(key, journal.ToJsonString());
        return true;
    }
}
