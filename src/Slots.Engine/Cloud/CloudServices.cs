namespace Slots.Engine.Cloud;

/// <summary>The game's cloud services, set at start-up (and by tests).</summary>
public static class CloudServices
{
    public static IRealtimeDatabase? Database { get; set; }
    public static IAuthService? Auth { get; set; }
    public static ISocialNetwork? Social { get; set; }
    public static IRemoteConfig? RemoteConfig { get; set; }
    public static IFileStorage? Storage { get; set; }
    public static ITimeService? Time { get; set; }
    public static IAdvertServer? Adverts { get; set; }
    public static IAdNetwork? AdNetwork { get; set; }
    public static IPromoPictures? PromoPictures { get; set; }
    public static IBillingService? Billing { get; set; }

    /// <summary>HTTP clients for every service at these endpoints.</summary>
    public static void Connect(CloudEndpoints endpoints)
    {
        var http = new HttpClient { Timeout = endpoints.Timeout };
        var social = new HttpSocialNetwork(http, endpoints);
        var auth = new HttpAuthService(http, endpoints, () => social.AccessToken);
        Auth = auth;
        Database = new HttpRealtimeDatabase(http, endpoints, () => auth.CurrentUser?.IdToken, auth.RenewAsync);
        Social = social;
        RemoteConfig = new HttpRemoteConfig(http, endpoints);
        Storage = new HttpFileStorage(http, endpoints);
        Time = new HttpTimeService(http, endpoints);
        Adverts = new HttpAdvertServer(http, endpoints);
        AdNetwork = new HttpAdNetwork(http, endpoints);
        PromoPictures = new HttpPromoPictures(http, endpoints);
        (Billing as HttpBillingService)?.Close();
        Billing = new HttpBillingService(http, endpoints, () => auth.CurrentUser?.IdToken, auth.RenewAsync);
    }

    internal static void Reset()
    {
        (Billing as HttpBillingService)?.Close();
        Database = null; Auth = null; Social = null; RemoteConfig = null; Storage = null; Time = null; Adverts = null; AdNetwork = null; PromoPictures = null; Billing = null;
    }
}
