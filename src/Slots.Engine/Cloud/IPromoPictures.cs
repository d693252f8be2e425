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
