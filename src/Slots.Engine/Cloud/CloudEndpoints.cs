namespace Slots.Engine.Cloud;

/// <summary>Where the cloud services are. Every endpoint is a setting; the embedded server sets them all at start-up.</summary>
public sealed record CloudEndpoints(string Database, string Auth, string Storage, string Time, string Adverts, string Config)
{
    public static CloudEndpoints At(string baseUrl)
    {
        var b = baseUrl.TrimEnd('/');
        return new CloudEndpoints(b, b, b, b + "/actualtime.cgi?jhsd=nhet3x", b, b + "/config") { Billing = b };
    }

    /// <summary>The store's base address; the database's when not set.</summary>
    public string Billing
    {
        get => _billing ?? Database;
        init => _billing = value;
    }

    private readonly string? _billing;

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
}
