using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Slots.Cloud;

/// <summary>Where a started host listens, as a client on this machine reaches it.</summary>
internal static class ServerAddress
{
    public static IEnumerable<string> All(IServer server) => server.Features.Get<IServerAddressesFeature>()!.Addresses;

    /// <summary>The first address, with a wildcard host read as loopback and no trailing slash.</summary>
    public static string BaseUrl(IServer server) => All(server).First().Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "127.0.0.1").TrimEnd('/');
}
