using System.Numerics;

namespace Slots.Core;

/// <summary>One reel: its rows, direction, strip and place in the slot panel.</summary>
public sealed class BarabanInfo
{
    public byte id;
    public int marks_on_screen;
    public ERotateDirection rotate_direction;
    public byte[] marks = [];
    public Vector2 pos;

    /// <summary>A run of <paramref name="count"/> marks read forward from a random start, wrapping.</summary>
    public byte[] GetRandomRange(int count)
    {
        if (marks.Length == 0 || count <= 0) return [];
        var run = new byte[count];
        var start = GameRandom.Range(0, marks.Length);
        for (var j = 0; j < count; j++) run[j] = marks[(start + j) % marks.Length];
        return run;
    }
}
