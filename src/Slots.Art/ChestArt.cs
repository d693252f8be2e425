/*
 * Paints a treasure chest, shut, open and empty, or open with gold, and separately a round halo of
 * light. Chest scales the caller's canvas once from a fixed 300 × 272 grid, and the private
 * helpers then draw in grid units, so they only land correctly inside that scale. Parts are
 * painted back to front, each covering the raw edges of the ones before, so the order of calls in
 * Chest is part of the picture. Halo stands apart: it works directly in the size it is given and
 * uses none of the grid.
 */
using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>
/// The chest game's pictures: a wooden treasure chest with gold bands, closed, open and
/// empty, and open with a heap of gold; and the halo behind the picked chest. Drawn on a
/// 300 × 272 grid and scaled to the picture.
/// </summary>
internal static class ChestArt
{
    /// <summary>
    /// Open and Gold share one drawing path; Gold adds the light in the mouth and the heap.
    /// </summary>
    public enum Look { Closed, Open, Gold }

    private const float W = 300, H = 272;
    /// <summary>
    /// The sides mirror about W / 2: (34 + 266) / 2 = 150. Rim is the line where lid and box meet,
    /// and the lid, mouth, heap and lock are placed from it, so moving it moves them too.
    /// </summary>
    private const float Left = 34, Right = 266, Rim = 138, Bottom = 246;

    private static readonly SKColor Wood = C(0xFF9A5424), WoodDark = C(0xFF5A2A0E), Band = C(0xFFF2B62A), Outline = C(0xFF2E1204);
    private static readonly SKColor Velvet = C(0xFFB0182E);

    public static void Chest(SKCanvas c, float w, float h, Look look)
    {
        // Paired with the Restore at the end, so the grid's scale does not leak into what the
        // caller draws next.
        c.Save();
        // The two factors are independent: 600 × 544 doubles both, while a size of other
        // proportions stretches the chest.
        c.Scale(w / W, h / H);
        // Drawn first so that the box, which ends at 246, hides the upper part of this oval (234
        // to 266) and only a soft shadow shows below.
        using (var floor = new SKPaint { Color = new SKColor(0, 0, 0, 120), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) })
            c.DrawOval(new SKRect(Left - 6, Bottom - 12, Right + 6, Bottom + 20), floor);
        if (look == Look.Closed)
        {
            // The lid follows the box so that its lower edge lies over the top gold band; the lock
            // comes last because it straddles the seam, starting 6 above it.
            Box(c);
            ClosedLid(c);
            Lock(c, Rim - 6);
        }
        else
        {
            // The lid stands behind, the mouth covers the middle of its lower edge, and the box
            // front then hides the lower half of the mouth.
            OpenLid(c);
            Opening(c, look == Look.Gold);
            Box(c);
            // Must follow Box: the mound dips 4 below the rim and two loose coins lie on the
            // front, at y 178 and 196.
            if (look == Look.Gold) Heap(c);
            // Set lower than on the shut chest, at 148, so that it starts just under the coins in
            // the middle, which reach down to about 145.
            Lock(c, Rim + 10);
        }
        c.Restore();
    }

    /// <summary>The front of the chest: planks in a wooden gradient, gold bands and corners.</summary>
    private static void Box(SKCanvas c)
    {
        var front = new SKRect(Left, Rim, Right, Bottom);
        using var body = RoundRect(front, 10);
        using (var wood = Linear(front, [Lighter(Wood, 0.15f), Wood, WoodDark])) c.DrawPath(body, wood);
        c.Save();
        // The seams run the full width, so the clip is what stops them at the rounded corners.
        c.ClipPath(body, antialias: true);
        // Seams fall at 174 and 210; 246 fails the test, which leaves three planks of 36. The
        // grain lines below use the same step from 152, one to a plank.
        using (var seam = Stroke(Darker(WoodDark, 0.3f).WithAlpha(150), 2.5f))
            for (var y = Rim + 36; y < Bottom; y += 36) c.DrawLine(Left, y, Right, y, seam);
        using (var grain = Stroke(Lighter(Wood, 0.3f).WithAlpha(70), 1.5f))
            for (var y = Rim + 14; y < Bottom; y += 36) c.DrawLine(Left + 20, y, Right - 40, y + 3, grain);
        // The clip has to go before the bands, since the horizontal ones stick out 2 beyond the
        // body on each side.
        c.Restore();
        // The same two centres, 62 and 238, are used in ClosedLid, so the bands run on unbroken
        // from lid to box; change them together.
        foreach (var x in new[] { 62f, 238f }) GoldBand(c, new SKRect(x - 13, Rim, x + 13, Bottom));
        GoldBand(c, new SKRect(Left - 2, Rim - 4, Right + 2, Rim + 12));
        GoldBand(c, new SKRect(Left - 2, Bottom - 14, Right + 2, Bottom + 2));
        using var edge = Stroke(Outline, 5);
        c.DrawPath(body, edge);
        using var studs = Fill(C(0xFFFFE9A0));
        // Studs sit on the centre lines of the upright bands, at y 162 and 216, clear of the
        // horizontal bands.
        foreach (var x in new[] { 62f, 238f })
            foreach (var y in new[] { Rim + 24, Bottom - 30 })
            {
                c.DrawCircle(x, y, 4.5f, studs);
                using var ring = Stroke(Darker(Band, 0.5f), 1.5f);
                c.DrawCircle(x, y, 4.5f, ring);
            }
    }

    private static void GoldBand(SKCanvas c, SKRect r)
    {
        using var path = RoundRect(r, 4);
        using (var gold = Linear(r, [Lighter(Band, 0.55f), Band, Darker(Band, 0.35f)])) c.DrawPath(path, gold);
        using var edge = Stroke(Darker(Band, 0.65f), 2.5f);
        c.DrawPath(path, edge);
    }

    /// <summary>The rounded lid, shut: a half barrel with its bands following the curve.</summary>
    private static void ClosedLid(SKCanvas c)
    {
        using var lid = new SKPath();
        lid.MoveTo(Left, Rim);
        lid.LineTo(Left, 92);
        // With ends at 92 and both control points at 30, the curve peaks at 92 - 0.75 × 62 = 45.5,
        // not at 30.
        lid.CubicTo(Left, 30, Right, 30, Right, 92);
        lid.LineTo(Right, Rim);
        lid.Close();
        using (var wood = Linear(new SKRect(Left, 40, Right, Rim), [Lighter(Wood, 0.35f), Wood, Darker(Wood, 0.25f)])) c.DrawPath(lid, wood);
        c.Save();
        c.ClipPath(lid, antialias: true);
        using (var shine = Linear(new SKRect(Left, 40, Right, 90), new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0)))
            c.DrawOval(new SKRect(Left + 30, 44, Right - 30, 96), shine);
        // The bands start at 20, above the crown, and rely on the clip to cut their tops to the
        // curve.
        foreach (var x in new[] { 62f, 238f }) GoldBand(c, new SKRect(x - 13, 20, x + 13, Rim));
        c.Restore();
        // The arch is repeated as an open path so that the gold rim follows the curve alone, not
        // the straight sides. It is stroked after the clip is lifted, or its outer half would be
        // lost.
        using var arc = new SKPath();
        arc.MoveTo(Left, 92);
        arc.CubicTo(Left, 30, Right, 30, Right, 92);
        using (var rim = Stroke(Darker(Band, 0.1f), 9)) c.DrawPath(arc, rim);
        using (var rimLight = Stroke(Lighter(Band, 0.5f), 3)) c.DrawPath(arc, rimLight);
        using var edge = Stroke(Outline, 5);
        c.DrawPath(lid, edge);
    }

    /// <summary>The lid thrown back: its red lining shows, framed in gold.</summary>
    private static void OpenLid(SKCanvas c)
    {
        using var lid = LidShape(4, 40, 8);
        Shadow(c, lid, 4, 6);
        using (var wood = Linear(new SKRect(Left, 10, Right, Rim), [Lighter(Wood, 0.2f), Darker(Wood, 0.2f)])) c.DrawPath(lid, wood);
        // A larger inset and lower arch keep the lining inside the lid: its peak is at 32, the
        // lid's at 16.
        using var lining = LidShape(20, 50, 26);
        using (var red = Linear(lining.Bounds, [Darker(Velvet, 0.55f), Darker(Velvet, 0.1f)])) c.DrawPath(lining, red);
        using (var trim = Stroke(Band, 6)) c.DrawPath(lining, trim);
        using var edge = Stroke(Outline, 5);
        c.DrawPath(lid, edge);
    }

    /// <summary>The thrown-back lid's outline, <paramref name="inset"/> in from the chest's sides, its arch between top and crown.</summary>
    private static SKPath LidShape(float inset, float top, float crown)
    {
        // The arch rises three quarters of the way from top to crown: 40 and 8 give a peak at 16.
        // The caller owns the returned path and disposes it.
        var path = new SKPath();
        path.MoveTo(Left + inset, Rim - 20 - inset / 10);
        path.LineTo(Left + inset + 16, top);
        path.CubicTo(Left + inset + 50, crown, Right - inset - 50, crown, Right - inset - 16, top);
        path.LineTo(Right - inset, Rim - 20 - inset / 10);
        path.Close();
        return path;
    }

    /// <summary>The mouth of the chest: dark inside, lit warm where gold lies in it.</summary>
    private static void Opening(SKCanvas c, bool gold)
    {
        var mouth = new SKRect(Left + 6, Rim - 26, Right - 6, Rim + 16);
        using (var inside = Linear(mouth, [C(0xFF1A0604), Darker(Velvet, 0.5f)])) c.DrawOval(mouth, inside);
        if (!gold) return;
        // A radius of 150 about the middle spans the grid's whole width, 0 to 300. Coming before
        // the box, the light falls on the lid and mouth but not on the front.
        using var light = Radial(new SKPoint(W / 2, Rim - 20), 150, new SKColor(255, 220, 120, 200), new SKColor(255, 200, 80, 0));
        c.DrawCircle(W / 2, Rim - 20, 150, light);
    }

    /// <summary>Gold heaped above the rim: a mound of coins with a few loose ones and sparkles.</summary>
    private static void Heap(SKCanvas c)
    {
        using var mound = new SKPath();
        mound.MoveTo(Left + 8, Rim + 4);
        mound.CubicTo(Left + 40, Rim - 64, Right - 40, Rim - 64, Right - 8, Rim + 4);
        mound.Close();
        Glow(c, mound, new SKColor(255, 230, 120, 200), 12);
        using (var heap = Linear(mound.Bounds, [C(0xFFFFF0A0), C(0xFFF2B62A), C(0xFFB87A10)])) c.DrawPath(mound, heap);
        // Later coins overlap earlier ones, so the order of this list decides which lie on top.
        var coins = new (float x, float y, float r)[]
        {
            (80, Rim - 8, 17), (112, Rim - 26, 18), (150, Rim - 36, 19), (188, Rim - 26, 18), (220, Rim - 8, 17),
            (130, Rim - 6, 16), (170, Rim - 8, 16), (150, Rim - 58, 17), (98, Rim - 44, 14), (204, Rim - 44, 14),
        };
        foreach (var (x, y, r) in coins) Coin(c, x, y, r);
        // Loose coins tumbling over the front.
        Coin(c, 44, Rim + 40, 15, 0.55f);
        Coin(c, 258, Rim + 58, 14, 0.55f);
        foreach (var (x, y, s) in new[] { (118f, Rim - 70, 12f), (196f, Rim - 62, 10f), (150f, Rim - 88, 14f), (238f, Rim - 30, 9f) })
            Sparkle(c, x, y, s);
    }

    /// <summary>A coin seen at a slant: a gold rim around a lighter face with a star.</summary>
    private static void Coin(SKCanvas c, float x, float y, float r, float tilt = 0.6f)
    {
        // The tilt flattens only the height: r = 17 at 0.6 gives an oval 34 wide and 20.4 high.
        // The same oval drawn 3 lower, beneath the face, shows as the coin's thickness.
        var outer = new SKRect(x - r, y - r * tilt, x + r, y + r * tilt);
        using (var edge = Fill(C(0xFFA8700C))) c.DrawOval(new SKRect(outer.Left, outer.Top + 3, outer.Right, outer.Bottom + 3), edge);
        using (var face = Linear(outer, [C(0xFFFFF4B0), C(0xFFF2B62A), C(0xFFC88A14)])) c.DrawOval(outer, face);
        using (var ring = Stroke(C(0xFF8A5A08), 1.8f)) c.DrawOval(outer, ring);
        var inner = new SKRect(x - r * 0.62f, y - r * tilt * 0.62f, x + r * 0.62f, y + r * tilt * 0.62f);
        using (var trim = Stroke(C(0xFFFFF6C8).WithAlpha(200), 1.5f)) c.DrawOval(inner, trim);
    }

    /// <summary>The lock plate: a gold shield with a keyhole.</summary>
    private static void Lock(SKCanvas c, float top)
    {
        var plate = new SKRect(W / 2 - 24, top, W / 2 + 24, top + 54);
        using var shield = new SKPath();
        shield.MoveTo(plate.Left, plate.Top + 6);
        shield.QuadTo(plate.Left, plate.Top, plate.Left + 6, plate.Top);
        shield.LineTo(plate.Right - 6, plate.Top);
        shield.QuadTo(plate.Right, plate.Top, plate.Right, plate.Top + 6);
        shield.LineTo(plate.Right, plate.Top + 32);
        // The control point is 62 below the top, but the curve only reaches halfway to it from 32,
        // so the shield's tip is at 47.
        shield.QuadTo(plate.MidX, plate.Bottom + 8, plate.Left, plate.Top + 32);
        shield.Close();
        Body(c, shield, Band, 3.5f);
        using var hole = Fill(Outline);
        c.DrawCircle(plate.MidX, plate.Top + 20, 6, hole);
        using var slot = new SKPath();
        // The slot starts inside the circle, which ends at 26, so the two fills join into one
        // keyhole.
        slot.MoveTo(plate.MidX - 4, plate.Top + 22);
        slot.LineTo(plate.MidX + 4, plate.Top + 22);
        slot.LineTo(plate.MidX + 2, plate.Top + 38);
        slot.LineTo(plate.MidX - 2, plate.Top + 38);
        slot.Close();
        c.DrawPath(slot, hole);
    }

    /// <summary>The halo behind the picked chest: warm rays in a soft gold light that fades to nothing.</summary>
    public static void Halo(SKCanvas c, float w, float h)
    {
        var cx = w / 2f;
        var cy = h / 2f;
        // Half the shorter side keeps the circle within the picture. The gradient uses the same
        // radius and ends at alpha 0, so the circle leaves no hard edge.
        var r = Math.Min(w, h) / 2f;
        Burst(c, cx, cy, r, 16, new SKColor(255, 226, 120, 170));
        using var halo = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
                [new SKColor(255, 246, 200, 230), new SKColor(255, 210, 90, 150), new SKColor(255, 180, 40, 0)],
                [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(cx, cy, r, halo);
    }
}
