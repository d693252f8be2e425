using System.Net;

namespace Slots.Cloud;

/// <summary>Addresses and networks of a setting ("127.0.0.1", "10.0.0.0/8", "::1"), and whether an address is among them.</summary>
internal sealed class AddressList
{
    private readonly IPNetwork[] _networks;

    public AddressList(IEnumerable<string> entries, string setting)
    {
        _networks = entries.Select(e => Parse(e, setting)).ToArray();
    }

    public IReadOnlyList<IPNetwork> Networks => _networks;

    public static IPNetwork Parse(string entry, string setting)
    {
        var text = entry.Trim();
        if (!text.Contains('/') && IPAddress.TryParse(text, out var address))
        {
            address = Plain(address);
            return new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
        }
        if (IPNetwork.TryParse(text, out var network)) return network;
        throw new FormatException($"{setting}: \"{entry}\" is neither an address nor a network (like 10.0.0.0/8)");
    }

    public bool Contains(IPAddress? address)
    {
        if (address is null) return false;
        address = Plain(address);
        foreach (var n in _networks)
            if (n.Contains(address)) return true;
        return false;
    }

    /// <summary>An IPv4 client of a dual-stack socket shows as ::ffff:a.b.c.d; it is the same client as a.b.c.d.</summary>
    public static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
