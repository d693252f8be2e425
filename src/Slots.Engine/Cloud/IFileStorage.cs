namespace Slots.Engine.Cloud;

public interface IFileStorage
{
    Task<string> GetMetadataAsync(string objectName, CancellationToken cancel = default);
    Task<byte[]> GetBytesAsync(string objectName, string token, IProgress<long>? progress = null, CancellationToken cancel = default);

    /// <summary>
    /// Streams the object into a temporary file beside <paramref name="path"/> and renames it to
    /// <paramref name="path"/> only when it holds exactly <paramref name="size"/> bytes, so a kill
    /// or a cut connection never leaves half a file under the real name. Answers the length the
    /// object came with (past <paramref name="size"/> it stops reading); any length but
    /// <paramref name="size"/> saves nothing. A connection that fails is a <see cref="CloudException"/>;
    /// a file that cannot be written, an <see cref="IOException"/>.
    /// </summary>
    Task<long> SaveAsync(string objectName, string token, string path, long size, IProgress<long>? progress = null, CancellationToken cancel = default);
}
