using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>
/// The big and mega win celebrations' own atlas: the two titles in gold lettering, the gold
/// digits the amount is set in, the plate under it, and the particles (coins, stars, sparks)
/// with the glow and rays behind them.
/// </summary>
internal static class CelebrationArt
{
    public const string AtlasName = "Celebrate";
    public const int AtlasWidth = 2048;

    /// <summary>The characters the amount is set in, and the sprite of each.</summary>
    public static readonly (char ch, string name)[] Glyphs =
        [.. "0123456789".Select(c => (c, "digit_" + c)), (',', "digit_comma"), ('.', "digit_dot")];

    public const float GlyphSize = 150, GlyphHeight = 190;

    private static readonly SKColor Ink = C(0xFF3A1400);

    public static readonly UiArt.Item[] Items =
    [
        Title("title_big_win", "BIG WIN", 1100, 330, C(0xFFFF9A1F), C(0xFF5A1E00)),
        Title("title_mega_win", "MEGA WIN", 1300, 360, C(0xFFFF3D7F), C(0xFF4A0630)),
        .. Glyphs.Select(g => Glyph(g.ch, g.name)),
        new("plate", 1000, 200, (c, w, h) => Plate(c, w, h)),
        new("coin", 112, 112, (c, w, h) => { c.Translate(4, 4); c.Scale((w - 8) / 256f); MarkArt.Draw(c, "coin", 256); }),
        new("star", 88, 88, (c, w, h) => GoldStar(c, w, h)),
        new("spark", 64, 64, (c, w, h) => Sparkle(c, w / 2, h / 2, w / 2 - 4)),
        // A firework's spark: a white-hot core in a soft halo, white so that its colour comes from the effect.
        new("ember", 48, 48, (c, w, h) =>
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), w / 2,
                    [SKColors.White, SKColors.White.WithAlpha(230), SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0)], [0f, 0.22f, 0.5f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawRect(new SKRect(0, 0, w, h), p);
        }),
        new("glow", 256, 256, (c, w, h) =>
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), w / 2,
                    [SKColors.White.WithAlpha(255), C(0xFFFFE08A).WithAlpha(150), C(0xFFFFB020).WithAlpha(0)], [0f, 0.35f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawRect(new SKRect(0, 0, w, h), p);
        }),
        new("rays", 640, 640, (c, w, h) =>
        {
            Burst(c, w / 2, h / 2, w / 2, 18, C(0xFFFFE9A0).WithAlpha(200));
            Burst(c, w / 2, h / 2, w / 2 * 0.8f, 18, C(0xFFFFFFFF).WithAlpha(90), 10);
        }),
    ];

    /// <summary>
    /// A title: a wide warm glow, a thick dark edge, a gold rim, a gold gradient face with a
    /// bright band across it, a light inner edge, and a few sparkles on the letters.
    /// </summary>
    private static UiArt.Item Title(string name, string text, int width, int height, SKColor glow, SKColor edge) => new(name, width, height, (c, w, h) =>
    {
        using var path = Fitted(text, w - 90, h - 80, w / 2, h / 2);
        var r = path.Bounds;
        Glow(c, path, glow.WithAlpha(230), 30);
        using (var outer = Stroke(edge, 34)) c.DrawPath(path, outer);
        using (var dark = Stroke(Ink, 22)) c.DrawPath(path, dark);
        using (var rim = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeJoin = SKStrokeJoin.Round,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [C(0xFFFFF4C0), C(0xFFE39B12), C(0xFF8A4A00)], SKShaderTileMode.Clamp),
        }) c.DrawPath(path, rim);
        using (var face = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
                [C(0xFFFFFDE8), C(0xFFFFE36B), C(0xFFFFC21A), C(0xFFFFF1A8), C(0xFFE08A00), C(0xFFA85400)],
                [0f, 0.3f, 0.5f, 0.56f, 0.8f, 1f], SKShaderTileMode.Clamp),
        }) c.DrawPath(path, face);
        using (var inner = Stroke(new SKColor(255, 255, 255, 150), 3)) c.DrawPath(path, inner);
        Sparkle(c, r.Left + r.Width * 0.08f, r.Top + 14, 34);
        Sparkle(c, r.Left + r.Width * 0.55f, r.Top + 8, 26);
        Sparkle(c, r.Right - r.Width * 0.06f, r.Top + r.Height * 0.7f, 30);
    });

    /// <summary>The text's outline, as large as fits the box, centred on (cx, cy).</summary>
    private static SKPath Fitted(string text, float maxWidth, float maxHeight, float cx, float cy)
    {
        var size = maxHeight;
        using (var probe = TextPath(text, size, 0, 0))
            size *= Math.Min(1f, Math.Min(maxWidth / probe.Bounds.Width, maxHeight / probe.Bounds.Height));
        var path = TextPath(text, size, cx, 0);
        var b = path.Bounds;
        path.Offset(0, cy - b.MidY);
        return path;
    }

    private static float Advance(char ch)
    {
        using var font = new SKFont(Font, GlyphSize);
        return font.MeasureText(ch.ToString());
    }

    /// <summary>One gold digit or mark, drawn on its advance plus the room its outline and glow take.</summary>
    private static UiArt.Item Glyph(char ch, string name) => new(name, (int)MathF.Ceiling(Advance(ch)) + 24, (int)GlyphHeight, (c, w, h) =>
    {
        using var path = TextPath(ch.ToString(), GlyphSize, w / 2, h / 2 + GlyphSize * 0.36f);
        var r = new SKRect(0, h / 2 - GlyphSize * 0.36f, w, h / 2 + GlyphSize * 0.36f);
        Glow(c, path, C(0xFFFFA000).WithAlpha(170), 9);
        using (var dark = Stroke(Ink, 14)) c.DrawPath(path, dark);
        using (var rim = Stroke(C(0xFFB86A00), 6)) c.DrawPath(path, rim);
        using (var face = Linear(r, [C(0xFFFFFBE0), C(0xFFFFD84A), C(0xFFFFF0A0), C(0xFFE08A00), C(0xFFB05A00)])) c.DrawPath(path, face);
        using var inner = Stroke(new SKColor(255, 255, 255, 120), 2);
        c.DrawPath(path, inner);
    });

    /// <summary>The dark pill the amount stands on, with a gold rim and a soft sheen.</summary>
    private static void Plate(SKCanvas c, float w, float h)
    {
        var r = new SKRect(14, 14, w - 14, h - 18);
        using var pill = RoundRect(r, r.Height / 2);
        Glow(c, pill, C(0xFFFFB020).WithAlpha(160), 12);
        using (var body = Linear(r, [C(0xFF5B1A78), C(0xFF2A0840), C(0xFF14031F)])) c.DrawPath(pill, body);
        using (var rim = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [C(0xFFFFF1B0), C(0xFFF0A818), C(0xFF8A4A00)], SKShaderTileMode.Clamp),
        }) c.DrawPath(pill, rim);
        c.Save();
        c.ClipPath(pill, antialias: true);
        using var sheen = Linear(new SKRect(r.Left, r.Top, r.Right, r.MidY), new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0));
        c.DrawOval(new SKRect(r.Left + 40, r.Top + 6, r.Right - 40, r.MidY + 10), sheen);
        c.Restore();
    }

    private static void GoldStar(SKCanvas c, float w, float h)
    {
        using var star = Star(w / 2, h / 2 + 2, w / 2 - 8, (w / 2 - 8) * 0.45f, 5);
        Glow(c, star, C(0xFFFFE070).WithAlpha(200), 6);
        Body(c, star, C(0xFFFFC21A), 3);
    }
}
