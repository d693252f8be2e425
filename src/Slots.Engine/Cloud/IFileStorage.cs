namespace Slots.Engine.Cloud;

public interface IFileStorage
{
    Task<string> GetMetadataAsync(string objectName, CancellationToken cancel = default);
    Task<byte[]> GetBytesAsync(string objectName, string token, IProgress<long>? progress = null, CancellationToken cancel = default);
}
