using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slots.Engine.Cloud;

/// <summary>
/// The last sign-in, kept so the next start can restore it as the cloud SDKs do. The token
/// is a credential: it lives in its own file that only the user can read, never in the log.
/// </summary>
internal static class Session
{
    private static string FilePath => Path.Combine(DataPaths.DataDirectory, "session.json");

    public static CloudUser? Load()
    {
        try
        {
            if (!File.Exists(FilePath)) return null;
            var o = JsonNode.Parse(File.ReadAllText(FilePath))!;
            return new CloudUser(o["uid"]!.GetValue<string>(), o["anonymous"]!.GetValue<bool>(), o["name"]?.GetValue<string>() ?? "", o["token"]!.GetValue<string>());
        }
        catch (Exception e) when (e is JsonException or IOException or NullReferenceException or InvalidOperationException)
        {
            return null;
        }
    }

    public static void Save(CloudUser? user)
    {
        try
        {
            if (user is null) { File.Delete(FilePath); return; }
            DataPaths.WritePrivate(FilePath, JsonSerializer.Serialize(new { uid = user.UserId, anonymous = user.IsAnonymous, name = user.DisplayName, token = user.IdToken }));
        }
        catch (IOException e)
        {
            Log.Error($"The sign-in could not be kept: {e.Message}");
        }
    }
}
