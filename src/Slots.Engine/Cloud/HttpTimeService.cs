using System.Globalization;
using System.Xml.Linq;

namespace Slots.Engine.Cloud;

internal sealed class HttpTimeService(HttpClient http, CloudEndpoints endpoints) : ITimeService
{
    public async Task<DateTime> GetTimeAsync(CancellationToken cancel = default)
    {
        var xml = await Http.Send(http, HttpMethod.Get, endpoints.Time, null, cancel).ConfigureAwait(false);
        try
        {
            var micros = long.Parse(XElement.Parse(xml).Attribute("time")!.Value, CultureInfo.InvariantCulture);
            return DateTime.UnixEpoch.AddTicks(micros * 10);
        }
        catch (Exception e) when (e is FormatException or NullReferenceException or System.Xml.XmlException or OverflowException or ArgumentOutOfRangeException)
        {
            throw new CloudException($"the time service answered something else: {xml[..Math.Min(80, xml.Length)]}");
        }
    }
}
