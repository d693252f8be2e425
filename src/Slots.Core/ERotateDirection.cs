namespace Slots.Core;

/// <summary>The direction in which a reel's marks travel.</summary>
public enum ERotateDirection
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
}
