using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>
/// Paints one reel mark into a square cell of <c>s</c> pixels at the canvas origin.
/// <c>phase</c> (0 to 1) animates the special marks.
/// </summary>
internal static class MarkArt
{
    public static readonly Dictionary<string, Action<SKCanvas, float, float>> Painters = new()
    {
        ["cherry"] = (c, s, _) => Cherry(c, s),
        ["lemon"] = (c, s, _) => Lemon(c, s),
        ["orange"] = (c, s, _) => Orange(c, s),
        ["bell"] = (c, s, _) => Bell(c, s),
        ["bar_single"] = (c, s, _) => Bar(c, s, 1, C(0xFF2E7BD6)),
        ["bar_double"] = (c, s, _) => Bar(c, s, 2, C(0xFF1FA34A)),
        ["bar_triple"] = (c, s, _) => Bar(c, s, 3, C(0xFFD62E2E)),
        ["seven_red"] = (c, s, _) => Seven(c, s, C(0xFFFF5A4A), C(0xFFB00010)),
        ["seven_blue"] = (c, s, _) => Seven(c, s, C(0xFF6FC8FF), C(0xFF1237B8)),
        ["ruby"] = (c, s, _) => Gem(c, s, C(0xFFE0114A), 0),
        ["emerald"] = (c, s, _) => Gem(c, s, C(0xFF11B65A), 1),
        ["sapphire"] = (c, s, _) => Gem(c, s, C(0xFF1E5BE0), 2),
        ["amethyst"] = (c, s, _) => Gem(c, s, C(0xFF9A32D8), 3),
        ["bar_silver"] = (c, s, _) => Bar(c, s, 1, C(0xFFA9B4C2)),
        ["bar_gold"] = (c, s, _) => Bar(c, s, 2, C(0xFFE8B420)),
        ["bar_platinum"] = (c, s, _) => Bar(c, s, 3, C(0xFF7FE3E8)),
        ["seven_purple"] = (c, s, _) => Seven(c, s, C(0xFFE08CFF), C(0xFF6A0FA8)),
        ["seven_diamond"] = (c, s, _) => Seven(c, s, C(0xFFFFFFFF), C(0xFF3FB8F0)),
        ["clover"] = (c, s, _) => Clover(c, s),
        ["horseshoe"] = (c, s, _) => Horseshoe(c, s),
        ["coin"] = (c, s, _) => Coin(c, s),
        ["rainbow"] = (c, s, _) => Rainbow(c, s),
        ["bar_green"] = (c, s, _) => Bar(c, s, 1, C(0xFF22A24A)),
        ["bar_blue"] = (c, s, _) => Bar(c, s, 2, C(0xFF2467D0)),
        ["bar_red"] = (c, s, _) => Bar(c, s, 3, C(0xFFCC2630)),
        ["seven_green"] = (c, s, _) => Seven(c, s, C(0xFF8CFF8C), C(0xFF0F7A26)),
        ["seven_gold"] = (c, s, _) => Seven(c, s, C(0xFFFFF2A0), C(0xFFC07A00)),
        ["wild"] = Wild,
        ["scatter"] = Scatter,
        ["bonus"] = Bonus,
    };

    [ThreadStatic] private static SKColor? _tint;

    /// <summary>Paints a mark; <paramref name="tint"/> gives the wild the game's own colour.</summary>
    public static void Draw(SKCanvas canvas, string name, float size, float phase = 0, SKColor? tint = null)
    {
        if (!Painters.TryGetValue(name, out var painter)) throw new ArtException($"no painter for mark \"{name}\"");
        _tint = tint;
        try { painter(canvas, size, phase); }
        finally { _tint = null; }
    }

    private static void Cherry(SKCanvas c, float s)
    {
        using var stem = Stroke(C(0xFF3C7A1E), s * 0.035f);
        using var p1 = new SKPath();
        p1.MoveTo(s * 0.36f, s * 0.62f);
        p1.QuadTo(s * 0.42f, s * 0.3f, s * 0.62f, s * 0.16f);
        using var p2 = new SKPath();
        p2.MoveTo(s * 0.66f, s * 0.66f);
        p2.QuadTo(s * 0.64f, s * 0.38f, s * 0.62f, s * 0.16f);
        c.DrawPath(p1, stem);
        c.DrawPath(p2, stem);
        using var leaf = new SKPath();
        leaf.MoveTo(s * 0.62f, s * 0.16f);
        leaf.QuadTo(s * 0.82f, s * 0.06f, s * 0.9f, s * 0.22f);
        leaf.QuadTo(s * 0.74f, s * 0.3f, s * 0.62f, s * 0.16f);
        Body(c, leaf, C(0xFF49B02C), 3);
        foreach (var (x, y) in new[] { (0.34f, 0.7f), (0.66f, 0.72f) })
        {
            using var ball = new SKPath();
            ball.AddCircle(s * x, s * y, s * 0.19f);
            Body(c, ball, C(0xFFE0142A), 4);
        }
    }

    private static void Lemon(SKCanvas c, float s)
    {
        using var path = new SKPath();
        path.MoveTo(s * 0.1f, s * 0.52f);
        path.CubicTo(s * 0.2f, s * 0.12f, s * 0.8f, s * 0.12f, s * 0.9f, s * 0.48f);
        path.CubicTo(s * 0.8f, s * 0.88f, s * 0.2f, s * 0.9f, s * 0.1f, s * 0.52f);
        path.Close();
        Body(c, path, C(0xFFF5D21C), 5);
        using var dots = Fill(C(0x33FFFFFF));
        for (var i = 0; i < 9; i++) c.DrawCircle(s * (0.3f + 0.05f * i), s * (0.42f + 0.03f * (i % 3)), s * 0.012f, dots);
    }

    private static void Orange(SKCanvas c, float s)
    {
        using var path = new SKPath();
        path.AddCircle(s * 0.5f, s * 0.55f, s * 0.34f);
        Body(c, path, C(0xFFFF8A12), 5);
        using var pores = Fill(C(0x22000000));
        for (var i = 0; i < 24; i++)
        {
            var a = i * 2.4f;
            var r = s * 0.07f * MathF.Sqrt(i);
            c.DrawCircle(s * 0.5f + r * MathF.Cos(a), s * 0.58f + r * MathF.Sin(a), s * 0.01f, pores);
        }
        using var leaf = new SKPath();
        leaf.MoveTo(s * 0.5f, s * 0.22f);
        leaf.QuadTo(s * 0.62f, s * 0.06f, s * 0.78f, s * 0.14f);
        leaf.QuadTo(s * 0.66f, s * 0.28f, s * 0.5f, s * 0.22f);
        Body(c, leaf, C(0xFF3FA22A), 3);
    }

    private static void Bell(SKCanvas c, float s)
    {
        using var path = new SKPath();
        path.MoveTo(s * 0.5f, s * 0.12f);
        path.CubicTo(s * 0.74f, s * 0.12f, s * 0.72f, s * 0.5f, s * 0.8f, s * 0.66f);
        path.LineTo(s * 0.9f, s * 0.78f);
        path.LineTo(s * 0.1f, s * 0.78f);
        path.LineTo(s * 0.2f, s * 0.66f);
        path.CubicTo(s * 0.28f, s * 0.5f, s * 0.26f, s * 0.12f, s * 0.5f, s * 0.12f);
        path.Close();
        using var clapper = new SKPath();
        clapper.AddCircle(s * 0.5f, s * 0.84f, s * 0.08f);
        Body(c, clapper, C(0xFFC9901A), 4);
        Body(c, path, C(0xFFF6C026), 5);
        using var knob = new SKPath();
        knob.AddCircle(s * 0.5f, s * 0.1f, s * 0.05f);
        Body(c, knob, C(0xFFF6C026), 3);
    }

    private static void Bar(SKCanvas c, float s, int count, SKColor color)
    {
        var h = s * 0.2f;
        var gap = s * 0.04f;
        var total = count * h + (count - 1) * gap;
        var top = (s - total) / 2;
        for (var i = 0; i < count; i++)
        {
            var r = new SKRect(s * 0.1f, top + i * (h + gap), s * 0.9f, top + i * (h + gap) + h);
            using var plate = RoundRect(r, h * 0.3f);
            Body(c, plate, color, 4);
            Lettering(c, "BAR", h * 0.78f, s / 2, r.Bottom - h * 0.2f, SKColors.White, C(0xFFE6E6E6), C(0xFF1A1A1A), h * 0.16f);
        }
    }

    private static void Seven(SKCanvas c, float s, SKColor top, SKColor bottom)
    {
        using var path = TextPath("7", s * 0.92f, s / 2, s * 0.86f);
        Glow(c, path, top.WithAlpha(140), s * 0.05f);
        Lettering(c, "7", s * 0.92f, s / 2, s * 0.86f, top, bottom, C(0xFF14081E), s * 0.06f);
    }

    private static void Gem(SKCanvas c, float s, SKColor color, int cut)
    {
        using var path = new SKPath();
        var pts = cut switch
        {
            0 => new[] { (0.5f, 0.12f), (0.82f, 0.3f), (0.82f, 0.66f), (0.5f, 0.88f), (0.18f, 0.66f), (0.18f, 0.3f) },
            1 => new[] { (0.3f, 0.14f), (0.7f, 0.14f), (0.86f, 0.32f), (0.86f, 0.68f), (0.7f, 0.86f), (0.3f, 0.86f), (0.14f, 0.68f), (0.14f, 0.32f) },
            2 => new[] { (0.5f, 0.1f), (0.88f, 0.5f), (0.5f, 0.9f), (0.12f, 0.5f) },
            _ => new[] { (0.26f, 0.2f), (0.74f, 0.2f), (0.9f, 0.4f), (0.5f, 0.9f), (0.1f, 0.4f) },
        };
        path.MoveTo(s * pts[0].Item1, s * pts[0].Item2);
        foreach (var (x, y) in pts.Skip(1)) path.LineTo(s * x, s * y);
        path.Close();
        Glow(c, path, color.WithAlpha(150), s * 0.06f);
        Body(c, path, color, 4, gloss: false);
        // Facets: lines from a small inner table to each corner.
        using var facet = Stroke(new SKColor(255, 255, 255, 110), s * 0.012f);
        using var inner = new SKPath();
        for (var i = 0; i < pts.Length; i++)
        {
            var (x, y) = pts[i];
            var ix = 0.5f + (x - 0.5f) * 0.45f;
            var iy = 0.45f + (y - 0.5f) * 0.45f;
            c.DrawLine(s * x, s * y, s * ix, s * iy, facet);
            if (i == 0) inner.MoveTo(s * ix, s * iy); else inner.LineTo(s * ix, s * iy);
        }
        inner.Close();
        using var table = Linear(inner.Bounds, new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 30));
        c.DrawPath(inner, table);
        Sparkle(c, s * 0.34f, s * 0.3f, s * 0.08f);
    }

    private static void Clover(SKCanvas c, float s)
    {
        using var stem = Stroke(C(0xFF2D7A1C), s * 0.05f);
        c.DrawLine(s * 0.5f, s * 0.5f, s * 0.62f, s * 0.92f, stem);
        foreach (var angle in new[] { 0f, 90f, 180f, 270f })
        {
            c.Save();
            c.RotateDegrees(angle + 45, s * 0.5f, s * 0.48f);
            using var leaf = new SKPath();
            leaf.MoveTo(s * 0.5f, s * 0.48f);
            leaf.CubicTo(s * 0.3f, s * 0.34f, s * 0.32f, s * 0.1f, s * 0.44f, s * 0.12f);
            leaf.CubicTo(s * 0.48f, s * 0.13f, s * 0.5f, s * 0.18f, s * 0.5f, s * 0.2f);
            leaf.CubicTo(s * 0.5f, s * 0.18f, s * 0.52f, s * 0.13f, s * 0.56f, s * 0.12f);
            leaf.CubicTo(s * 0.68f, s * 0.1f, s * 0.7f, s * 0.34f, s * 0.5f, s * 0.48f);
            leaf.Close();
            Body(c, leaf, C(0xFF3CC43A), 4);
            c.Restore();
        }
    }

    private static void Horseshoe(SKCanvas c, float s)
    {
        using var path = new SKPath();
        path.AddArc(new SKRect(s * 0.16f, s * 0.14f, s * 0.84f, s * 0.82f), 150, 240);
        using var outline = Stroke(C(0xFF4A3208), s * 0.2f);
        using var body = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.16f, StrokeCap = SKStrokeCap.Round,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, s * 0.1f), new SKPoint(0, s * 0.9f), [C(0xFFFFF0A0), C(0xFFE0A020), C(0xFF9A6A08)], SKShaderTileMode.Clamp),
        };
        c.Save();
        c.Translate(0, 6);
        using (var sh = Stroke(new SKColor(0, 0, 0, 90), s * 0.2f)) c.DrawPath(path, sh);
        c.Restore();
        c.DrawPath(path, outline);
        c.DrawPath(path, body);
        using var hole = Fill(C(0xFF5A3A08));
        for (var i = 0; i < 7; i++)
        {
            var a = (150 + 20 + i * 33) * MathF.PI / 180;
            c.DrawCircle(s * 0.5f + s * 0.34f * MathF.Cos(a), s * 0.48f + s * 0.34f * MathF.Sin(a), s * 0.018f, hole);
        }
    }

    private static void Coin(SKCanvas c, float s)
    {
        using var rim = new SKPath();
        rim.AddCircle(s * 0.5f, s * 0.5f, s * 0.38f);
        Body(c, rim, C(0xFFE8B020), 5);
        using var face = Radial(new SKPoint(s * 0.44f, s * 0.42f), s * 0.3f, C(0xFFFFF1A8), C(0xFFD49A10));
        c.DrawCircle(s * 0.5f, s * 0.5f, s * 0.29f, face);
        using var star = Star(s * 0.5f, s * 0.5f, s * 0.2f, s * 0.09f, 5);
        Body(c, star, C(0xFFF6C83A), 3, gloss: false);
    }

    private static void Rainbow(SKCanvas c, float s)
    {
        var colors = new[] { 0xFFE8302Au, 0xFFF68A1Eu, 0xFFF6D41Eu, 0xFF3CB84Au, 0xFF2A7AE0u, 0xFF7A3AC8u };
        for (var i = 0; i < colors.Length; i++)
        {
            var inset = s * (0.1f + i * 0.045f);
            using var arc = new SKPath();
            arc.AddArc(new SKRect(inset, s * 0.2f + inset - s * 0.1f, s - inset, s * 1.1f - inset), 180, 180);
            using var band = Stroke(C(colors[i]), s * 0.05f);
            band.StrokeCap = SKStrokeCap.Butt;
            c.DrawPath(arc, band);
        }
        foreach (var x in new[] { 0.2f, 0.8f })
        {
            using var cloud = new SKPath();
            cloud.AddCircle(s * x - s * 0.07f, s * 0.66f, s * 0.08f);
            cloud.AddCircle(s * x + s * 0.05f, s * 0.64f, s * 0.1f);
            cloud.AddCircle(s * x, s * 0.72f, s * 0.09f);
            using var united = cloud.Simplify() ?? cloud;
            Body(c, united, C(0xFFF4F8FF), 3);
        }
    }

    private static void Wild(SKCanvas c, float s, float phase)
    {
        Burst(c, s / 2, s / 2, s * 0.5f, 14, new SKColor(255, 220, 90, (byte)(150 + 90 * MathF.Sin(phase * MathF.Tau))), phase * 360f / 14);
        // The plate, its glow and the sparkles stay inside the square, so the reel's poles never cover them.
        var plate = new SKRect(s * 0.12f, s * 0.3f, s * 0.88f, s * 0.7f);
        using var path = RoundRect(plate, s * 0.1f);
        var plateColor = _tint ?? C(0xFF7A1FC8);
        Glow(c, path, Lighter(plateColor, 0.3f).WithAlpha(200), s * (0.03f + 0.015f * MathF.Sin(phase * MathF.Tau)));
        Body(c, path, plateColor, 5);
        Lettering(c, Slots.Core.MarkLettering.Wild, s * 0.24f, s / 2, s * 0.59f, C(0xFFFFF6B0), C(0xFFF0A010), Darker(plateColor, 0.6f), s * 0.035f);
        // A sparkle runs along the plate's top edge, fading in and out at its ends.
        var sweep = plate.Left + s * 0.08f + phase * (plate.Width - s * 0.16f);
        Sparkle(c, sweep, plate.Top + s * 0.03f, s * 0.06f, (byte)(255 * MathF.Sin(phase * MathF.PI)));
        Sparkle(c, plate.Right - s * 0.06f, plate.Top + s * 0.02f, s * 0.05f, (byte)(255 * (0.5f + 0.5f * MathF.Cos(phase * MathF.Tau))));
    }

    private static void Scatter(SKCanvas c, float s, float phase)
    {
        c.Save();
        c.RotateDegrees(phase * 72f, s / 2, s / 2);
        using var glow = Star(s / 2, s / 2, s * 0.46f, s * 0.22f, 5);
        Glow(c, glow, new SKColor(255, 210, 60, 220), s * (0.03f + 0.015f * MathF.Sin(phase * MathF.Tau)));
        using var star = Star(s / 2, s / 2, s * 0.44f, s * 0.2f, 5);
        Body(c, star, C(0xFFF8C21C), 5);
        c.Restore();
        Lettering(c, Slots.Core.MarkLettering.Scatter, s * 0.18f, s / 2, s * 0.57f, SKColors.White, C(0xFFFFE9A0), C(0xFF7A3A00), s * 0.04f);
        for (var i = 0; i < 3; i++)
        {
            var a = (phase + i / 3f) * MathF.Tau;
            Sparkle(c, s / 2 + s * 0.34f * MathF.Cos(a), s / 2 + s * 0.34f * MathF.Sin(a), s * 0.05f);
        }
    }

    private static void Bonus(SKCanvas c, float s, float phase)
    {
        var open = 0.5f - 0.5f * MathF.Cos(phase * MathF.Tau);
        var box = new SKRect(s * 0.14f, s * 0.46f, s * 0.86f, s * 0.86f);
        using (var light = Radial(new SKPoint(s / 2, s * 0.46f), s * 0.45f, new SKColor(255, 230, 120, (byte)(80 + 150 * open)), new SKColor(255, 230, 120, 0)))
            c.DrawCircle(s / 2, s * 0.46f, s * 0.45f, light);
        using var bodyPath = RoundRect(box, s * 0.05f);
        Body(c, bodyPath, C(0xFF9A5A24), 5);
        using var band = Fill(C(0xFFE8B020));
        c.DrawRect(new SKRect(box.Left, box.Top + s * 0.05f, box.Right, box.Top + s * 0.1f), band);
        c.DrawRect(new SKRect(s * 0.45f, box.Top, s * 0.55f, box.Bottom), band);
        c.Save();
        c.RotateDegrees(-14 * open, box.Left, box.Top);
        using var lid = new SKPath();
        lid.MoveTo(box.Left, box.Top);
        lid.CubicTo(box.Left, s * 0.2f, box.Right, s * 0.2f, box.Right, box.Top);
        lid.Close();
        Body(c, lid, C(0xFFB06A2C), 5);
        c.DrawRect(new SKRect(s * 0.45f, s * 0.27f, s * 0.55f, box.Top), band);
        c.Restore();
        using var lockPath = RoundRect(new SKRect(s * 0.42f, box.Top - s * 0.02f, s * 0.58f, box.Top + s * 0.12f), s * 0.02f);
        Body(c, lockPath, C(0xFFF6D040), 3);
        Lettering(c, Slots.Core.MarkLettering.Bonus, s * 0.15f, s / 2, s * 0.8f, SKColors.White, C(0xFFFFE9A0), C(0xFF4A1A00), s * 0.03f);
        Sparkle(c, s * (0.3f + 0.4f * open), s * 0.36f, s * 0.06f, (byte)(120 + 135 * open));
    }
}
