namespace Slots.Cloud;

/// <summary>The social stand-in's passwords: checked against the stored hash, or stored on a name's first sign-in.</summary>
internal sealed class SocialPasswords(IStore store, CloudSettings settings)
{
    // Each hash is deliberately slow: a few at a time, so a burst of sign-ins leaves threads for the other routes.
    private readonly SemaphoreSlim _hashing = new(Environment.ProcessorCount);

    /// <summary>Whether the password is the social id's; on its first sign-in it becomes so, unless another first sign-in stored one before.</summary>
    public async Task<bool> HoldsAsync(string social, string password, CancellationToken cancel)
    {
        var stored = await store.SocialPasswordAsync(social);
        if (stored is null)
        {
            var made = await Hashed(() => PasswordHash.Make(password, settings.PasswordIterations), cancel);
            stored = await store.SetSocialPasswordOnceAsync(social, made);
            if (stored == made) return true;
        }
        return await Hashed(() => PasswordHash.Matches(password, stored, settings.PasswordIterations), cancel);
    }

    private async Task<T> Hashed<T>(Func<T> hash, CancellationToken cancel)
    {
        await _hashing.WaitAsync(cancel);
        try { return hash(); }
        finally { _hashing.Release(); }
    }
}
