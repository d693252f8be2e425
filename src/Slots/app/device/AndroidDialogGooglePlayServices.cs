using Slots.Core;
using Slots.Engine;

namespace Slots.App;

/// <summary>
/// The "update store services" dialog's texts. The desktop's check always passes, so start-up
/// removes it at once; it stays for the check's contract.
/// </summary>
public sealed class AndroidDialogGooglePlayServices : Component
{
    public const string ObjectName = "AndroidDialogGooglePlayServices";
    public static AndroidDialogGooglePlayServices? instance;

    public string mTitle = "Update Google Play services";
    public string mMessage = "";

    protected override void Awake()
    {
        instance = this;
        mMessage = GameConfData.Instance.m_AppName + " won't run unless you update Google Play services.";
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetStatics() => instance = null;
}
