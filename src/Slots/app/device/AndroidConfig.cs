using Slots.Engine;

namespace Slots.App;

/// <summary>What the game asks of the device, in the desktop's terms.</summary>
public sealed class AndroidConfig
{
    public const string NoConnection = "NOCONNECTION";

    /// <summary>Where the game keeps its files: the player's data directory.</summary>
    public string GetCanonicalPath() => Path.GetFullPath(DataPaths.DataDirectory);

    public bool isConnected() => Device.IsConnected();

    /// <summary>"WIFI" or "ETHERNET" by the interface of the default route; asked only when connected.</summary>
    public string getNetworkTypeName() => NetworkType.OfDefaultRoute();

    /// <summary>The device's identifier, encrypted with <paramref name="passPhrase"/> for the promotion request.</summary>
    public string getEncryptedUserId(string passPhrase) => StringCipher.Encrypt(Device.UniqueIdentifier, passPhrase);

    /// <summary>A desktop is never a tablet.</summary>
    public bool isTablet() => false;

    /// <summary>A desktop has no store services to update: the check always passes, and the update dialog goes.</summary>
    public bool isGooglePlayServicesAvailable()
    {
        if (AndroidDialogGooglePlayServices.instance is { } dialog) GameObject.Destroy(dialog.gameObject);
        return true;
    }
}
