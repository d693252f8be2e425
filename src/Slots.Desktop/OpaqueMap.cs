using Raylib_cs;

namespace Slots.Desktop;

/// <summary>
/// Which parts of a picture are fully opaque, in blocks of a few texels: whether every texel a
/// source rectangle can sample, its filtered edge included, has full alpha. A quad drawn from
/// such a part hides whatever is under it.
/// </summary>
public sealed class OpaqueMap
{
    private const int Block = 4;
    private readonly int _width, _height, _columns, _rows;
    // Summed counts of blocks that hold a texel short of full alpha, one row and column of zeros first.
    private readonly int[] _sums;

    /// <summary>From the picture's pixels, four bytes each, RGBA, row after row.</summary>
    public OpaqueMap(ReadOnlySpan<byte> rgba, int width, int height)
    {
        _width = width;
        _height = height;
        _columns = (width + Block - 1) / Block;
        _rows = (height + Block - 1) / Block;
        var clear = new bool[_columns * _rows];
        for (var y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            for (var x = 0; x < width; x++)
                if (row[x * 4 + 3] != 255) clear[y / Block * _columns + x / Block] = true;
        }
        _sums = new int[(_columns + 1) * (_rows + 1)];
        for (var r = 0; r < _rows; r++)
            for (var c = 0; c < _columns; c++)
                _sums[(r + 1) * (_columns + 1) + c + 1] = (clear[r * _columns + c] ? 1 : 0)
                    + _sums[r * (_columns + 1) + c + 1] + _sums[(r + 1) * (_columns + 1) + c] - _sums[r * (_columns + 1) + c];
    }

    /// <summary>Whether every texel the rectangle can sample, one texel round it for the filter, is opaque.</summary>
    public bool IsOpaque(Rectangle source)
    {
        float l = MathF.Min(source.X, source.X + source.Width), r = MathF.Max(source.X, source.X + source.Width);
        float t = MathF.Min(source.Y, source.Y + source.Height), b = MathF.Max(source.Y, source.Y + source.Height);
        if (r - l <= 0 || b - t <= 0 || l < 0 || t < 0 || r > _width || b > _height) return false;
        var c0 = Math.Max(0, (int)MathF.Floor(l - 1)) / Block;
        var r0 = Math.Max(0, (int)MathF.Floor(t - 1)) / Block;
        var c1 = Math.Min(_width - 1, (int)MathF.Ceiling(r + 1) - 1) / Block + 1;
        var r1 = Math.Min(_height - 1, (int)MathF.Ceiling(b + 1) - 1) / Block + 1;
        var w = _columns + 1;
        return _sums[r1 * w + c1] - _sums[r0 * w + c1] - _sums[r1 * w + c0] + _sums[r0 * w + c0] == 0;
    }
}
