namespace Slots.Engine.Cloud;

/// <summary>The pictures a promotion list names, fetched from the promotion service only.</summary>
public interface IPromoPictures
{
    /// <summary>True when <paramref name="address"/> is a picture address of the promotion service itself.</summary>
    bool Serves(string address);

    /// <summary>
    /// The bytes at <paramref name="address"/>. Fails with <see cref="CloudException"/> when the
    /// address is not on the promotion service's own origin, or the answer is longer than
    /// <paramref name="maxBytes"/>: an answer from the service cannot make the game fetch from
    /// elsewhere, nor hold an unbounded picture in memory.
    /// </summary>
    Task<byte[]> GetAsync(string address, long maxBytes, CancellationToken cancel = default);
}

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
