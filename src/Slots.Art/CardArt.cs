/*
 * Paints the card game's pictures: card back and faces, glow, bet buttons, suit signs, number
 * plates and the table. Items lists the pictures with a name, a size and a lambda, while Table
 * stands apart as a public method that a caller runs with a canvas and size of its own. The suits
 * come from SuitPath, which Face and Pip both use, so a change to an outline reaches the cards and
 * the separate signs together. Drawing goes from back to front, and methods that clip or transform
 * the canvas restore it before returning.
 */
using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>
/// The card game's pictures: a casino deck (a lattice back and four ivory faces), the bet
/// buttons, the number plates and the felt table the window lies on.
/// </summary>
internal static class CardArt
{
    /// <summary>
    /// Items uses these for the back and the four faces, but the glow's 300 by 380 is written out:
    /// it is 50 pixels larger on each side of a 200 by 280 card and does not follow a change here.
    /// </summary>
    public const int CardWidth = 200, CardHeight = 280;

    private static readonly SKColor Red = C(0xFFD01424), Ink = C(0xFF15151C), Gold = C(0xFFF2C230), DeepGold = C(0xFF9A6A0C);

    /// <summary>
    /// IsRed and SuitPath both branch on these values, and SuitPath sends anything it does not name
    /// to the clover, so a new suit needs a look at both.
    /// </summary>
    public enum Suit { Diamond, Leaf, Heart, Clover }

    /// <summary>
    /// Leaf and Clover give false, and the callers then choose Ink.
    /// </summary>
    private static bool IsRed(Suit s) => s is Suit.Diamond or Suit.Heart;

    public static readonly UiArt.Item[] Items =
    [
        new("card_back", CardWidth, CardHeight, (c, w, h) => Back(c, w, h)),
        new("card_diamond", CardWidth, CardHeight, (c, w, h) => Face(c, w, h, Suit.Diamond)),
        new("card_leaf", CardWidth, CardHeight, (c, w, h) => Face(c, w, h, Suit.Leaf)),
        new("card_heart", CardWidth, CardHeight, (c, w, h) => Face(c, w, h, Suit.Heart)),
        new("card_clover", CardWidth, CardHeight, (c, w, h) => Face(c, w, h, Suit.Clover)),
        new("card_glow", 300, 380, (c, w, h) => CardGlow(c, w, h)),
        new("bet_red", 230, 120, (c, w, h) => Pill(c, w, h, C(0xFFD8202E))),
        new("bet_black", 230, 120, (c, w, h) => Pill(c, w, h, C(0xFF2A2A34))),
        new("bet_collect", 320, 130, (c, w, h) => Pill(c, w, h, C(0xFF24A844))),
        new("bet_suit", 140, 140, (c, w, h) => Chip(c, w, h)),
        new("suit_diamond", 80, 80, (c, w, h) => Pip(c, w, h, Suit.Diamond)),
        new("suit_leaf", 80, 80, (c, w, h) => Pip(c, w, h, Suit.Leaf)),
        new("suit_heart", 80, 80, (c, w, h) => Pip(c, w, h, Suit.Heart)),
        new("suit_clover", 80, 80, (c, w, h) => Pip(c, w, h, Suit.Clover)),
        new("plate_dark", 320, 150, (c, w, h) => Plate(c, w, h, light: false)),
        new("plate_light", 320, 170, (c, w, h) => Plate(c, w, h, light: true)),
    ];

    /// <summary>Deep red with a gold frame, a diamond lattice and a gold star medallion.</summary>
    private static void Back(SKCanvas c, float w, float h)
    {
        // Face uses the same rectangle, corner radius and shadow. Keep them equal, or the card's
        // outline jumps when one picture replaces the other.
        var outer = new SKRect(5, 5, w - 5, h - 7);
        using var card = RoundRect(outer, 18);
        Shadow(c, card, 4, 5);
        using (var rim = Linear(outer, [Lighter(Gold, 0.4f), Gold, DeepGold])) c.DrawPath(card, rim);
        var inner = new SKRect(15, 15, w - 15, h - 17);
        using var field = RoundRect(inner, 11);
        using (var body = Linear(inner, [C(0xFFB0102A), C(0xFF7A0618), C(0xFF4A0210)])) c.DrawPath(field, body);
        c.Save();
        // The lattice lines and the sheen run past the field, and the clip keeps them off the gold
        // frame.
        c.ClipPath(field, antialias: true);
        using (var lattice = Stroke(new SKColor(255, 200, 120, 60), 2))
            for (var d = -h; d < w + h; d += 22)
            {
                c.DrawLine(d, 0, d + h, h, lattice);
                c.DrawLine(d, h, d + h, 0, lattice);
            }
        using (var sheen = Linear(new SKRect(0, 0, w, h * 0.5f), new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0)))
            c.DrawRect(new SKRect(0, 0, w, h * 0.45f), sheen);
        c.Restore();
        // The frame and the medallion come after the Restore and so lie over the lattice and the
        // sheen.
        using (var edge = Stroke(Lighter(Gold, 0.3f), 3)) c.DrawRoundRect(new SKRect(24, 24, w - 24, h - 26), 8, 8, edge);
        using var medal = new SKPath();
        medal.AddCircle(w / 2, h / 2, 52);
        Glow(c, medal, new SKColor(255, 210, 90, 150), 10);
        Body(c, medal, C(0xFF6A0418), 4, gloss: false);
        // The ring is 5 wide around radius 44, covering 41.5 to 46.5. That keeps it inside the
        // medallion's 52 and clear of the star, which is built with 34.
        using (var ring = Stroke(Gold, 5)) c.DrawCircle(w / 2, h / 2, 44, ring);
        using var star = Star(w / 2, h / 2, 34, 14, 5);
        Body(c, star, Gold, 2.5f);
    }

    /// <summary>An ivory face with a gold border, the suit large in the middle and small in two corners.</summary>
    private static void Face(SKCanvas c, float w, float h, Suit suit)
    {
        var outer = new SKRect(5, 5, w - 5, h - 7);
        using var card = RoundRect(outer, 18);
        Shadow(c, card, 4, 5);
        using (var body = Linear(outer, [C(0xFFFFFDF6), C(0xFFF6EEDC), C(0xFFE6D8BC)])) c.DrawPath(card, body);
        using (var edge = Stroke(C(0xFF8A6A2A), 3)) c.DrawPath(card, edge);
        using (var trim = Stroke(new SKColor(200, 160, 60, 200), 2.5f)) c.DrawRoundRect(new SKRect(16, 16, w - 16, h - 18), 10, 10, trim);
        var colour = IsRed(suit) ? Red : Ink;
        using (var halo = Radial(new SKPoint(w / 2, h / 2), w * 0.5f, IsRed(suit) ? new SKColor(255, 120, 120, 70) : new SKColor(120, 140, 200, 60), SKColors.Transparent))
            c.DrawCircle(w / 2, h / 2, w * 0.5f, halo);
        using (var big = SuitPath(suit, w / 2, h / 2 + 4, 58)) Body(c, big, colour, 3);
        // The two corners mirror each other through the middle of the card's outline, not of the
        // picture. At 200 by 280 that middle is (100, 139), so (34, 46) is matched by (166, 232),
        // hence the 48 against 46.
        foreach (var (x, y, flip) in new[] { (34f, 46f, false), (w - 34f, h - 48f, true) })
        {
            c.Save();
            // The sign is built around the origin, so moving first and rotating second turns it on
            // its own centre; the other order would throw it elsewhere on the card.
            c.Translate(x, y);
            if (flip) c.RotateDegrees(180);
            using var pip = SuitPath(suit, 0, 0, 17);
            using var fill = Fill(colour);
            c.DrawPath(pip, fill);
            c.Restore();
        }
        c.Save();
        // The sheen goes on last, over the suit signs as well, and is clipped to the card so its
        // square top corners do not show.
        c.ClipPath(card, antialias: true);
        using (var sheen = Linear(new SKRect(0, 0, w, h * 0.4f), new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0)))
            c.DrawRect(new SKRect(0, 0, w, h * 0.4f), sheen);
        c.Restore();
    }

    /// <summary>The light that marks the card in play: soft gold, fading out well inside its edges.</summary>
    private static void CardGlow(SKCanvas c, float w, float h)
    {
        c.Save();
        // The vertical scale turns a circle of diameter w into an ellipse that fills the height.
        // At 300 by 380 the factor is about 1.27, which is why the rectangle below is w by w and
        // not w by h.
        c.Scale(1f, h / w);
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, w / 2), w / 2,
                [new SKColor(255, 236, 150, 255), new SKColor(255, 206, 70, 170), new SKColor(255, 180, 40, 0)], [0f, 0.5f, 0.95f], SKShaderTileMode.Clamp),
        };
        c.DrawRect(new SKRect(0, 0, w, w), p);
        c.Restore();
    }

    /// <summary>A pill button with a gold rim around a glossy face.</summary>
    private static void Pill(SKCanvas c, float w, float h, SKColor face)
    {
        // The 15 in the radius is the sum of the top and bottom margins, 5 and 10, and the 35
        // below is 15 and 20. Each radius is thus half its shape's height: at 120 high, 52.5 for
        // the rim and 42.5 for the core.
        using var rim = RoundRect(new SKRect(5, 5, w - 5, h - 10), (h - 15) / 2f);
        Body(c, rim, Gold, 4, gloss: false);
        using var core = RoundRect(new SKRect(15, 15, w - 15, h - 20), (h - 35) / 2f);
        Body(c, core, face, 3);
    }

    /// <summary>A casino chip: ivory centre, gold rim with inlays, for the suit bets.</summary>
    private static void Chip(SKCanvas c, float w, float h)
    {
        // The radius depends on the width only, so the chip needs a picture about as high as it is
        // wide. At 140 by 140 the centre is (70, 68) and the radius 62.
        var (cx, cy, r) = (w / 2, h / 2 - 2, w / 2 - 8);
        using var disc = new SKPath();
        disc.AddCircle(cx, cy, r);
        Body(c, disc, C(0xFFE2AC28), 4, gloss: false);
        using (var inlay = Stroke(C(0xFFFFF3C4), 8))
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4;
                // DrawArc takes degrees, so the angle is converted back. Starting 8 degrees early
                // with a sweep of 16 centres each inlay on its step: for i = 1 it runs from 37 to
                // 53 degrees.
                c.DrawArc(new SKRect(cx - r + 6, cy - r + 6, cx + r - 6, cy + r - 6), a * 180 / MathF.PI - 8, 16, false, inlay);
            }
        using var centre = new SKPath();
        // At radius 62 the centre ends at 43.4, while the inlays lie between 52 and 60, so they
        // stay visible in the gold band.
        centre.AddCircle(cx, cy, r * 0.7f);
        Body(c, centre, C(0xFFFBF4E2), 3);
    }

    /// <summary>
    /// The factor 0.38 leaves room for the parts of a suit that reach past r. At 80 pixels r is
    /// 30.4, and the stems end at 1.1 r, about y = 73.4.
    /// </summary>
    private static void Pip(SKCanvas c, float w, float h, Suit suit)
    {
        using var p = SuitPath(suit, w / 2, h / 2, w * 0.38f);
        Body(c, p, IsRed(suit) ? Red : Ink, 2.5f);
    }

    /// <summary>A rounded plate for numbers: dark glass or ivory, with a gold frame.</summary>
    private static void Plate(SKCanvas c, float w, float h, bool light)
    {
        using var outer = RoundRect(new SKRect(6, 6, w - 6, h - 10), 28);
        Glow(c, outer, new SKColor(255, 200, 80, 90), 8);
        Body(c, outer, Gold, 4, gloss: false);
        var inner = new SKRect(16, 16, w - 16, h - 20);
        // The flag changes only the face colours; frame, glow and edge are the same for both
        // plates. Either paint is released when the method ends.
        using var face = light
            ? Linear(inner, [C(0xFFFFF8E6), C(0xFFF0E2C0)])
            : Linear(inner, [C(0xFF2C0E40), C(0xFF14061E)]);
        c.DrawRoundRect(inner, 20, 20, face);
        using var edge = Stroke(Darker(Gold, 0.4f), 2);
        c.DrawRoundRect(inner, 20, 20, edge);
    }

    /// <summary>
    /// Builds a new path around (cx, cy) that the caller owns and has to dispose, as Face and Pip
    /// do. The value r is a nominal half size, not a limit: the diamond reaches 1.05 r up and down
    /// but 0.78 r sideways, and the stems of leaf and clover end 1.1 r below the centre.
    /// </summary>
    public static SKPath SuitPath(Suit suit, float cx, float cy, float r)
    {
        var p = new SKPath();
        switch (suit)
        {
            case Suit.Heart:
                p.MoveTo(cx, cy + r);
                // The control points lie far outside the outline. The one at 1.7 r pulls the lobe
                // out to only about 0.94 r, so the heart is narrower than the numbers suggest.
                p.CubicTo(cx - r * 1.7f, cy - r * 0.15f, cx - r * 0.7f, cy - r * 1.35f, cx, cy - r * 0.45f);
                p.CubicTo(cx + r * 0.7f, cy - r * 1.35f, cx + r * 1.7f, cy - r * 0.15f, cx, cy + r);
                break;
            case Suit.Diamond:
                p.MoveTo(cx, cy - r * 1.05f);
                // The control point lies nearer the centre than the straight line between the two
                // tips, which bends each side inward.
                p.QuadTo(cx + r * 0.35f, cy - r * 0.35f, cx + r * 0.78f, cy);
                p.QuadTo(cx + r * 0.35f, cy + r * 0.35f, cx, cy + r * 1.05f);
                p.QuadTo(cx - r * 0.35f, cy + r * 0.35f, cx - r * 0.78f, cy);
                p.QuadTo(cx - r * 0.35f, cy - r * 0.35f, cx, cy - r * 1.05f);
                break;
            case Suit.Leaf:
                // An upturned heart on a flared stem: the black pointed suit.
                p.MoveTo(cx, cy - r);
                // The outline runs down the right side, along the foot of the stem and back up the
                // left with the same numbers mirrored. A change to one half needs the same change
                // in the other.
                p.CubicTo(cx + r * 1.7f, cy + r * 0.1f, cx + r * 0.7f, cy + r * 1.15f, cx + r * 0.06f, cy + r * 0.42f);
                p.QuadTo(cx + r * 0.12f, cy + r * 0.9f, cx + r * 0.42f, cy + r * 1.1f);
                p.LineTo(cx - r * 0.42f, cy + r * 1.1f);
                p.QuadTo(cx - r * 0.12f, cy + r * 0.9f, cx - r * 0.06f, cy + r * 0.42f);
                p.CubicTo(cx - r * 0.7f, cy + r * 1.15f, cx - r * 1.7f, cy + r * 0.1f, cx, cy - r);
                break;
            default:
                // Three equal circles and a stem are separate contours in one path. The stem needs
                // its own MoveTo, and the Close after the switch applies to it.
                p.AddCircle(cx, cy - r * 0.48f, r * 0.44f);
                p.AddCircle(cx - r * 0.5f, cy + r * 0.18f, r * 0.44f);
                p.AddCircle(cx + r * 0.5f, cy + r * 0.18f, r * 0.44f);
                p.MoveTo(cx - r * 0.08f, cy);
                p.QuadTo(cx - r * 0.1f, cy + r * 0.8f, cx - r * 0.42f, cy + r * 1.1f);
                p.LineTo(cx + r * 0.42f, cy + r * 1.1f);
                p.QuadTo(cx + r * 0.1f, cy + r * 0.8f, cx + r * 0.08f, cy);
                break;
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// The table: green felt under a soft spotlight with a fine weave, a padded rail in dark
    /// leather and a gold inlay line where the cards are dealt.
    /// </summary>
    public static void Table(SKCanvas c, float w, float h)
    {
        // Margins and radii are fixed pixels and do not scale with the table. The gold inlay lies
        // 26 inside the felt, so its rectangle is only valid for w above 144 and h above 148.
        var outer = new SKRect(10, 10, w - 10, h - 14);
        using var rail = RoundRect(outer, 70);
        Glow(c, rail, new SKColor(255, 190, 70, 110), 12);
        Shadow(c, rail, 8, 10);
        using (var leather = Linear(outer, [C(0xFF6A3A1E), C(0xFF3E1E0C), C(0xFF24100A)])) c.DrawPath(rail, leather);
        using (var railShine = Stroke(new SKColor(255, 220, 170, 70), 4)) c.DrawRoundRect(new SKRect(18, 18, w - 18, h - 22), 64, 64, railShine);
        var felt = new SKRect(46, 46, w - 46, h - 50);
        using var feltPath = RoundRect(felt, 44);
        // The trim is centred on the felt's outline and painted before the cloth, which then
        // covers its inner half. About 3.5 of the 7 pixels remain as a gold edge.
        using (var trim = Stroke(Gold, 7)) c.DrawPath(feltPath, trim);
        using (var cloth = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h * 0.42f), w * 0.62f,
                [C(0xFF2EA05A), C(0xFF137A3C), C(0xFF07461F)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp),
        }) c.DrawPath(feltPath, cloth);
        c.Save();
        // Weave, inlay and vignette are all drawn under this clip, which keeps the diagonal
        // threads and the square vignette off the rail.
        c.ClipPath(feltPath, antialias: true);
        // The weave: faint diagonal threads, computed, so the bytes never change.
        using (var thread = Stroke(new SKColor(255, 255, 255, 10), 1))
            for (var d = -h; d < w; d += 6) c.DrawLine(d, 0, d + h, h, thread);
        using (var inlay = Stroke(new SKColor(255, 214, 110, 120), 3))
        {
            c.DrawRoundRect(new SKRect(felt.Left + 26, felt.Top + 26, felt.Right - 26, felt.Bottom - 26), 30, 30, inlay);
            c.DrawOval(new SKRect(w * 0.24f, h * 0.22f, w * 0.76f, h * 0.74f), inlay);
        }
        // The darkening starts at 0.6 of the gradient radius, which is 0.36 of the width from the
        // centre, so the middle keeps its full colour.
        using (var vignette = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), w * 0.6f,
                [SKColors.Transparent, SKColors.Transparent, new SKColor(0, 0, 0, 110)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp),
        }) c.DrawRect(felt, vignette);
        c.Restore();
        using var inner = Stroke(new SKColor(0, 0, 0, 120), 3);
        c.DrawRoundRect(new SKRect(felt.Left + 4, felt.Top + 4, felt.Right - 4, felt.Bottom - 4), 40, 40, inner);
    }
}
