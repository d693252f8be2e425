using System.Security.Cryptography;
using System.Text;

namespace Slots.Contracts;

/// <summary>
/// Download tokens of storage objects: a UUID text derived from the object's name and a seed
/// setting. The cloud hands them out and the game derives its music tokens the same way, so this
/// file is compiled into both.
/// </summary>
internal static class StorageTokenFormula
{
    public const string DefaultSeed = "starlight-storage";

    public static string For(string objectName, string seed)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(seed + "\n" + objectName));
        var hex = Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
        return $"{hex[..8]}-{hex[8..12]}-{hex[12..16]}-{hex[16..20]}-{hex[20..32]}";
    }
}
