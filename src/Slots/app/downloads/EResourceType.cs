namespace Slots.App;

/// <summary>Kinds of resource the loader can fetch by name.</summary>
public enum EResourceType
{
    invalid = 0,
    atlas = 1,
    texture = 2,
    material = 3,
    sound = 4,
}
