namespace Slots.Core;

/// <summary>The kind of a mark.</summary>
public enum EExtraMarkType
{
    mark = 0,
    bonus = 1,
    wild = 2,
    scatter = 3,
    bar = 4,
    seven = 5,
}
