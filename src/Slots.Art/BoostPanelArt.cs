/*
 * Paints the boost button, the offer panel with its cards and tab, and the plate, rows and present
 * box for extra marks. Items is the way in: each entry gives a name, a size and the method or
 * lambda that draws it, and lambdas supply the colours or text where one method serves several
 * pictures, as Plate and Card do. The methods work from back to front on the canvas they are given
 * and keep no state. Those that clip or scale restore the canvas before they return, so one
 * drawing does not disturb the next. Many insets are fixed pixels, so a new size in Items changes
 * proportions as well as scale.
 */
using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>
/// The slot screen's boost button and its sliding panel of next-win multipliers, the plate of
/// extra marks held, and the present box of extra marks.
/// </summary>
internal static class BoostPanelArt
{
    public const string AtlasName = "BoostPanel";

    private static readonly SKColor Gold = C(0xFFF6C026), DeepGold = C(0xFF8A5A10);

    /// <summary>The offers' card colours, cheapest first.</summary>
    private static readonly SKColor[] CardColors = [C(0xFF1F7FE0), C(0xFF9B2FD8), C(0xFFE0361F)];

    /// <summary>
    /// The lambdas read CardColors and build their face colours when a picture is drawn, not when
    /// this array is created.
    /// </summary>
    public static readonly UiArt.Item[] Items =
    [
        new("boost_button", 200, 200, Medallion),
        new("boost_icon", 150, 150, Bolt),
        new("boost_halo", 300, 300, (c, w, h) => Halo(c, w, h, new SKColor(255, 200, 70))),
        new("boost_panel", 600, 420, (c, w, h) => Plate(c, w, h, [C(0xFF5A2090), C(0xFF34105A), C(0xFF1C0634)])),
        new("boost_card_2", 170, 250, (c, w, h) => Card(c, w, h, CardColors[0], "×2")),
        new("boost_card_3", 170, 250, (c, w, h) => Card(c, w, h, CardColors[1], "×3")),
        new("boost_card_5", 170, 250, (c, w, h) => Card(c, w, h, CardColors[2], "×5")),
        new("boost_price", 150, 56, PriceWell),
        new("boost_tab", 90, 150, Tab),
        new("extra_plate", 380, 350, (c, w, h) => Plate(c, w, h, [C(0xFF163C7A), C(0xFF0E2352), C(0xFF081330)])),
        new("extra_row", 330, 92, Row),
        new("present_box", 380, 340, Present),
        new("present_rays", 640, 640, (c, w, h) => Burst(c, w / 2, h / 2, w / 2, 20, new SKColor(255, 220, 110, 170))),
    ];

    /// <summary>A round gold-rimmed medallion with a glossy crimson core.</summary>
    private static void Medallion(SKCanvas c, float w, float h)
    {
        using var rim = new SKPath();
        // The three radii step inward from the same centre: at 200 wide the rim is 88, the core 72
        // and the pale ring 64, which leaves a gold band 16 wide outside the core.
        rim.AddCircle(w / 2, h / 2, w / 2 - 12);
        Glow(c, rim, new SKColor(255, 190, 60, 160), 8);
        Body(c, rim, Gold, 4);
        using var core = new SKPath();
        core.AddCircle(w / 2, h / 2, w / 2 - 28);
        Body(c, core, C(0xFFC8142E), 3);
        using var ring = Stroke(SKColors.White.WithAlpha(90), 3);
        c.DrawCircle(w / 2, h / 2, w / 2 - 36, ring);
    }

    /// <summary>A lightning bolt in gold, the sign of a boosted win.</summary>
    private static void Bolt(SKCanvas c, float w, float h)
    {
        c.Save();
        // The points below are laid out on a 150 by 150 grid, and the scale fits that grid to the
        // requested size. Glow, shadow, outline and sparkle scale along with the bolt because they
        // are drawn before the Restore.
        c.Scale(w / 150f, h / 150f);
        using var bolt = new SKPath();
        bolt.MoveTo(88, 8);
        bolt.LineTo(30, 84);
        bolt.LineTo(68, 84);
        bolt.LineTo(52, 142);
        bolt.LineTo(120, 58);
        bolt.LineTo(80, 58);
        bolt.Close();
        // Glow and shadow come before the fill so that they show only around the bolt; the outline
        // comes last and covers the edge of the fill.
        Glow(c, bolt, new SKColor(255, 240, 150, 200), 8);
        Shadow(c, bolt, 4, 4);
        using (var body = Linear(bolt.Bounds, [C(0xFFFFF6B0), C(0xFFFFD040), C(0xFFE08A10)])) c.DrawPath(bolt, body);
        using (var edge = Stroke(C(0xFF6A3A06), 5)) c.DrawPath(bolt, edge);
        Sparkle(c, 96, 30, 14);
        c.Restore();
    }

    /// <summary>
    /// The radius comes from the width alone, so a square size is expected. At 300 wide the alpha
    /// is 220 in the centre, 120 at 67.5 pixels and 0 at 150.
    /// </summary>
    private static void Halo(SKCanvas c, float w, float h, SKColor color)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), w / 2,
                [color.WithAlpha(220), color.WithAlpha(120), color.WithAlpha(0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
        };
        // A full rectangle is enough here: past the radius the clamp repeats the last stop, whose
        // alpha is 0, so the corners add nothing.
        c.DrawRect(new SKRect(0, 0, w, h), p);
    }

    /// <summary>A plate: a glowing gold rim around a face lit from above, with rivets at the corners.</summary>
    private static void Plate(SKCanvas c, float w, float h, SKColor[] face)
    {
        using var outer = RoundRect(new SKRect(12, 12, w - 12, h - 12), 34);
        Glow(c, outer, new SKColor(255, 190, 60, 150), 10);
        Body(c, outer, Gold, 5, gloss: false);
        // The rim starts 12 pixels in and the face 26, which leaves a gold band 14 wide along the
        // sides.
        var inner = new SKRect(26, 26, w - 26, h - 26);
        using (var body = Linear(inner, face)) c.DrawRoundRect(inner, 24, 24, body);
        // The light reaches 0.6 of the width from its centre, far past the face, and is filled as
        // a rectangle; the clip keeps it off the gold rim and the rounded corners.
        c.Save();
        using (var clip = RoundRect(inner, 24)) c.ClipPath(clip, antialias: true);
        using (var light = Radial(new SKPoint(w / 2, inner.Top + 30), w * 0.6f, new SKColor(255, 160, 230, 80), new SKColor(255, 160, 230, 0)))
            c.DrawRect(inner, light);
        c.Restore();
        using (var edge = Stroke(DeepGold, 3)) c.DrawRoundRect(inner, 24, 24, edge);
        // The rivets sit mostly on the gold at the corners. For the top left one, the face's
        // corner arc has its centre at (50, 50) and radius 24, while the rivet's centre at (30,
        // 30) is about 28 away. They are drawn last to lie over the face's edge line.
        foreach (var (x, y) in new[] { (30f, 30f), (w - 30, 30f), (30f, h - 30), (w - 30, h - 30) })
        {
            using var rivet = new SKPath();
            rivet.AddCircle(x, y, 7);
            Body(c, rivet, C(0xFFFFE08A), 2);
        }
    }

    /// <summary>An offer card: a coloured face under a gold rim, rays behind the big multiplier.</summary>
    private static void Card(SKCanvas c, float w, float h, SKColor color, string multiplier)
    {
        // The bottom margin is 10 against 6 on the other sides, and the face below repeats that
        // difference, so the gold band stays 10 wide all round.
        using var rim = RoundRect(new SKRect(6, 6, w - 6, h - 10), 22);
        Body(c, rim, Gold, 4, gloss: false);
        var face = new SKRect(16, 16, w - 16, h - 20);
        using (var body = Linear(face, [Lighter(color, 0.35f), color, Darker(color, 0.55f)])) c.DrawRoundRect(face, 16, 16, body);
        c.Save();
        using (var clip = RoundRect(face, 16)) c.ClipPath(clip, antialias: true);
        // At 170 wide the rays reach 119 pixels from the centre while the face extends only 69 to
        // each side, so they rely on the clip set just before.
        Burst(c, w / 2, h * 0.36f, w * 0.7f, 14, new SKColor(255, 255, 255, 70));
        using (var gloss = Linear(new SKRect(face.Left, face.Top, face.Right, face.Top + face.Height * 0.4f), new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0)))
            c.DrawRect(face, gloss);
        c.Restore();
        using (var edge = Stroke(Darker(color, 0.6f), 3)) c.DrawRoundRect(face, 16, 16, edge);
        // The multiplier is drawn after the Restore, so neither the clip nor the gloss touches it.
        Lettering(c, multiplier, 76, w / 2, h * 0.46f, C(0xFFFFF8C0), C(0xFFFFB020), C(0xFF3A0A20), 9);
        Sparkle(c, w * 0.78f, h * 0.16f, 13);
    }

    /// <summary>A dark inset the price stands in.</summary>
    private static void PriceWell(SKCanvas c, float w, float h)
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        // The radius h / 2 - 3 is half the inset height, 25 for a height of 56, which rounds the
        // ends fully. The fill colours are slightly see-through, so what lies behind the well
        // tints it.
        using (var body = Linear(r, C(0xEE0C0418), C(0xEE2A1044))) c.DrawRoundRect(r, h / 2 - 3, h / 2 - 3, body);
        using var edge = Stroke(Gold, 3);
        c.DrawRoundRect(r, h / 2 - 3, h / 2 - 3, edge);
    }

    /// <summary>The panel's pull tab: a gold-rimmed half pill with an arrow pointing back.</summary>
    private static void Tab(SKCanvas c, float w, float h)
    {
        // The shape begins at x = -40, and with a radius of 34 its left corners end at x = -6.
        // Within the picture the left side is therefore straight, and only the right corners look
        // round.
        using var tab = RoundRect(new SKRect(-40, 8, w - 8, h - 8), 34);
        Body(c, tab, C(0xFF7A2AB0), 4);
        using var arrow = new SKPath();
        arrow.MoveTo(w * 0.62f, h * 0.32f);
        arrow.LineTo(w * 0.32f, h * 0.5f);
        arrow.LineTo(w * 0.62f, h * 0.68f);
        arrow.Close();
        using var fill = Fill(C(0xFFFFE27A));
        c.DrawPath(arrow, fill);
        using var edge = Stroke(C(0xFF5A2A06), 3);
        c.DrawPath(arrow, edge);
    }

    /// <summary>One row of the extra-marks plate: a dark band edged in gold.</summary>
    private static void Row(SKCanvas c, float w, float h)
    {
        var r = new SKRect(4, 4, w - 4, h - 4);
        using (var body = Linear(r, C(0xDD050A1E), C(0xDD1A2A5A))) c.DrawRoundRect(r, 20, 20, body);
        // This line is 5 wide and centred 8 pixels in, so it covers 5.5 to 10.5. The gold edge, 3
        // wide and centred at 4, covers 2.5 to 5.5, and the two meet without a gap.
        using (var inner = Stroke(new SKColor(0, 0, 0, 120), 5)) c.DrawRoundRect(new SKRect(8, 8, w - 8, h - 8), 16, 16, inner);
        using var edge = Stroke(Gold.WithAlpha(220), 3);
        c.DrawRoundRect(r, 20, 20, edge);
    }

    /// <summary>A gift box with a ribbon and a bow, lid lifted a little and light spilling out.</summary>
    private static void Present(SKCanvas c, float w, float h)
    {
        // The box's top and the lid's bottom use the same 0.42 of the height and have to move
        // together. The lid is wider by 0.06 of the width on each side.
        var box = new SKRect(w * 0.16f, h * 0.42f, w * 0.84f, h * 0.95f);
        var lid = new SKRect(w * 0.1f, h * 0.28f, w * 0.9f, h * 0.42f);
        // The light is painted before the box and lid, so it shows only around them.
        using (var spill = Radial(new SKPoint(w / 2, h * 0.4f), w * 0.45f, new SKColor(255, 240, 160, 200), new SKColor(255, 240, 160, 0)))
            c.DrawCircle(w / 2, h * 0.4f, w * 0.45f, spill);
        using (var body = RoundRect(box, 10)) Body(c, body, C(0xFFD42A4A), 5);
        using (var top = RoundRect(lid, 10)) Body(c, top, C(0xFFE8405E), 5);
        var ribbon = C(0xFFFFD24A);
        // The ribbon widths and the bow are in fixed pixels while the box and lid are fractions of
        // the size, so a larger picture would get a relatively thinner ribbon and smaller bow.
        using (var band = RoundRect(new SKRect(w / 2 - 26, box.Top, w / 2 + 26, box.Bottom), 4)) Body(c, band, ribbon, 3, gloss: false);
        using (var band = RoundRect(new SKRect(w / 2 - 30, lid.Top, w / 2 + 30, lid.Bottom), 4)) Body(c, band, ribbon, 3, gloss: false);
        foreach (var side in new[] { -1f, 1f })
        {
            using var loop = new SKPath();
            loop.MoveTo(w / 2, lid.Top + 4);
            // Multiplying by side mirrors the loop. A curve stays within its control points, so at
            // a height of 340, where the lid's top is at 95.2, the loop cannot rise above y = 5.2.
            loop.CubicTo(w / 2 + side * 40, lid.Top - 90, w / 2 + side * 130, lid.Top - 40, w / 2 + side * 20, lid.Top + 2);
            loop.Close();
            Body(c, loop, ribbon, 4);
        }
        // The knot follows the loops because it has to cover the point near the middle where both
        // begin.
        using (var knot = new SKPath())
        {
            knot.AddCircle(w / 2, lid.Top, 20);
            Body(c, knot, Lighter(ribbon, 0.2f), 3);
        }
        Sparkle(c, w * 0.2f, h * 0.2f, 22);
        Sparkle(c, w * 0.84f, h * 0.14f, 16, 220);
        Sparkle(c, w * 0.9f, h * 0.5f, 12, 200);
    }
}
