namespace Slots.Platform;

/// <summary>What the game asks of the device: connectivity and the store page. Hosts and tests set them.</summary>
public static class Device
{
    /// <summary>Whether the device has a network connection (on the desktop: whether the cloud answers).</summary>
    public static Func<bool> IsConnected { get; set; } = () => true;

    /// <summary>Opens this application's page in the store.</summary>
    public static Action<string> OpenStorePage { get; set; } = package => Log.Info($"Store page of {package}");

    internal static void Reset()
    {
        IsConnected = () => true;
        OpenStorePage = package => Log.Info($"Store page of {package}");
    }
}
