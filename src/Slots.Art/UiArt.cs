using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>The sprites of the user-interface atlas and the loose textures the windows load.</summary>
internal static class UiArt
{
    public sealed record Item(string Name, int Width, int Height, Action<SKCanvas, float, float> Paint);

    /// <summary>How far out from its centre, as a share of its half-size, the spin button's halo has faded away.</summary>
    public const float SpinGlowFade = 0.9f;

    private static Item Button(string name, uint color, int w = 300, int h = 110) => new(name, w, h, (c, W, H) =>
    {
        using var path = RoundRect(new SKRect(6, 6, W - 6, H - 12), (H - 18) / 2f);
        Body(c, path, C(color), 5);
    });

    public static readonly Item[] Items =
    [
        Button("btn_green", 0xFF2FB44A), Button("btn_red", 0xFFD8302E), Button("btn_blue", 0xFF2A6BE0),
        Button("btn_orange", 0xFFF08A1A), Button("btn_purple", 0xFF8A36D6), Button("btn_grey", 0xFF7A8088),
        // A wide pill: a thin gold rim around a green face, so both lines of the label fit on the green.
        new("btn_spin", 280, 166, (c, w, h) =>
        {
            using var rim = RoundRect(new SKRect(4, 4, w - 4, h - 8), (h - 12) / 2f);
            Body(c, rim, C(0xFFF6B81E), 4);
            using var core = RoundRect(new SKRect(15, 15, w - 15, h - 19), (h - 34) / 2f);
            Body(c, core, C(0xFF2FB44A), 4);
        }),
        // A soft halo that fades out well inside its own edges, so no edge of the picture ever shows.
        new("spin_glow", 400, 250, (c, w, h) =>
        {
            c.Save();
            c.Scale(1f, h / (float)w);
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, w / 2f), w / 2f,
                    [SKColors.White.WithAlpha(230), SKColors.White.WithAlpha(200), SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(0)],
                    [0f, 0.6f, SpinGlowFade, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawRect(new SKRect(0, 0, w, w), p);
            c.Restore();
        }),
        new("btn_close", 96, 96, (c, w, h) =>
        {
            using var circle = new SKPath();
            circle.AddCircle(w / 2, h / 2, w / 2 - 6);
            Body(c, circle, C(0xFFD8302E), 4);
            using var x = Stroke(SKColors.White, 10);
            c.DrawLine(w * 0.33f, h * 0.33f, w * 0.67f, h * 0.67f, x);
            c.DrawLine(w * 0.67f, h * 0.33f, w * 0.33f, h * 0.67f, x);
        }),
        new("btn_plus", 96, 96, (c, w, h) => Sign(c, w, h, true)),
        new("btn_minus", 96, 96, (c, w, h) => Sign(c, w, h, false)),
        new("frame_window", 640, 440, (c, w, h) =>
        {
            using var outer = RoundRect(new SKRect(8, 8, w - 8, h - 8), 40);
            Glow(c, outer, new SKColor(255, 200, 80, 120), 10);
            Body(c, outer, C(0xFFE8B020), 6, gloss: false);
            var inner = new SKRect(26, 26, w - 26, h - 26);
            using var body = Linear(inner, [C(0xFF4A1C7A), C(0xFF2A0C4A), C(0xFF1A0630)]);
            c.DrawRoundRect(inner, 26, 26, body);
            using var edge = Stroke(C(0xFF8A5A10), 3);
            c.DrawRoundRect(inner, 26, 26, edge);
        }),
        new("frame_title", 520, 110, (c, w, h) =>
        {
            using var ribbon = RoundRect(new SKRect(6, 6, w - 6, h - 10), 30);
            Body(c, ribbon, C(0xFFD02A3A), 5);
            using var trim = Stroke(C(0xFFF6C026), 4);
            c.DrawRoundRect(new SKRect(14, 14, w - 14, h - 18), 24, 24, trim);
        }),
        new("panel_dark", 200, 200, (c, w, h) =>
        {
            using var p = Fill(new SKColor(10, 6, 24, 200));
            c.DrawRoundRect(new SKRect(0, 0, w, h), 26, 26, p);
            using var edge = Stroke(new SKColor(255, 210, 120, 120), 3);
            c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 24, 24, edge);
        }),
        new("bar_bg", 420, 44, (c, w, h) =>
        {
            using var p = RoundRect(new SKRect(2, 2, w - 2, h - 2), h / 2 - 2);
            Body(c, p, C(0xFF231A3A), 3, gloss: false);
        }),
        // A text field sunk into the window: dark glass under a brass rim, lit gold while it has the keyboard.
        new("field", 640, 84, (c, w, h) => Field(c, w, h, focused: false)),
        new("field_focus", 640, 84, (c, w, h) => Field(c, w, h, focused: true)),
        new("bar_fill", 420, 44, (c, w, h) =>
        {
            using var p = RoundRect(new SKRect(6, 6, w - 6, h - 6), h / 2 - 6);
            Body(c, p, C(0xFF3CD2F0), 2);
        }),
        new("Ellipse light on", 64, 64, (c, w, h) =>
        {
            using var p = new SKPath();
            p.AddCircle(w / 2, h / 2, w / 2 - 12);
            Glow(c, p, new SKColor(255, 240, 140, 255), 8);
            Body(c, p, C(0xFFFFF07A), 2);
        }),
        new("Ellipse light off", 64, 64, (c, w, h) =>
        {
            using var p = new SKPath();
            p.AddCircle(w / 2, h / 2, w / 2 - 12);
            Body(c, p, C(0xFF6A5A3A), 2);
        }),
        new("wheel panel glow", 320, 130, (c, w, h) => WheelPanel(c, w, h, true)),
        new("wheel panel off", 320, 130, (c, w, h) => WheelPanel(c, w, h, false)),
        new("shine", 128, 128, (c, w, h) =>
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
                    [SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(200), SKColors.White.WithAlpha(0)], [0.3f, 0.5f, 0.7f], SKShaderTileMode.Clamp),
            };
            c.DrawRect(new SKRect(0, 0, w, h), p);
        }),
        new("coin in", 128, 128, (c, w, h) => { c.Scale(w / 256f); MarkArt.Draw(c, "coin", 256); }),
        new("coin", 64, 64, (c, w, h) => { c.Scale(w / 256f); MarkArt.Draw(c, "coin", 256); }),
        new("crystal in", 128, 128, (c, w, h) => CrystalArt.Draw(c, w)),
        new("crystal", 64, 64, (c, w, h) => CrystalArt.Draw(c, w)),
        new("star", 64, 64, (c, w, h) =>
        {
            using var s = Star(w / 2, h / 2, w / 2 - 4, w / 5, 5);
            Body(c, s, C(0xFFF8C21C), 3);
        }),
        new("download", 120, 120, (c, w, h) => Arrow(c, w, h, C(0xFF2FB44A), stop: false)),
        new("stop download", 120, 120, (c, w, h) => Arrow(c, w, h, C(0xFFD8302E), stop: true)),
        new("speed on", 120, 120, (c, w, h) => Speed(c, w, h, true)),
        new("speed off", 120, 120, (c, w, h) => Speed(c, w, h, false)),
        new("card_back", 180, 250, (c, w, h) =>
        {
            using var card = RoundRect(new SKRect(4, 4, w - 4, h - 4), 18);
            Body(c, card, C(0xFF1E3A9A), 4, gloss: false);
            using var inner = Stroke(C(0xFFF6C026), 4);
            c.DrawRoundRect(new SKRect(16, 16, w - 16, h - 16), 12, 12, inner);
            using var star = Star(w / 2, h / 2, 50, 20, 8);
            Body(c, star, C(0xFFF6C026), 3);
        }),
        new("card_heart", 180, 250, (c, w, h) => Card(c, w, h, CardArt.Suit.Heart)),
        new("card_diamond", 180, 250, (c, w, h) => Card(c, w, h, CardArt.Suit.Diamond)),
        new("card_leaf", 180, 250, (c, w, h) => Card(c, w, h, CardArt.Suit.Leaf)),
        new("card_clover", 180, 250, (c, w, h) => Card(c, w, h, CardArt.Suit.Clover)),
        new("chest_closed", 220, 200, (c, w, h) => Chest(c, w, h, open: false)),
        new("chest_open", 220, 200, (c, w, h) => Chest(c, w, h, open: true)),
        new("line_dot", 32, 32, (c, w, h) =>
        {
            using var p = Radial(new SKPoint(w / 2, h / 2), w / 2, SKColors.White, SKColors.White.WithAlpha(0));
            c.DrawCircle(w / 2, h / 2, w / 2, p);
        }),
        new("line_strip", 64, 16, (c, w, h) =>
        {
            using var p = Linear(new SKRect(0, 0, w, h), [SKColors.White.WithAlpha(0), SKColors.White, SKColors.White.WithAlpha(0)]);
            c.DrawRect(new SKRect(0, 0, w, h), p);
        }),
        new("white", 8, 8, (c, w, h) => c.Clear(SKColors.White)),
        new("line_marker", 44, 35, (c, w, h) =>
        {
            // Near white, so the line's colour tints it.
            using var badge = RoundRect(new SKRect(3, 2, w - 3, h - 4), 9);
            Body(c, badge, C(0xFFF4F4F4), 2.5f);
        }),
        new("particle_star", 48, 48, (c, w, h) => Sparkle(c, w / 2, h / 2, w / 2 - 2)),
    ];

    private static void Sign(SKCanvas c, float w, float h, bool plus)
    {
        using var circle = new SKPath();
        circle.AddCircle(w / 2, h / 2, w / 2 - 6);
        Body(c, circle, C(0xFF2A6BE0), 4);
        using var bar = Stroke(SKColors.White, 11);
        c.DrawLine(w * 0.3f, h / 2, w * 0.7f, h / 2, bar);
        if (plus) c.DrawLine(w / 2, h * 0.3f, w / 2, h * 0.7f, bar);
    }

    private static void Field(SKCanvas c, float w, float h, bool focused)
    {
        var box = new SKRect(8, 8, w - 8, h - 8);
        using var outline = RoundRect(box, 22);
        if (focused) Glow(c, outline, new SKColor(255, 205, 70, 170), 7);
        using (var body = Linear(box, [C(0xFF0C0418), C(0xFF1E0E36), C(0xFF2A1648)])) c.DrawPath(outline, body);
        // The top edge in shadow, as if the glass lies below the frame.
        c.Save();
        c.ClipPath(outline, antialias: true);
        using (var shade = Linear(new SKRect(box.Left, box.Top, box.Right, box.Top + 22), new SKColor(0, 0, 0, 150), new SKColor(0, 0, 0, 0)))
            c.DrawRect(new SKRect(box.Left, box.Top, box.Right, box.Top + 22), shade);
        c.Restore();
        using var rim = Stroke(focused ? C(0xFFF6C026) : C(0xFF9A6A1C), focused ? 4 : 3);
        c.DrawPath(outline, rim);
        using var light = Stroke(new SKColor(255, 255, 255, focused ? (byte)70 : (byte)40), 1.5f);
        c.DrawLine(box.Left + 24, box.Bottom - 3, box.Right - 24, box.Bottom - 3, light);
    }

    private static void WheelPanel(SKCanvas c, float w, float h, bool glow)
    {
        using var p = RoundRect(new SKRect(12, 12, w - 12, h - 12), 30);
        if (glow) Glow(c, p, new SKColor(255, 220, 90, 255), 12);
        Body(c, p, glow ? C(0xFFF6B81E) : C(0xFF6A5630), 5);
        using var inner = Stroke(glow ? SKColors.White.WithAlpha(160) : SKColors.Black.WithAlpha(80), 3);
        c.DrawRoundRect(new SKRect(24, 24, w - 24, h - 24), 20, 20, inner);
    }

    private static void Arrow(SKCanvas c, float w, float h, SKColor color, bool stop)
    {
        using var circle = new SKPath();
        circle.AddCircle(w / 2, h / 2, w / 2 - 6);
        Body(c, circle, color, 4);
        if (stop)
        {
            using var sq = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(w * 0.34f, h * 0.34f, w * 0.66f, h * 0.66f), 6, 6, sq);
            return;
        }
        using var arrow = new SKPath();
        arrow.MoveTo(w * 0.42f, h * 0.22f); arrow.LineTo(w * 0.58f, h * 0.22f); arrow.LineTo(w * 0.58f, h * 0.48f);
        arrow.LineTo(w * 0.72f, h * 0.48f); arrow.LineTo(w * 0.5f, h * 0.74f); arrow.LineTo(w * 0.28f, h * 0.48f);
        arrow.LineTo(w * 0.42f, h * 0.48f); arrow.Close();
        using var white = Fill(SKColors.White);
        c.DrawPath(arrow, white);
    }

    private static void Speed(SKCanvas c, float w, float h, bool on)
    {
        using var circle = new SKPath();
        circle.AddCircle(w / 2, h / 2, w / 2 - 6);
        Body(c, circle, on ? C(0xFFF08A1A) : C(0xFF5A5F66), 4);
        using var bolt = new SKPath();
        bolt.MoveTo(w * 0.56f, h * 0.18f); bolt.LineTo(w * 0.3f, h * 0.56f); bolt.LineTo(w * 0.48f, h * 0.56f);
        bolt.LineTo(w * 0.42f, h * 0.84f); bolt.LineTo(w * 0.72f, h * 0.42f); bolt.LineTo(w * 0.54f, h * 0.42f); bolt.Close();
        using var fill = Fill(on ? C(0xFFFFF3A0) : C(0xFFB0B4BA));
        c.DrawPath(bolt, fill);
    }

    private static void Card(SKCanvas c, float w, float h, CardArt.Suit suit)
    {
        using var card = RoundRect(new SKRect(4, 4, w - 4, h - 4), 18);
        Body(c, card, C(0xFFF8F4EC), 4, gloss: false);
        var red = suit is CardArt.Suit.Heart or CardArt.Suit.Diamond;
        using var mark = CardArt.SuitPath(suit, w / 2, h / 2, 56);
        Body(c, mark, red ? C(0xFFD8202E) : C(0xFF1A1A22), 3);
    }

    public static void Chest(SKCanvas c, float w, float h, bool open)
    {
        c.Save();
        c.Scale(w / 256f, h / 256f);
        MarkArt.Draw(c, "bonus", 256, open ? 0.5f : 0f);
        c.Restore();
    }

    /// <summary>
    /// The pay lines' texture: a white band across the top-left 100 × 100 pixels, a hot core
    /// fading through a soft glow to nothing at the edges; the strip tints it with the line's colour.
    /// </summary>
    public static void LineBand(SKCanvas c, float w, float h)
    {
        const float region = 100f;
        var band = new SKRect(0, 0, region, region);
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, region),
                [SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(190), SKColors.White,
                 SKColors.White.WithAlpha(190), SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0)],
                [0f, 0.18f, 0.36f, 0.5f, 0.64f, 0.82f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawRect(band, glow);
    }

    /// <summary>A loose picture of <paramref name="size"/> pixels drawn by <paramref name="paint"/>.</summary>
    public static byte[] Picture(int width, int height, Action<SKCanvas, float, float> paint)
    {
        using var s = Surface(width, height);
        paint(s.Canvas, width, height);
        return Png(s);
    }
}
