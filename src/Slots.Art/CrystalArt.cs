using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>The crystal, the game's second currency: a cut gem, on a 256-unit square.</summary>
internal static class CrystalArt
{
    public static void Draw(SKCanvas c, float size)
    {
        c.Save();
        c.Scale(size / 256f);
        // Crown (table and bezel) over a pavilion that narrows to the culet.
        SKPoint[] outline = [new(56, 92), new(92, 48), new(164, 48), new(200, 92), new(128, 224)];
        using var gem = Polygon(outline);
        Glow(c, gem, new SKColor(120, 230, 255, 150), 14);
        Shadow(c, gem, 6, 6);
        using (var body = Linear(gem.Bounds, [C(0xFFB8F4FF), C(0xFF35B8F0), C(0xFF1B4FC4)])) c.DrawPath(gem, body);

        // Facets: light ones on the crown, alternating shades on the pavilion.
        (SKPoint[] pts, uint color)[] facets =
        [
            ([new(92, 48), new(164, 48), new(146, 92), new(110, 92)], 0xFFE9FCFF),
            ([new(56, 92), new(92, 48), new(110, 92)], 0xFF8FE3FF),
            ([new(200, 92), new(164, 48), new(146, 92)], 0xFF5CC8F5),
            ([new(56, 92), new(110, 92), new(128, 224)], 0xFF3AA6EC),
            ([new(110, 92), new(146, 92), new(128, 224)], 0xFF7AD8FF),
            ([new(146, 92), new(200, 92), new(128, 224)], 0xFF2466D2),
        ];
        foreach (var (pts, color) in facets)
        {
            using var f = Polygon(pts);
            using var paint = Fill(new SKColor(color).WithAlpha(210));
            c.DrawPath(f, paint);
        }
        using (var lines = Stroke(new SKColor(255, 255, 255, 150), 3))
        {
            c.DrawLine(56, 92, 200, 92, lines);
            foreach (var x in new[] { 110f, 146f }) c.DrawLine(x, 92, 128, 224, lines);
        }
        using (var edge = Stroke(C(0xFF0E2A78), 7) ) c.DrawPath(gem, edge);
        Sparkle(c, 104, 62, 26);
        Sparkle(c, 176, 120, 16, 200);
        c.Restore();
    }

    private static SKPath Polygon(SKPoint[] points)
    {
        var p = new SKPath();
        p.AddPoly(points, close: true);
        return p;
    }
}
