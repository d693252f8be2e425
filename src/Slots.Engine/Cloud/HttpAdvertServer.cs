namespace Slots.Engine.Cloud;

internal sealed class HttpAdvertServer(HttpClient http, CloudEndpoints endpoints) : IAdvertServer
{
    public Task<string> GetAsync(string query, CancellationToken cancel = default) =>
        Http.Send(http, HttpMethod.Get, endpoints.Adverts + "/ads2.json" + (query.StartsWith('?') ? query : "?" + query), null, cancel);
}
