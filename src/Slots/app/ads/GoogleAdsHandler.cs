using System.Numerics;
using Slots.Engine;
using static Slots.Windows.WindowTemplates;

namespace Slots.App;

/// <summary>The banner at the bottom of the screen, shown while the settings window is open.</summary>
public sealed class GoogleAdsHandler : Component
{
    public const string ObjectName = "GoogleAdsHandler";
    public const string BannerName = "advert_banner";
    public static GoogleAdsHandler? instance;
    public static GameObject? bannerView;
    public static bool isLoadBanner;
    private static bool _wanted;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void ShowBanner()
    {
        if (instance is null) return;
        _wanted = true;
        if (isLoadBanner)
        {
            bannerView?.SetActive(true);
            return;
        }
        isLoadBanner = true;
        AdLoader.Load("banner", ad =>
        {
            bannerView = BuildBanner(ad);
            bannerView.SetActive(_wanted);
        }, why =>
        {
            Log.Info("The banner did not load: " + why);
            isLoadBanner = false;
        });
    }

    public static void HideBanner()
    {
        if (instance is null) return;
        _wanted = false;
        bannerView?.SetActive(false);
    }

    private static GameObject BuildBanner(LoadedAdvert ad)
    {
        // Above the windows' shade, at the bottom edge, clear of the settings window.
        var root = new GameObject(BannerName) { localPosition = new Vector3(0, -478, 0), depth = 1500 };
        root.AddComponent<Panel>();
        var glow = AddSprite(root, "glow", UiAtlas(), "white", Vector3.Zero, new Vector2(1010, 136));
        glow.color = new Color(0, 0, 0, 0.55f);
        glow.gameObject.depth = 0;
        var picture = new GameObject("picture", root) { depth = 1 }.AddComponent<TextureWidget>();
        picture.mainTexture = ad.Frames[0];
        picture.width = 960;
        picture.height = 120;
        AdvertView.AdTag(root, new Vector3(-452, 40, 0));
        return root;
    }

    internal static void ResetStatics()
    {
        instance = null;
        bannerView = null;
        isLoadBanner = false;
        _wanted = false;
    }
}
