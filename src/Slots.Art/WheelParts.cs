using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>What both prize wheels are made of: the sectors, the gold rim and the pegs, on a square face.</summary>
internal static class WheelParts
{
    public static readonly SKColor Gold = C(0xFFF6C026), GoldDark = C(0xFF8A5A08), GoldLight = C(0xFFFFF1B0);

    public static SKPoint At(float clockwiseDegrees, float radius, float centre)
    {
        var a = clockwiseDegrees * MathF.PI / 180f;
        return new SKPoint(centre + radius * MathF.Sin(a), centre - radius * MathF.Cos(a));
    }

    /// <summary>
    /// One sector from <paramref name="start"/> (Skia's degrees, clockwise from the right) over
    /// <paramref name="sweep"/>: a radial ramp out to <paramref name="radius"/> and a sheen down its middle.
    /// </summary>
    public static void Sector(SKCanvas c, float mid, float radius, float start, float sweep, SKColor[] ramp, float[] stops, float sheenInset, byte sheenAlpha)
    {
        var box = new SKRect(mid - radius, mid - radius, mid + radius, mid + radius);
        using var wedge = new SKPath();
        wedge.MoveTo(mid, mid);
        wedge.ArcTo(box, start, sweep, false);
        wedge.Close();
        using (var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(mid, mid), radius, ramp, stops, SKShaderTileMode.Clamp),
        }) c.DrawPath(wedge, fill);
        using var sheen = new SKPath();
        sheen.MoveTo(mid, mid);
        sheen.ArcTo(box, start + sheenInset, sweep - 2 * sheenInset, false);
        sheen.Close();
        using var light = new SKPaint { Color = SKColors.White.WithAlpha(sheenAlpha), IsAntialias = true };
        c.DrawPath(sheen, light);
    }

    /// <summary>The gold band between the two radii, with dark edges and a bright line just inside.</summary>
    public static void Rim(SKCanvas c, float mid, float rimIn, float rimOut, float edgeWidth, byte innerAlpha, float innerGap)
    {
        using (var rim = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rimOut - rimIn,
            Shader = SKShader.CreateSweepGradient(new SKPoint(mid, mid), [GoldLight, Gold, GoldDark, Gold, GoldLight, Gold, GoldDark, Gold, GoldLight]),
        }) c.DrawCircle(mid, mid, (rimIn + rimOut) / 2, rim);
        using (var edge = Stroke(GoldDark, edgeWidth)) { c.DrawCircle(mid, mid, rimOut, edge); c.DrawCircle(mid, mid, rimIn, edge); }
        using var inner = Stroke(GoldLight.WithAlpha(innerAlpha), 2);
        c.DrawCircle(mid, mid, rimIn + innerGap, inner);
    }

    /// <summary>A silver peg the pointer ticks against.</summary>
    public static void Peg(SKCanvas c, SKPoint p, byte shadowAlpha)
    {
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, shadowAlpha), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
            c.DrawCircle(p.X + 2, p.Y + 3, 10, shadow);
        using (var peg = Radial(new SKPoint(p.X - 3, p.Y - 3), 12, SKColors.White, C(0xFFB8B8C8))) c.DrawCircle(p.X, p.Y, 10, peg);
        using var ring = Stroke(C(0xFF50505E), 2);
        c.DrawCircle(p.X, p.Y, 10, ring);
    }
}
