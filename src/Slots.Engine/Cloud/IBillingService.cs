namespace Slots.Engine.Cloud;

/// <summary>The store: a checkout gives a receipt, which the game consumes once it has applied the pack.</summary>
public interface IBillingService
{
    /// <summary>
    /// Checks a SKU out and answers the receipt id. With a request id, asking again answers
    /// the same receipt, so a checkout whose answer was lost can be repeated without paying twice.
    /// Fails with a <see cref="CloudException"/>: status 0 when the store could not be reached
    /// (the request may have arrived), else the store's refusal.
    /// </summary>
    Task<string> CheckoutAsync(string sku, string? request = null, CancellationToken cancel = default);

    /// <summary>Consumes a receipt. Fails with a <see cref="CloudException"/> only when the answer is unknown (unreachable, a fault of the store).</summary>
    Task<ConsumeResult> ConsumeAsync(string receipt, CancellationToken cancel = default);
}
