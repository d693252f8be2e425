using Slots.Contracts;

namespace Slots.Engine.Cloud;

/// <summary>Download tokens of storage objects: a UUID text derived from the object's name and a seed setting.</summary>
public static class StorageTokens
{
    public const string DefaultSeed = StorageTokenFormula.DefaultSeed;

    public static string For(string objectName, string seed = DefaultSeed) => StorageTokenFormula.For(objectName, seed);
}
