namespace Slots.Core;

/// <summary>
/// A sprite atlas as the core sees it: something the art is drawn from. The engine's
/// atlases implement it; the core only stores and compares references.
/// </summary>
public interface IAtlas
{
    string Name { get; }
}
