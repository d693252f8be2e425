namespace Slots.Engine.Cloud;

internal sealed class HttpPromoPictures(HttpClient http, CloudEndpoints endpoints) : IPromoPictures
{
    /// <summary>True when <paramref name="address"/> is an http(s) address on the same scheme, host and port as <paramref name="service"/>.</summary>
    public static bool OnService(string address, string service) =>
        Uri.TryCreate(address, UriKind.Absolute, out var a) && Uri.TryCreate(service, UriKind.Absolute, out var s)
        && a.Scheme is "http" or "https" && a.UserInfo.Length == 0
        && Uri.Compare(a, s, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;

    public bool Serves(string address) => OnService(address, endpoints.Adverts);

    public async Task<byte[]> GetAsync(string address, long maxBytes, CancellationToken cancel = default)
    {
        await Task.Yield();
        if (!Serves(address)) throw new CloudException($"not a picture of the promotion service: {address}");
        return await Http.Download(http, address, "the promotion service", address, maxBytes,
            $"the picture at {address} is larger than {maxBytes} bytes", null, cancel).ConfigureAwait(false);
    }
}
