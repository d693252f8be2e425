namespace Slots.App;

/// <summary>The network kind of the default route, read from the kernel's tables.</summary>
public static class NetworkType
{
    public static string RouteTable = "/proc/net/route";
    public static string InterfaceRoot = "/sys/class/net";

    public static string OfDefaultRoute()
    {
        try
        {
            // Columns: interface, destination, gateway, ...; the default route has destination 0.
            var device = File.ReadLines(RouteTable).Skip(1)
                .Select(l => l.Split('\t', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                .FirstOrDefault(c => c.Length > 1 && c[1] == "00000000")?[0];
            if (device is null) return "ETHERNET";
            return Directory.Exists(Path.Combine(InterfaceRoot, device, "wireless")) ? "WIFI" : "ETHERNET";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "ETHERNET";
        }
    }
}
