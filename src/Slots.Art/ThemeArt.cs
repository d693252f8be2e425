using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>The large pictures of a game: reel window, banners, poles and the celebration.</summary>
internal static class ThemeArt
{
    /// <summary>The reel window: dark glass lanes under a light sheen, one lane behind each reel's cells.</summary>
    /// <param name="lanes">The reels' centres, across from the window's centre.</param>
    /// <param name="laneWidth">The width of a reel's cells.</param>
    public static byte[] Panel(Theme t, IReadOnlyList<float> lanes, float laneWidth)
    {
        const int w = 960, h = 560;
        using var s = Surface(w, h);
        var c = s.Canvas;
        var r = new SKRect(0, 0, w, h);
        using (var bg = Linear(r, [Lighter(t.Glass, 0.12f), t.Glass, Lighter(t.Glass, 0.08f)])) c.DrawRoundRect(r, 24, 24, bg);
        foreach (var x in lanes)
        {
            var lr = new SKRect(w / 2f + x - laneWidth / 2, 10, w / 2f + x + laneWidth / 2, h - 10);
            using var lp = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, lr.Top), new SKPoint(0, lr.Bottom),
                    [new SKColor(255, 255, 255, 38), new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 38)], [0, 0.5f, 1], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(lr, 14, 14, lp);
        }
        using var rim = Stroke(t.Accent, 10);
        c.DrawRoundRect(new SKRect(5, 5, w - 5, h - 5), 22, 22, rim);
        using var inner = Stroke(Darker(t.Accent, 0.5f), 3);
        c.DrawRoundRect(new SKRect(13, 13, w - 13, h - 13), 16, 16, inner);
        return Png(s);
    }

    /// <summary>The top banner with the game's title.</summary>
    public static byte[] Banner(Theme t)
    {
        const int w = 1200, h = 180;
        using var s = Surface(w, h);
        var c = s.Canvas;
        using var plate = new SKPath();
        plate.MoveTo(60, 20); plate.LineTo(w - 60, 20); plate.LineTo(w - 10, h / 2f); plate.LineTo(w - 60, h - 20);
        plate.LineTo(60, h - 20); plate.LineTo(10, h / 2f); plate.Close();
        Glow(c, plate, t.Accent.WithAlpha(160), 14);
        Body(c, plate, t.Primary, 6);
        using (var trim = Stroke(t.Accent, 6)) c.DrawPath(plate, trim);
        Lettering(c, t.Title, 92, w / 2f, h / 2f + 33, Lighter(t.Accent, 0.6f), t.Accent, Darker(t.Secondary, 0.4f), 12);
        for (var i = 0; i < 9; i++) Sparkle(c, 90 + i * (w - 180) / 8f, i % 2 == 0 ? 28 : h - 28, 9);
        return Png(s);
    }

    /// <summary>The bottom control bar.</summary>
    public static byte[] Bar(Theme t)
    {
        const int w = 1920, h = 200;
        using var s = Surface(w, h);
        var c = s.Canvas;
        var r = new SKRect(0, 20, w, h);
        using (var bg = Linear(r, [Lighter(t.Secondary, 0.25f), t.Secondary, Darker(t.Secondary, 0.5f)])) c.DrawRect(r, bg);
        using (var edge = Linear(new SKRect(0, 0, w, 26), [Lighter(t.Accent, 0.5f), t.Accent, Darker(t.Accent, 0.4f)])) c.DrawRect(new SKRect(0, 8, w, 26), edge);
        using var stud = Fill(Lighter(t.Accent, 0.3f));
        for (var x = 40; x < w; x += 80) c.DrawCircle(x, 17, 4, stud);
        return Png(s);
    }

    /// <summary>The thin gold separator between reels.</summary>
    public static byte[] Pole(Theme t)
    {
        const int w = 24, h = 560;
        using var s = Surface(w, h);
        var c = s.Canvas;
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                [Darker(t.Accent, 0.5f), Lighter(t.Accent, 0.6f), t.Accent, Darker(t.Accent, 0.6f)], [0, 0.35f, 0.6f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawRoundRect(new SKRect(2, 0, w - 2, h), 8, 8, p);
        return Png(s);
    }

    /// <summary>A side pillar standing in front of the reel window.</summary>
    public static byte[] PoleFront(Theme t)
    {
        const int w = 110, h = 700;
        using var s = Surface(w, h);
        var c = s.Canvas;
        var shaft = new SKRect(18, 60, w - 18, h - 60);
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(shaft.Left, 0), new SKPoint(shaft.Right, 0),
                [Darker(t.Primary, 0.5f), Lighter(t.Primary, 0.35f), t.Primary, Darker(t.Primary, 0.6f)], [0, 0.3f, 0.6f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawRect(shaft, p);
        using var groove = Stroke(new SKColor(0, 0, 0, 60), 3);
        for (var x = shaft.Left + 14; x < shaft.Right - 6; x += 14) c.DrawLine(x, shaft.Top + 10, x, shaft.Bottom - 10, groove);
        foreach (var y in new[] { 0f, h - 70f })
        {
            using var cap = RoundRect(new SKRect(4, y + 4, w - 4, y + 66), 14);
            Body(c, cap, t.Accent, 4);
            using var gem = new SKPath();
            gem.AddCircle(w / 2f, y + 35, 14);
            Body(c, gem, Lighter(t.Primary, 0.2f), 3);
        }
        return Png(s);
    }

    /// <summary>The celebration picture: rays, a ring of coins and a crown. The game cuts its 1000 × 1000 top-left square.</summary>
    public static byte[] Celebration(Theme t)
    {
        const int size = 1024;
        using var s = Surface(size, size);
        var c = s.Canvas;
        const float cx = 500, cy = 500;
        using (var halo = Radial(new SKPoint(cx, cy), 500, t.Accent.WithAlpha(200), t.Accent.WithAlpha(0))) c.DrawCircle(cx, cy, 500, halo);
        Burst(c, cx, cy, 500, 24, Lighter(t.Accent, 0.4f).WithAlpha(210));
        for (var i = 0; i < 14; i++)
        {
            var a = i / 14f * MathF.Tau;
            c.Save();
            c.Translate(cx + 330 * MathF.Cos(a) - 60, cy + 330 * MathF.Sin(a) - 60);
            c.Scale(120 / 256f);
            MarkArt.Draw(c, "coin", 256);
            c.Restore();
        }
        using var crown = new SKPath();
        crown.MoveTo(320, 560); crown.LineTo(300, 360); crown.LineTo(400, 450); crown.LineTo(500, 320);
        crown.LineTo(600, 450); crown.LineTo(700, 360); crown.LineTo(680, 560); crown.Close();
        Glow(c, crown, SKColors.White.WithAlpha(180), 20);
        Body(c, crown, C(0xFFF6C026), 8);
        foreach (var x in new[] { 400f, 500f, 600f })
        {
            using var jewel = new SKPath();
            jewel.AddCircle(x, 510, 26);
            Body(c, jewel, t.Primary, 4);
        }
        for (var i = 0; i < 10; i++) Sparkle(c, 200 + 60 * (i * 7 % 11), 180 + 70 * (i * 5 % 9), 20);
        return Png(s);
    }

    /// <summary>The lobby card of a game: its title over its best marks.</summary>
    public static byte[] LobbyCard(Theme t, IReadOnlyList<string> marks)
    {
        const int w = 480, h = 320;
        using var s = Surface(w, h);
        var c = s.Canvas;
        var r = new SKRect(0, 0, w, h);
        using (var bg = Radial(new SKPoint(w / 2f, h * 0.45f), w * 0.7f, Lighter(t.Primary, 0.2f), t.Secondary)) c.DrawRoundRect(r, 28, 28, bg);
        Burst(c, w / 2f, h * 0.45f, w * 0.6f, 18, t.Accent.WithAlpha(70));
        for (var i = 0; i < marks.Count; i++)
        {
            c.Save();
            c.Translate(40 + i * 140, 50);
            c.Scale(140 / 256f);
            MarkArt.Draw(c, marks[i], 256, 0.25f, t.Wild);
            c.Restore();
        }
        using var ribbon = RoundRect(new SKRect(20, h - 100, w - 20, h - 24), 20);
        Body(c, ribbon, t.Primary, 5);
        Lettering(c, t.Title, 44, w / 2f, h - 46, Lighter(t.Accent, 0.6f), t.Accent, Darker(t.Secondary, 0.5f), 7);
        using var rim = Stroke(t.Accent, 8);
        c.DrawRoundRect(new SKRect(4, 4, w - 4, h - 4), 26, 26, rim);
        return Png(s);
    }
}
