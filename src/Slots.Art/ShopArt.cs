/*
 * Lists the shop's pictures as named entries, each with a width, a height and a callback that
 * paints it. The callbacks lead to private painters that draw from the origin across the given
 * width and height, layering the shared Paint helpers from back to front. Sizes mix shares of the
 * picture with fixed margins, so changing an entry's dimensions does not scale everything in it
 * evenly. Coins and crystals are delegated to MarkArt and CrystalArt, placed by moving the canvas
 * and restoring it afterwards.
 */
using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>
/// The shop: pack cards, coin piles and crystal heaps that grow with the pack, the boost
/// pictures, the badge ribbons, the bonus burst, the tabs and the checkout's busy ring.
/// </summary>
internal static class ShopArt
{
    public const string AtlasName = "Shop";
    public const int AtlasWidth = 2048;

    /// <summary>How many coin piles and crystal heaps there are, smallest first.</summary>
    public const int CoinPiles = 7, CrystalHeaps = 6;

    private static readonly SKColor Gold = C(0xFFF6C026), DeepGold = C(0xFF8A5A10);

    /// <summary>
    /// An iterator, so each enumeration builds the entries afresh, in this order.
    /// </summary>
    public static IEnumerable<UiArt.Item> Items
    {
        get
        {
            yield return new("card_coins", 340, 420, (c, w, h) => Card(c, w, h, C(0xFF6A2AA8), C(0xFF2A0C4E), new SKColor(255, 200, 80)));
            yield return new("card_gems", 340, 420, (c, w, h) => Card(c, w, h, C(0xFF1E64B8), C(0xFF0A1E4E), new SKColor(110, 220, 255)));
            yield return new("card_boost", 340, 420, (c, w, h) => Card(c, w, h, C(0xFFA8287A), C(0xFF3E0A30), new SKColor(255, 120, 200)));
            for (var i = 1; i <= CoinPiles; i++)
            {
                // The callback needs its own copy: a for loop has one shared variable, so
                // callbacks run after the loop would all see 8 and draw the biggest pile.
                var n = i;
                yield return new($"pile_coins_{n}", 260, 190, (c, w, h) => CoinPile(c, w, h, n));
            }
            for (var i = 1; i <= CrystalHeaps; i++)
            {
                var n = i;
                yield return new($"heap_gems_{n}", 260, 190, (c, w, h) => CrystalHeap(c, w, h, n));
            }
            yield return new("boost_triple_level_bonus", 220, 220, (c, w, h) => Boost(c, w, h, BoostLook.Star, "x3"));
            yield return new("boost_double_earnings", 220, 220, (c, w, h) => Boost(c, w, h, BoostLook.Coin, "x2"));
            yield return new("boost_double_bonuses", 220, 220, (c, w, h) => Boost(c, w, h, BoostLook.Clock, "x2"));
            yield return new("badge_popular", 300, 76, (c, w, h) => Ribbon(c, w, h, C(0xFFE0302E)));
            yield return new("badge_best", 300, 76, (c, w, h) => Ribbon(c, w, h, C(0xFF23A03E)));
            yield return new("bonus_burst", 140, 140, BonusBurst);
            yield return new("tab_on", 320, 96, (c, w, h) => Tab(c, w, h, true));
            yield return new("tab_off", 320, 96, (c, w, h) => Tab(c, w, h, false));
            yield return new("halo", 256, 256, (c, w, h) =>
            {
                // The gradient reaches zero alpha at half the width and stays there, so the
                // corners of the rectangle remain transparent.
                using var p = Radial(new SKPoint(w / 2, h / 2), w / 2, new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 0));
                c.DrawRect(0, 0, w, h, p);
            });
            yield return new("busy_ring", 120, 120, BusyRing);
            yield return new("checkout_plate", 720, 200, Plate);
        }
    }

    /// <summary>A pack's card: gold rim with a coloured glow, a deep face lit from the top, a darker well for the price.</summary>
    private static void Card(SKCanvas c, float w, float h, SKColor top, SKColor bottom, SKColor glow)
    {
        var outer = new SKRect(10, 10, w - 10, h - 10);
        using var rim = RoundRect(outer, 30);
        Glow(c, rim, glow.WithAlpha(130), 8);
        // Gloss is off because the face painted next covers all but a 12 unit rim: this shape is
        // inset by 10 and the face by 22.
        Body(c, rim, Gold, 4, gloss: false);
        var face = new SKRect(22, 22, w - 22, h - 22);
        using (var body = Linear(face, [Lighter(top, 0.15f), top, bottom])) c.DrawRoundRect(face, 22, 22, body);
        c.Save();
        // The light and the price band are plain rectangles, and this clip rounds their corners to
        // match the face.
        using (var clip = RoundRect(face, 22)) c.ClipPath(clip, antialias: true);
        // At 340 by 420 the light is centred near y 140 with a radius of about 211, so it
        // brightens the upper part and fades out before the foot.
        using (var light = Radial(new SKPoint(w / 2, face.Top + h * 0.28f), w * 0.62f, glow.WithAlpha(110), glow.WithAlpha(0)))
            c.DrawRect(face, light);
        // The price sits on a darker band at the foot of the card.
        var well = new SKRect(face.Left, face.Bottom - h * 0.24f, face.Right, face.Bottom);
        using (var band = Linear(well, new SKColor(0, 0, 0, 40), new SKColor(0, 0, 0, 130))) c.DrawRect(well, band);
        c.Restore();
        // Stroked after the clip is lifted, since the line straddles the face's border and the
        // clip would cut away its outer half.
        using (var edge = Stroke(DeepGold, 3)) c.DrawRoundRect(face, 22, 22, edge);
        using (var inner = Stroke(new SKColor(255, 255, 255, 50), 2)) c.DrawRoundRect(new SKRect(face.Left + 6, face.Top + 6, face.Right - 6, face.Bottom - 6), 18, 18, inner);
    }

    /// <summary>Coins heaped in rows, more and higher with each bigger pack, the biggest in a glow.</summary>
    private static void CoinPile(SKCanvas c, float w, float h, int n)
    {
        // Coins per row, bottom row first. The totals grow from 2, 4 and 5 through 8, 9 and 13 to
        // 18; any other number falls into the last case and gets the biggest pile.
        int[] rows = n switch { 1 => [2], 2 => [3, 1], 3 => [3, 2], 4 => [4, 3, 1], 5 => [4, 3, 2], 6 => [5, 4, 3, 1], _ => [6, 5, 4, 2, 1] };
        // Coins shrink as rows widen. In pile 7 the bottom row of six coins at 56 runs from about
        // x 1 to 259 in a picture 260 wide, so a larger size or a longer row would spill over.
        var size = n < 4 ? 80f : n < 6 ? 68f : 56f;
        if (n >= 5) Halo(c, w, h, new SKColor(255, 210, 90, 140));
        // Rows go from the bottom up, so each higher row overlaps the one beneath it.
        for (var r = 0; r < rows.Length; r++)
        {
            // Each row rises by 55% of a coin. At size 80 in a picture 190 high, the first row's
            // top is at y 96 and the second's at 52.
            var y = h - 14 - size - r * size * 0.55f;
            var width = rows[r] * size * 0.72f;
            for (var k = 0; k < rows[r]; k++)
            {
                // Coins advance by 72% of their size, so the last one overhangs the computed row
                // width by 28%; moving left by half of that, 14%, centres the row again. Odd rows
                // shift slightly right so the stack looks less regular.
                var x = w / 2 - width / 2 + k * size * 0.72f + (r % 2) * size * 0.08f - size * 0.14f;
                c.Save();
                c.Translate(x, y);
                // The coin is drawn at 256 and scaled down, 56 / 256 being about 0.22. Scaling
                // after the translation leaves x and y in picture units.
                c.Scale(size / 256f);
                MarkArt.Draw(c, "coin", 256);
                c.Restore();
            }
        }
        Sparkle(c, w * 0.28f, h * 0.3f, 12 + n * 1.5f);
        if (n >= 3) Sparkle(c, w * 0.76f, h * 0.42f, 10 + n, 220);
    }

    /// <summary>Crystals piled up, more with each bigger pack; the big heaps lie in a blue glow.</summary>
    private static void CrystalHeap(SKCanvas c, float w, float h, int n)
    {
        // Each crystal: centre x, bottom y (share of the picture), size.
        (float x, float y, float s)[] layout = n switch
        {
            1 => [(0.5f, 0.95f, 150)],
            2 => [(0.38f, 0.95f, 120), (0.64f, 0.95f, 130)],
            3 => [(0.3f, 0.95f, 105), (0.7f, 0.95f, 105), (0.5f, 0.9f, 135)],
            4 => [(0.24f, 0.96f, 95), (0.76f, 0.96f, 95), (0.4f, 0.78f, 100), (0.6f, 0.78f, 100), (0.5f, 0.96f, 120)],
            5 => [(0.18f, 0.96f, 85), (0.82f, 0.96f, 85), (0.34f, 0.96f, 95), (0.66f, 0.96f, 95), (0.36f, 0.7f, 95), (0.64f, 0.7f, 95), (0.5f, 0.92f, 125)],
            _ => [(0.14f, 0.97f, 75), (0.86f, 0.97f, 75), (0.3f, 0.97f, 90), (0.7f, 0.97f, 90), (0.26f, 0.74f, 85), (0.74f, 0.74f, 85),
                  (0.42f, 0.66f, 95), (0.58f, 0.66f, 95), (0.5f, 0.5f, 95), (0.5f, 0.95f, 125)],
        };
        if (n >= 4) Halo(c, w, h, new SKColor(110, 220, 255, 150));
        // Crystals with a higher foot are painted first, so those lower in the picture stand in
        // front. The sort is stable, so equal heights keep their table order; in heap 4 that
        // leaves the large middle crystal on top.
        foreach (var (x, y, s) in layout.OrderBy(e => e.y))
        {
            // The table's sizes assume a picture 190 high and scale with the actual height.
            var size = s * (h / 190f);
            c.Save();
            // Puts the point 88% down the crystal's square on the table's y. Heap 1 at 260 by 190
            // has size 150, so its square starts at x 55, y 48.5.
            c.Translate(x * w - size / 2, y * h - size * 0.88f);
            CrystalArt.Draw(c, size);
            c.Restore();
        }
        Sparkle(c, w * 0.22f, h * 0.25f, 10 + n * 2);
    }

    /// <summary>A glow that has faded out before the picture's edges, so it shows no rim.</summary>
    private static void Halo(SKCanvas c, float w, float h, SKColor color)
    {
        c.Save();
        c.Translate(w / 2, h / 2);
        // Stretches the circle into an ellipse matching the picture. At 260 by 190 the radius is
        // 93 and the half-width about 127 of 130, so the glow ends inside every edge. The origin
        // must already be at the centre, or the stretch would also move the glow.
        c.Scale(w / h, 1);
        var r = h / 2 - 2;
        using var p = Radial(new SKPoint(0, 0), r, color, color.WithAlpha(0));
        c.DrawCircle(0, 0, r, p);
        c.Restore();
    }

    private enum BoostLook { Star, Coin, Clock }

    /// <summary>A boost's picture: its emblem in a ringed medallion with the multiplier in gold across the foot.</summary>
    private static void Boost(SKCanvas c, float w, float h, BoostLook look, string times)
    {
        // The medallion sits above the middle to leave the foot for the multiplier: at 220 square
        // its centre is at y 99 and its radius is 83.6.
        var cx = w / 2; var cy = h * 0.45f; var r = w * 0.38f;
        // The rays reach half the width, beyond the medallion's 38%, so their ends show around it.
        Burst(c, cx, cy, w * 0.5f, 14, new SKColor(255, 220, 120, 150));
        using (var disc = new SKPath())
        {
            disc.AddCircle(cx, cy, r);
            Body(c, disc, look == BoostLook.Clock ? C(0xFF2A6BE0) : look == BoostLook.Coin ? C(0xFF2FB44A) : C(0xFF8A36D6), 5);
        }
        // With a width of 7 at r - 4, the ring covers r - 7.5 to r - 0.5 and so stays on the disc.
        using (var ring = Stroke(Gold, 7)) c.DrawCircle(cx, cy, r - 4, ring);
        switch (look)
        {
            case BoostLook.Star:
                using (var star = Star(cx, cy, r * 0.72f, r * 0.32f, 5)) Body(c, star, Gold, 4);
                break;
            case BoostLook.Coin:
                c.Save();
                // Centres a coin of side 1.4 r on the medallion by stepping back half of that
                // side; the scale below brings the 256 unit drawing to the same side.
                c.Translate(cx - r * 0.7f, cy - r * 0.7f);
                c.Scale(r * 1.4f / 256f);
                MarkArt.Draw(c, "coin", 256);
                c.Restore();
                break;
            case BoostLook.Clock:
                using (var face = new SKPath())
                {
                    face.AddCircle(cx, cy, r * 0.66f);
                    Body(c, face, C(0xFFF4F0E6), 4);
                }
                using (var hand = Stroke(C(0xFF1C1C30), 8))
                {
                    hand.StrokeCap = SKStrokeCap.Round;
                    // Subtracting from y points the long hand straight up; the short one points
                    // right and slightly down.
                    c.DrawLine(cx, cy, cx, cy - r * 0.48f, hand);
                    c.DrawLine(cx, cy, cx + r * 0.34f, cy + r * 0.1f, hand);
                }
                using (var ticks = Stroke(C(0xFF8A5A10), 4))
                    for (var i = 0; i < 12; i++)
                    {
                        // Twelve ticks 30 degrees apart run from 0.54 r to 0.62 r, just inside the
                        // clock face's radius of 0.66 r.
                        var a = i * MathF.PI / 6;
                        c.DrawLine(cx + MathF.Cos(a) * r * 0.54f, cy + MathF.Sin(a) * r * 0.54f, cx + MathF.Cos(a) * r * 0.62f, cy + MathF.Sin(a) * r * 0.62f, ticks);
                    }
                break;
        }
        // Drawn after the emblem, so the text overlaps it at the lower right, centred on 72% of
        // the width.
        Lettering(c, times, 76, w * 0.72f, h * 0.96f, C(0xFFFFF3A0), C(0xFFF0A010), C(0xFF5A2A00), 10);
        Sparkle(c, w * 0.24f, h * 0.2f, 16);
    }

    /// <summary>A ribbon with folded tails, for the "most popular" and "best value" badges.</summary>
    private static void Ribbon(SKCanvas c, float w, float h, SKColor color)
    {
        var tail = Darker(color, 0.4f);
        // The tails come first because their inner ends reach x 40 while the band starts at 22;
        // the band then hides the overlap and the tails seem to fold behind it.
        foreach (var side in new[] { -1, 1 })
        {
            using var t = new SKPath();
            var x0 = side < 0 ? 4f : w - 4f;
            var x1 = side < 0 ? 40f : w - 40f;
            // The last point cuts the notch: multiplying by -14 moves it inwards on both sides,
            // from 4 to 18 on the left and, at width 300, from 296 to 282 on the right.
            t.MoveTo(x0, 22); t.LineTo(x1, 22); t.LineTo(x1, h - 4); t.LineTo(x0, h - 4); t.LineTo(x0 + side * -14f, h * 0.6f + 6); t.Close();
            using var f = Fill(tail);
            c.DrawPath(t, f);
        }
        using var band = RoundRect(new SKRect(22, 6, w - 22, h - 14), 12);
        Glow(c, band, color.WithAlpha(160), 6);
        Body(c, band, color, 3);
        using var line = Stroke(Gold, 3);
        c.DrawRoundRect(new SKRect(30, 12, w - 30, h - 20), 8, 8, line);
    }

    /// <summary>A gold starburst the bonus percentage sits on.</summary>
    private static void BonusBurst(SKCanvas c, float w, float h)
    {
        // At 140 square the tips reach 64 and the valleys 50, so the inner circle of radius 44
        // clears the valleys.
        using var star = Star(w / 2, h / 2, w / 2 - 6, w / 2 - 20, 16);
        Glow(c, star, new SKColor(255, 200, 60, 160), 6);
        Body(c, star, C(0xFFF08A1A), 3);
        using var inner = Stroke(new SKColor(255, 240, 170, 200), 3);
        c.DrawCircle(w / 2, h / 2, w / 2 - 26, inner);
    }

    /// <summary>A tab: lit gold-on-violet when chosen, dim when not.</summary>
    private static void Tab(SKCanvas c, float w, float h, bool on)
    {
        // The bottom margin is 10 against 6 elsewhere, giving more room to the shadow that Body
        // drops downwards.
        using var path = RoundRect(new SKRect(6, 6, w - 6, h - 10), 26);
        if (on) Glow(c, path, new SKColor(255, 210, 90, 170), 8);
        Body(c, path, on ? C(0xFFF0A020) : C(0xFF4A2A78), 4);
        if (!on)
        {
            using var rim = Stroke(new SKColor(255, 255, 255, 60), 2);
            c.DrawRoundRect(new SKRect(12, 12, w - 12, h - 16), 20, 20, rim);
        }
    }

    /// <summary>Dots round a ring fading from bright to faint: turned, it reads as "working".</summary>
    private static void BusyRing(SKCanvas c, float w, float h)
    {
        for (var i = 0; i < 12; i++)
        {
            // Starts at the top and goes clockwise in 30 degree steps. Dots brighten and grow
            // along the way, so a clockwise turn has the brightest dot leading and the faint ones
            // trailing.
            var a = i * MathF.PI / 6 - MathF.PI / 2;
            // Alpha climbs from 40 to 255 in integer steps: i = 1 gives 40 + 215 / 11 = 59, and i
            // = 11 gives exactly 255.
            using var dot = Fill(new SKColor(255, 226, 120, (byte)(40 + 215 * i / 11)));
            c.DrawCircle(w / 2 + MathF.Cos(a) * w * 0.38f, h / 2 + MathF.Sin(a) * h * 0.38f, w * (0.04f + 0.04f * i / 11), dot);
        }
    }

    /// <summary>A dark inset plate with a gold edge, behind the checkout's pack and price.</summary>
    private static void Plate(SKCanvas c, float w, float h)
    {
        var r = new SKRect(8, 8, w - 8, h - 8);
        using var path = RoundRect(r, 28);
        // The middle colour is lighter than the two ends, so the plate looks dark at top and
        // bottom. Body is not used here, so there is no drop shadow or gloss.
        using (var body = Linear(r, [C(0xFF1A0830), C(0xFF2C1050), C(0xFF1A0830)])) c.DrawPath(path, body);
        using var edge = Stroke(Gold, 3);
        c.DrawPath(path, edge);
    }
}
