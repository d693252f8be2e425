namespace Slots.Engine.Cloud;

internal sealed class HttpFileStorage(HttpClient http, CloudEndpoints endpoints) : IFileStorage
{
    public Task<string> GetMetadataAsync(string objectName, CancellationToken cancel = default) =>
        Http.Send(http, HttpMethod.Get, $"{endpoints.Storage}/o/{Uri.EscapeDataString(objectName)}", null, cancel);

    public Task<byte[]> GetBytesAsync(string objectName, string token, IProgress<long>? progress = null, CancellationToken cancel = default) =>
        Http.Download(http, MediaUrl(objectName, token), "the file storage", objectName, null, null, progress, cancel);

    public Task<long> SaveAsync(string objectName, string token, string path, long size, IProgress<long>? progress = null, CancellationToken cancel = default) =>
        Http.Save(http, MediaUrl(objectName, token), "the file storage", objectName, path, size, progress, cancel);

    private string MediaUrl(string objectName, string token) =>
        $"{endpoints.Storage}/o/{Uri.EscapeDataString(objectName)}?alt=media&token={Uri.EscapeDataString(token)}";
}
