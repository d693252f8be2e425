namespace Slots.Platform;

/// <summary>What the game asks of the device: connectivity and the store page. Hosts and tests set them.</summary>
public static class Device
{
    /// <summary>Whether the device has a network connection (on the desktop: whether the cloud answers).</summary>
    public static Func<bool> IsConnected { get; set; } = () => true;

    /// <summary>Opens this application's page in the store.</summary>
    public static Action<string> OpenStorePage { get; set; } = package => Log.Info($"Store page of {package}");

    /// <summary>The device's unique identifier: made once and kept in the data directory.</summary>
    public static string UniqueIdentifier
    {
        get
        {
            var path = Path.Combine(DataPaths.DataDirectory, "device-id");
            try
            {
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } known) return known;
                Directory.CreateDirectory(DataPaths.DataDirectory);
                var id = Guid.NewGuid().ToString("N");
                File.WriteAllText(path, id);
                return id;
            }
            catch (IOException e)
            {
                Log.Error($"The device identifier could not be kept: {e.Message}");
                return "device-unknown";
            }
        }
    }

    internal static void Reset()
    {
        IsConnected = () => true;
        OpenStorePage = package => Log.Info($"Store page of {package}");
    }
}
