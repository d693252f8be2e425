using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>
/// The bonus wheel's pictures: the face (twelve coloured sectors under a gold rim with its
/// pegs), the hub over its middle and the pointer above it. Sector s spans the twelfth
/// clockwise from 30(s−1) degrees off the top, so the face turned by z degrees
/// counter-clockwise shows under the top pointer the sector the window pays.
/// </summary>
internal static class WheelArt
{
    public const int FaceSize = 720, HubSize = 200, PointerWidth = 120, PointerHeight = 170;

    /// <summary>Radii on the 720 grid: the sectors, the rim's inner and outer edge, the pegs.</summary>
    private const float Sectors = 300, RimIn = 300, RimOut = 350, PegRadius = 318;

    // PURPLE, CYAN, ORANGE, GREEN, YELLOW, RED, twice round.
    private static readonly SKColor[] Colours =
        [C(0xFF8A2BD6), C(0xFF18C6E0), C(0xFFF27A12), C(0xFF2DB84A), C(0xFFF6CE1E), C(0xFFE0262E)];

    private static readonly SKColor Gold = WheelParts.Gold, GoldDark = WheelParts.GoldDark, GoldLight = WheelParts.GoldLight;

    private static SKPoint At(float clockwiseDegrees, float radius) => WheelParts.At(clockwiseDegrees, radius, FaceSize / 2f);

    public static void Face(SKCanvas c, float w, float h)
    {
        c.Save();
        c.Scale(w / FaceSize, h / FaceSize);
        var mid = FaceSize / 2f;
        using (var glow = new SKPaint { Color = Gold.WithAlpha(150), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10) })
            c.DrawCircle(mid, mid, RimOut + 2, glow);

        for (var s = 0; s < 12; s++)
        {
            var colour = Colours[s % 6];
            // Skia's angles run clockwise from the right; the sector starts 30(s−1) clockwise off the top.
            WheelParts.Sector(c, mid, Sectors, 30f * (s - 1) - 90f, 30f,
                [Darker(colour, 0.45f), colour, Lighter(colour, 0.35f), colour], [0f, 0.35f, 0.8f, 1f], 9f, 34);
        }
        using (var divider = Stroke(GoldLight, 4))
            for (var s = 0; s < 12; s++) c.DrawLine(new SKPoint(mid, mid), At(30f * s, Sectors), divider);

        // Gold rim: a band with a bright inner and dark outer edge.
        WheelParts.Rim(c, mid, RimIn, RimOut, 4, 200, 4);

        // Pegs on the sector edges, where the pointer ticks.
        for (var s = 0; s < 12; s++) WheelParts.Peg(c, At(30f * s, PegRadius), 110);
        // Bulbs between the pegs, the rim lights' sockets.
        for (var i = 0; i < 24; i++)
        {
            var p = At(15f * i + 7.5f, (RimIn + RimOut) / 2);
            using var bulb = Radial(new SKPoint(p.X - 2, p.Y - 2), 9, C(0xFFFFFBE0), C(0xFFE0A020));
            c.DrawCircle(p.X, p.Y, 7, bulb);
        }
        c.Restore();
    }

    public static void Hub(SKCanvas c, float w, float h)
    {
        c.Save();
        c.Scale(w / HubSize, h / HubSize);
        var mid = HubSize / 2f;
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 140), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) })
            c.DrawCircle(mid, mid + 6, 78, shadow);
        using (var outer = Radial(new SKPoint(mid - 20, mid - 24), 100, GoldLight, GoldDark)) c.DrawCircle(mid, mid, 80, outer);
        using (var ring = Stroke(C(0xFF5A3A04), 4)) c.DrawCircle(mid, mid, 80, ring);
        using (var inner = Radial(new SKPoint(mid - 14, mid - 18), 70, C(0xFFFF6A7A), C(0xFF7A0818))) c.DrawCircle(mid, mid, 58, inner);
        using (var star = Star(mid, mid, 44, 19, 5))
        {
            Glow(c, star, GoldLight, 8);
            using var gold = Linear(new SKRect(mid - 44, mid - 44, mid + 44, mid + 44), GoldLight, Gold);
            c.DrawPath(star, gold);
            using var edge = Stroke(GoldDark, 2.5f);
            c.DrawPath(star, edge);
        }
        using (var gloss = new SKPaint { Color = SKColors.White.WithAlpha(90), IsAntialias = true })
            c.DrawOval(new SKRect(mid - 46, mid - 66, mid + 30, mid - 30), gloss);
        c.Restore();
    }

    /// <summary>The pointer hangs from its pivot near the top and points down onto the rim.</summary>
    public static void Pointer(SKCanvas c, float w, float h)
    {
        c.Save();
        c.Scale(w / PointerWidth, h / PointerHeight);
        var mid = PointerWidth / 2f;
        using var path = new SKPath();
        path.MoveTo(mid, PointerHeight - 6);
        path.CubicTo(mid - 20, 110, mid - 48, 70, mid - 48, 48);
        path.ArcTo(new SKRect(mid - 48, 0, mid + 48, 96), 180, 180, false);
        path.CubicTo(mid + 48, 70, mid + 20, 110, mid, PointerHeight - 6);
        path.Close();
        Glow(c, path, C(0xFFFFE27A), 10);
        Shadow(c, path, 6, 6);
        using (var body = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(PointerWidth, 0),
                [C(0xFFFF5C6C), C(0xFFE0182E), C(0xFF80081A)], SKShaderTileMode.Clamp),
        }) c.DrawPath(path, body);
        using (var edge = Stroke(Gold, 6)) c.DrawPath(path, edge);
        using (var dark = Stroke(GoldDark, 2)) c.DrawPath(path, dark);
        using (var pin = Radial(new SKPoint(mid - 6, 42), 26, GoldLight, GoldDark)) c.DrawCircle(mid, 48, 20, pin);
        using (var ring = Stroke(C(0xFF5A3A04), 3)) c.DrawCircle(mid, 48, 20, ring);
        using (var gloss = new SKPaint { Color = SKColors.White.WithAlpha(110), IsAntialias = true })
            c.DrawOval(new SKRect(mid - 34, 10, mid - 4, 40), gloss);
        c.Restore();
    }
}
