using System.Text.Json.Nodes;

namespace Slots.Cloud;

/// <summary>
/// What the service keeps: the player records, the accounts with their device links and
/// claims, and the store's receipts. Each write is atomic and durable before its task ends,
/// and who may use a record key is decided in the write's own transaction.
/// </summary>
public interface IStore : IDisposable
{
    Task<JsonNode?> GetAsync(string[] segments);

    /// <summary>Whether an account may read a record key: it owns it, shares it, or nobody has claimed it.</summary>
    Task<bool> MayReadAsync(string key, string uid);

    /// <summary>
    /// Replaces the value at the path (null deletes it), or merges the children of a patch,
    /// as one unit. With <paramref name="ifMatch"/> the write happens only while the current
    /// value still has that tag; with <paramref name="access"/> the account must own or share
    /// the key, and an unclaimed key becomes its own by a write that stores something, while it
    /// owns fewer keys than its quota. A write that would make a record larger than its leaf
    /// limit or its bytes is refused.
    /// </summary>
    Task<WriteResult> WriteAsync(string[] segments, JsonNode? value, bool merge, string? ifMatch = null, (string key, string uid)? access = null);

    /// <summary>A guest sign-in: with a device key, the same account every time on that device.</summary>
    Task<string> SignInGuestAsync(string? device, string newUid);

    /// <summary>A social sign-in, one account per social id; null, and nothing changed, when the device proof does not hold.</summary>
    Task<string?> SignInSocialAsync(string social, string name, string newUid, (string device, string guest)? proof = null);

    Task AddReceiptAsync(string id, string uid, string sku);

    /// <summary>The receipt of an account's checkout with a request id: the one stored before, else <paramref name="id"/>, stored now.</summary>
    Task<(string id, string sku)> AddReceiptOnceAsync(string id, string uid, string sku, string request);

    /// <summary>Consumes a receipt of the account; of any number of consumes of one receipt, exactly one is Ok.</summary>
    Task<ConsumeStatus> ConsumeAsync(string id, string uid);

    /// <summary>The stored password hash of a social id, or null before its first sign-in.</summary>
    Task<string?> SocialPasswordAsync(string social);

    /// <summary>
    /// Stores the password hash of a social id that has none; the answer is the hash stored
    /// afterwards. Of first sign-ins racing, on any nodes, the first stored wins.
    /// </summary>
    Task<string> SetSocialPasswordOnceAsync(string social, string hash);
    /// <summary>Answers a trivial query of the store: whether it can serve at all.</summary>
    Task PingAsync(CancellationToken cancel);

    /// <summary>The record keys claimed by an account, each account's own key included.</summary>
    Task<long> CountRecordsAsync(CancellationToken cancel);

    /// <summary>Tells <paramref name="observer"/> how long each commit took.</summary>
    void ObserveCommits(Action<TimeSpan> observer);
}
