using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slots.Engine.Cloud;

/// <summary>
/// The social network's sign-in, kept beside the kept cloud sign-in so that a social player
/// whose id token is refused after a restart is signed in again as the same account. The
/// access token is a credential: its own file that only the user can read, never the log.
/// </summary>
internal static class SocialSession
{
    private static string FilePath => Path.Combine(DataPaths.DataDirectory, "social.json");

    public static (string userId, string name, string accessToken)? Load()
    {
        try
        {
            if (!File.Exists(FilePath)) return null;
            var o = JsonNode.Parse(File.ReadAllText(FilePath))!;
            return (o["uid"]!.GetValue<string>(), o["name"]?.GetValue<string>() ?? "", o["token"]!.GetValue<string>());
        }
        catch (Exception e) when (e is JsonException or IOException or NullReferenceException or InvalidOperationException)
        {
            return null;
        }
    }

    public static void Save(string userId, string name, string accessToken)
    {
        try { DataPaths.WritePrivate(FilePath, JsonSerializer.Serialize(new { uid = userId, name, token = accessToken })); }
        catch (IOException e) { Log.Error($"The social sign-in could not be kept: {e.Message}"); }
    }

    public static void Forget()
    {
        try { File.Delete(FilePath); }
        catch (IOException e) { Log.Error($"The social sign-in could not be forgotten: {e.Message}"); }
    }
}
