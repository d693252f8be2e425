/*
 * Paints the pictures for bought boosts: a pill plate, three medallions and a soft glow, each
 * described by an entry in Items that joins a name and a size to a drawing method. The medallions
 * share Medal, which paints rim, disc, factor and sparkle itself and calls a motif delegate for
 * the picture in the middle. Nothing is kept between calls, and the order of the drawing calls is
 * the layering, since later shapes cover earlier ones.
 */
using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>The badges of the bought boosts on the slot screen: a plate and one medallion per boost.</summary>
internal static class BoostArt
{
    public const string AtlasName = "Boosts";
    public const int PlateWidth = 360, PlateHeight = 112, MedalSize = 112;

    private static readonly SKColor Gold = C(0xFFF6C026), DeepGold = C(0xFF8A5A10);

    /// <summary>
    /// Medal takes a single size, so the medallion entries have to stay square; their lambdas pass
    /// w and drop h.
    /// </summary>
    public static readonly UiArt.Item[] Items =
    [
        new("boost_plate", PlateWidth, PlateHeight, Plate),
        new("boost_level", MedalSize, MedalSize, (c, w, h) => Medal(c, w, "3×", C(0xFF8A36D6), C(0xFF3A0E6A), StarMotif)),
        new("boost_wins", MedalSize, MedalSize, (c, w, h) => Medal(c, w, "2×", C(0xFFF08A1A), C(0xFF7A2A04), CoinMotif)),
        new("boost_bonus", MedalSize, MedalSize, (c, w, h) => Medal(c, w, "2×", C(0xFF2FB44A), C(0xFF0C4A1C), GiftMotif)),
        new("boost_glow", 160, 160, Halo),
    ];

    /// <summary>A pill-shaped plate: gold rim, a deep night-blue face lit from the top.</summary>
    private static void Plate(SKCanvas c, float w, float h)
    {
        // The radius is half the inset height, which makes the ends true semicircles: at 360 by
        // 112 the rim is 96 high with radius 48 and the face 80 high with radius 40. A changed
        // inset needs its radius changed with it.
        using var outer = RoundRect(new SKRect(8, 8, w - 8, h - 8), (h - 16) / 2f);
        Glow(c, outer, new SKColor(255, 190, 60, 110), 6);
        Body(c, outer, Gold, 4, gloss: false);
        var face = new SKRect(16, 16, w - 16, h - 16);
        var radius = (h - 32) / 2f;
        using (var body = Linear(face, [C(0xFF263A8A), C(0xFF141E52), C(0xFF0A0F2E)])) c.DrawRoundRect(face, radius, radius, body);
        // The light is a plain rectangle over the upper half, so without the clip its square
        // corners would show beyond the rounded ends.
        c.Save();
        using (var clip = RoundRect(face, radius)) c.ClipPath(clip, antialias: true);
        using (var light = Linear(new SKRect(face.Left, face.Top, face.Right, face.MidY), new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0)))
            c.DrawRect(new SKRect(face.Left, face.Top, face.Right, face.MidY), light);
        c.Restore();
        using var edge = Stroke(DeepGold, 2);
        c.DrawRoundRect(face, radius, radius, edge);
    }

    /// <summary>A round medallion in the boost's colour with its motif and its factor in gold.</summary>
    private static void Medal(SKCanvas c, float size, string factor, SKColor core, SKColor dark, Action<SKCanvas, float> motif)
    {
        var mid = size / 2;
        using var rim = new SKPath();
        rim.AddCircle(mid, mid, mid - 6);
        Glow(c, rim, core.WithAlpha(170), 6);
        Body(c, rim, Gold, 3, gloss: false);
        using var disc = new SKPath();
        disc.AddCircle(mid, mid, mid - 14);
        // The gradient is centred above the middle, at y = 39.2 for a size of 112, so the disc
        // looks lit from the top.
        using (var body = Radial(new SKPoint(mid, mid * 0.7f), mid, Lighter(core, 0.35f), dark)) c.DrawPath(disc, body);
        using (var edge = Stroke(DeepGold, 2)) c.DrawPath(disc, edge);
        // The motif goes first so that the factor lies on top wherever the two meet.
        motif(c, size);
        Lettering(c, factor, size * 0.36f, mid, size * 0.84f, C(0xFFFFF4B0), Gold, C(0xFF3A1A00), 5);
        Sparkle(c, size * 0.3f, size * 0.28f, size * 0.09f, 220);
    }

    private static void StarMotif(SKCanvas c, float size)
    {
        using var star = Star(size / 2, size * 0.4f, size * 0.25f, size * 0.11f, 5);
        Body(c, star, C(0xFFFFD84A), 2);
    }

    private static void CoinMotif(SKCanvas c, float size)
    {
        // The offsets put the coins at 0.4 and 0.6 of the width. Their centres are about 0.21 of
        // the size apart and each radius is 0.16, so they overlap and the right one, drawn second,
        // lies in front.
        foreach (var (dx, dy) in new[] { (-0.1f, 0.03f), (0.1f, -0.02f) })
        {
            using var coin = new SKPath();
            coin.AddCircle(size * (0.5f + dx), size * (0.4f + dy), size * 0.16f);
            Body(c, coin, C(0xFFFFC83A), 2);
            using var inner = Stroke(C(0xFFB07810), 2);
            c.DrawCircle(size * (0.5f + dx), size * (0.4f + dy), size * 0.1f, inner);
        }
    }

    private static void GiftMotif(SKCanvas c, float size)
    {
        var box = new SKRect(size * 0.3f, size * 0.3f, size * 0.7f, size * 0.58f);
        using (var body = RoundRect(box, 4)) Body(c, body, C(0xFFE8384A), 2);
        using var ribbon = Fill(C(0xFFFFD84A));
        c.DrawRect(new SKRect(size * 0.46f, box.Top, size * 0.54f, box.Bottom), ribbon);
        c.DrawRect(new SKRect(box.Left, size * 0.4f, box.Right, size * 0.45f), ribbon);
        foreach (var side in new[] { -1f, 1f })
        {
            using var bow = new SKPath();
            // Only the outer edge of each oval moves by 0.14: side -1 spans 0.34 to 0.48 of the
            // size and side 1 spans 0.52 to 0.66, leaving a gap of 0.04 at the centre.
            bow.AddOval(new SKRect(size * 0.5f + side * size * 0.02f - (side > 0 ? 0 : size * 0.14f), size * 0.2f,
                size * 0.5f + side * size * 0.02f + (side > 0 ? size * 0.14f : 0), size * 0.31f));
            Body(c, bow, C(0xFFFFD84A), 2, gloss: false);
        }
    }

    /// <summary>The soft light that breathes behind a medallion.</summary>
    private static void Halo(SKCanvas c, float w, float h)
    {
        // Both colours share the same red, green and blue, so only the alpha falls, and it ends
        // exactly at the circle's edge, leaving no visible rim.
        using var glow = Radial(new SKPoint(w / 2, h / 2), w / 2, new SKColor(255, 220, 110, 200), new SKColor(255, 220, 110, 0));
        c.DrawCircle(w / 2, h / 2, w / 2, glow);
    }
}
