using System.Text.Json;
using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>
/// The wheel of fortune's pictures: a face of six prize sectors under a gold rim, the spin hub,
/// the extra pack's badge, the result pictures and the mark animations of the result window.
/// Sector v is centred v × 60 degrees clockwise off the top, so the face turned by z degrees
/// counter-clockwise shows under the top pointer the prize of value round(z / 60).
/// </summary>
internal static class FortuneArt
{
    public const int FaceSize = 720, HubSize = 220, PackWidth = 120, PackHeight = 80, ResultSize = 180;
    public const int AnimCell = 256, AnimFrames = 12;

    /// <summary>Radii on the 720 grid: the sectors, the rim's inner and outer edge, the pegs, the prize pictures.</summary>
    public const float Sectors = 292, RimIn = 292, RimOut = 350, PegRadius = 306, IconRadius = 232, IconSize = 104;

    /// <summary>The atlases of the result window's mark animations, with the mark each shows and its frame prefix.</summary>
    public static readonly (string atlas, string mark, string prefix)[] Animations =
        [("bonus_anim", "bonus", "a_bonus_"), ("scatt_anim", "scatter", "a_scatter_"), ("wild_anim", "wild", "a_wild_")];

    // By prize value: scatter, treasury, bonus, crystals, wild, magic box.
    private static readonly SKColor[] Colours =
        [C(0xFF6A2BD6), C(0xFFF08A12), C(0xFF23A84A), C(0xFF1A8FE0), C(0xFFE0263A), C(0xFFD02AB0)];

    private static readonly SKColor Gold = WheelParts.Gold, GoldDark = WheelParts.GoldDark, GoldLight = WheelParts.GoldLight;

    private static SKPoint At(float clockwiseDegrees, float radius) => WheelParts.At(clockwiseDegrees, radius, FaceSize / 2f);

    public static void Face(SKCanvas c, float w, float h)
    {
        c.Save();
        c.Scale(w / FaceSize, h / FaceSize);
        var mid = FaceSize / 2f;
        using (var glow = new SKPaint { Color = Gold.WithAlpha(160), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 9) })
            c.DrawCircle(mid, mid, RimOut, glow);

        for (var v = 0; v < 6; v++)
        {
            var colour = Colours[v];
            // Skia's angles run clockwise from the right; sector v spans 60v ± 30 clockwise off the top.
            // A bright fan down its middle, as on a lacquered wheel.
            WheelParts.Sector(c, mid, Sectors, 60f * v - 30f - 90f, 60f,
                [Darker(colour, 0.55f), Darker(colour, 0.15f), Lighter(colour, 0.3f), colour], [0f, 0.4f, 0.82f, 1f], 18f, 30);
        }
        using (var divider = Stroke(GoldLight, 6))
            for (var v = 0; v < 6; v++) c.DrawLine(new SKPoint(mid, mid), At(60f * v + 30f, Sectors), divider);
        using (var dividerEdge = Stroke(GoldDark.WithAlpha(160), 2))
            for (var v = 0; v < 6; v++) c.DrawLine(new SKPoint(mid, mid), At(60f * v + 30f, Sectors), dividerEdge);

        for (var v = 0; v < 6; v++) Icon(c, v, At(60f * v, IconRadius), 60f * v);

        // The gold rim: a band lit from the top left, dark edges, and sockets for the bulbs.
        WheelParts.Rim(c, mid, RimIn, RimOut, 5, 210, 5);
        for (var i = 0; i < BulbCount; i++)
        {
            var p = At(BulbAngle(i), BulbRadius);
            using var socket = Radial(new SKPoint(p.X - 2, p.Y - 2), 13, C(0xFF6A4A10), C(0xFF2A1A04));
            c.DrawCircle(p.X, p.Y, 11, socket);
            using var bulb = Radial(new SKPoint(p.X - 2, p.Y - 2), 9, C(0xFFFFF6D0), C(0xFFC08010));
            c.DrawCircle(p.X, p.Y, 7, bulb);
        }
        // Pegs on the sector edges, just inside the rim.
        for (var v = 0; v < 6; v++) WheelParts.Peg(c, At(60f * v + 30f, PegRadius - 26), 120);
        c.Restore();
    }

    /// <summary>The rim's bulbs: four to a sector, between its edges.</summary>
    public const int BulbCount = 24;
    public const float BulbRadius = (RimIn + RimOut) / 2;
    public static float BulbAngle(int i) => 15f * i + 7.5f;

    // The prize's picture, upright when its sector is under the pointer.
    private static void Icon(SKCanvas c, int value, SKPoint at, float clockwise)
    {
        c.Save();
        c.Translate(at.X, at.Y);
        c.RotateDegrees(clockwise);
        c.Translate(-IconSize / 2f, -IconSize / 2f);
        using (var halo = Radial(new SKPoint(IconSize / 2f, IconSize / 2f), IconSize * 0.62f, SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)))
            c.DrawCircle(IconSize / 2f, IconSize / 2f, IconSize * 0.62f, halo);
        switch (value)
        {
            case 0: MarkArt.Draw(c, "scatter", IconSize); break;
            case 1: Treasury(c, IconSize); break;
            case 2: MarkArt.Draw(c, "bonus", IconSize); break;
            case 3: CrystalArt.Draw(c, IconSize); break;
            case 4: MarkArt.Draw(c, "wild", IconSize, 0, C(0xFF7A1FC8)); break;
            default: GiftBox(c, IconSize); break;
        }
        c.Restore();
    }

    /// <summary>A heap of gold coins, on a square of <paramref name="s"/>.</summary>
    public static void Treasury(SKCanvas c, float s)
    {
        (float x, float y, float size)[] coins =
            [(0.02f, 0.34f, 0.5f), (0.48f, 0.34f, 0.5f), (0.25f, 0.4f, 0.5f), (0.1f, 0.12f, 0.48f), (0.42f, 0.1f, 0.48f), (0.26f, -0.06f, 0.5f)];
        using (var glow = Radial(new SKPoint(s / 2, s * 0.55f), s * 0.55f, new SKColor(255, 220, 90, 150), new SKColor(255, 220, 90, 0)))
            c.DrawCircle(s / 2, s * 0.55f, s * 0.55f, glow);
        foreach (var (x, y, size) in coins)
        {
            c.Save();
            c.Translate(s * x, s * y);
            MarkArt.Draw(c, "coin", s * size * 1.3f);
            c.Restore();
        }
        Sparkle(c, s * 0.82f, s * 0.2f, s * 0.09f);
        Sparkle(c, s * 0.16f, s * 0.5f, s * 0.06f);
    }

    /// <summary>A wrapped present with a gold ribbon and bow, on a square of <paramref name="s"/>.</summary>
    public static void GiftBox(SKCanvas c, float s)
    {
        var bodyRect = new SKRect(s * 0.16f, s * 0.44f, s * 0.84f, s * 0.9f);
        var lidRect = new SKRect(s * 0.1f, s * 0.32f, s * 0.9f, s * 0.47f);
        using (var glow = Radial(new SKPoint(s / 2, s * 0.55f), s * 0.56f, new SKColor(255, 150, 240, 140), new SKColor(255, 150, 240, 0)))
            c.DrawCircle(s / 2, s * 0.55f, s * 0.56f, glow);
        using (var body = RoundRect(bodyRect, s * 0.04f)) Body(c, body, C(0xFFC81E9A), s * 0.02f);
        using (var lid = RoundRect(lidRect, s * 0.04f)) Body(c, lid, C(0xFFE23CB4), s * 0.02f);
        using (var ribbon = Linear(new SKRect(0, 0, s, 0), [Gold, GoldLight, Gold]))
        {
            c.DrawRect(new SKRect(s * 0.44f, s * 0.32f, s * 0.56f, s * 0.9f), ribbon);
            c.DrawRect(new SKRect(s * 0.16f, s * 0.6f, s * 0.84f, s * 0.68f), ribbon);
        }
        using (var edge = Stroke(GoldDark, s * 0.012f))
        {
            c.DrawRect(new SKRect(s * 0.44f, s * 0.32f, s * 0.56f, s * 0.9f), edge);
            c.DrawRect(new SKRect(s * 0.16f, s * 0.6f, s * 0.84f, s * 0.68f), edge);
        }
        // The bow: two loops and a knot.
        foreach (var side in new[] { -1f, 1f })
        {
            using var loop = new SKPath();
            loop.MoveTo(s * 0.5f, s * 0.32f);
            loop.CubicTo(s * (0.5f + side * 0.08f), s * 0.08f, s * (0.5f + side * 0.36f), s * 0.1f, s * (0.5f + side * 0.26f), s * 0.3f);
            loop.Close();
            Body(c, loop, Gold, s * 0.015f);
        }
        using (var knot = new SKPath())
        {
            knot.AddOval(new SKRect(s * 0.43f, s * 0.26f, s * 0.57f, s * 0.36f));
            Body(c, knot, GoldLight, s * 0.012f);
        }
        Sparkle(c, s * 0.84f, s * 0.28f, s * 0.08f);
    }

    /// <summary>The spin button at the hub: a jewelled gold boss with a red dome.</summary>
    public static void Hub(SKCanvas c, float w, float h)
    {
        c.Save();
        c.Scale(w / HubSize, h / HubSize);
        var mid = HubSize / 2f;
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 150), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 9) })
            c.DrawCircle(mid, mid + 7, 96, shadow);
        using (var outer = Radial(new SKPoint(mid - 24, mid - 28), 116, GoldLight, GoldDark)) c.DrawCircle(mid, mid, 98, outer);
        using (var ring = Stroke(C(0xFF5A3A04), 4)) c.DrawCircle(mid, mid, 98, ring);
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6f;
            var p = new SKPoint(mid + 86 * MathF.Sin(a), mid - 86 * MathF.Cos(a));
            using var stud = Radial(new SKPoint(p.X - 2, p.Y - 2), 7, SKColors.White, Gold);
            c.DrawCircle(p.X, p.Y, 5, stud);
        }
        using (var dome = Radial(new SKPoint(mid - 18, mid - 24), 90, C(0xFFFF6A6A), C(0xFF8A0816))) c.DrawCircle(mid, mid, 74, dome);
        using (var domeRing = Stroke(C(0xFF5A0410), 3)) c.DrawCircle(mid, mid, 74, domeRing);
        using (var gloss = new SKPaint { Color = SKColors.White.WithAlpha(80), IsAntialias = true })
            c.DrawOval(new SKRect(mid - 52, mid - 66, mid + 36, mid - 22), gloss);
        c.Restore();
    }

    /// <summary>The extra pack's badge: the three special marks fanned out.</summary>
    public static void Pack(SKCanvas c, float w, float h)
    {
        c.Save();
        c.Scale(w / PackWidth, h / PackHeight);
        const float s = 64;
        (string mark, float x, float y, float turn)[] fan = [("scatter", 0, 14, -14), ("bonus", 56, 14, 14), ("wild", 28, 4, 0)];
        foreach (var (mark, x, y, turn) in fan)
        {
            c.Save();
            c.Translate(x + s / 2, y + s / 2);
            c.RotateDegrees(turn);
            c.Translate(-s / 2, -s / 2);
            MarkArt.Draw(c, mark, s, 0, C(0xFF7A1FC8));
            c.Restore();
        }
        c.Restore();
    }

    /// <summary>A result picture: its prize over a burst of light.</summary>
    public static void Result(SKCanvas c, float w, float h, Action<SKCanvas, float> prize)
    {
        c.Save();
        c.Scale(w / ResultSize, h / ResultSize);
        const float s = ResultSize;
        Burst(c, s / 2, s / 2, s * 0.5f, 16, new SKColor(255, 230, 140, 150));
        using (var halo = Radial(new SKPoint(s / 2, s / 2), s * 0.5f, new SKColor(255, 250, 220, 170), new SKColor(255, 250, 220, 0)))
            c.DrawCircle(s / 2, s / 2, s * 0.5f, halo);
        c.Translate(s * 0.1f, s * 0.1f);
        prize(c, s * 0.8f);
        c.Restore();
    }

    public static void Crystals(SKCanvas c, float s)
    {
        // A cluster: two small gems behind a large one.
        foreach (var (x, y, size) in new[] { (0.0f, 0.22f, 0.56f), (0.44f, 0.22f, 0.56f), (0.14f, 0.02f, 0.74f) })
        {
            c.Save();
            c.Translate(s * x, s * y);
            CrystalArt.Draw(c, s * size);
            c.Restore();
        }
        Sparkle(c, s * 0.86f, s * 0.16f, s * 0.09f);
    }

    /// <summary>Twelve frames of a mark: it breathes and its rays turn; named prefix + 01 … 12, four to a row.</summary>
    public static (byte[] png, string table) Animation(string mark, string prefix)
    {
        const int perRow = 4;
        using var surface = Surface(perRow * AnimCell, (AnimFrames + perRow - 1) / perRow * AnimCell);
        var c = surface.Canvas;
        var sprites = new List<object>();
        for (var i = 0; i < AnimFrames; i++)
        {
            var phase = i / (float)AnimFrames;
            var (x, y) = (i % perRow * AnimCell, i / perRow * AnimCell);
            c.Save();
            c.Translate(x, y);
            c.ClipRect(new SKRect(0, 0, AnimCell, AnimCell));
            Burst(c, AnimCell / 2f, AnimCell / 2f, AnimCell * 0.5f, 12, new SKColor(255, 230, 130, 120), phase * 30f);
            var scale = 0.86f + 0.08f * (0.5f - 0.5f * MathF.Cos(phase * MathF.Tau));
            c.Translate(AnimCell / 2f, AnimCell / 2f);
            c.Scale(scale);
            c.Translate(-AnimCell / 2f, -AnimCell / 2f);
            MarkArt.Draw(c, mark, AnimCell, phase, C(0xFF7A1FC8));
            c.Restore();
            sprites.Add(new { name = $"{prefix}{i + 1:00}", x, y, w = AnimCell, h = AnimCell });
        }
        return (Png(surface), JsonSerializer.Serialize(new { sprites }));
    }
}
