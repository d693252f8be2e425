namespace Slots.Engine.Cloud;

internal sealed class HttpFileStorage(HttpClient http, CloudEndpoints endpoints) : IFileStorage
{
    public Task<string> GetMetadataAsync(string objectName, CancellationToken cancel = default) =>
        Http.Send(http, HttpMethod.Get, $"{endpoints.Storage}/o/{Uri.EscapeDataString(objectName)}", null, cancel);

    public Task<byte[]> GetBytesAsync(string objectName, string token, IProgress<long>? progress = null, CancellationToken cancel = default) =>
        Http.Download(http, $"{endpoints.Storage}/o/{Uri.EscapeDataString(objectName)}?alt=media&token={Uri.EscapeDataString(token)}",
            "the file storage", objectName, null, null, progress, cancel);
}
