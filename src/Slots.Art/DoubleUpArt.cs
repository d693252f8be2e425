using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>The double-up control: its plate, the gamble button, the amount wells and the result bursts.</summary>
internal static class DoubleUpArt
{
    public const string AtlasName = "DoubleUp";

    private static readonly SKColor Gold = C(0xFFF6C026), DeepGold = C(0xFF8A5A10);

    public static readonly UiArt.Item[] Items =
    [
        new("du_plate", 340, 560, Plate),
        new("du_button", 290, 150, (c, w, h) => Button(c, w, h, C(0xFFD8202E))),
        new("du_halo", 360, 220, (c, w, h) => Halo(c, w, h, new SKColor(255, 214, 80))),
        new("du_well", 280, 84, Well),
        new("du_burst_win", 320, 320, (c, w, h) => ResultBurst(c, w, h, new SKColor(255, 226, 90), 18)),
        new("du_burst_lose", 320, 320, (c, w, h) => ResultBurst(c, w, h, new SKColor(255, 60, 60), 0)),
        new("du_ribbon_win", 330, 160, (c, w, h) => Ribbon(c, w, h, C(0xFF2FB44A), new SKColor(255, 230, 110, 255))),
        new("du_ribbon_lose", 330, 160, (c, w, h) => Ribbon(c, w, h, C(0xFF8A0E1C), new SKColor(255, 60, 40, 220))),
        new("du_pip_on", 44, 44, (c, w, h) => Pip(c, w, h, true)),
        new("du_pip_off", 44, 44, (c, w, h) => Pip(c, w, h, false)),
    ];

    /// <summary>A tall plate: a gold rim with a warm glow around a deep violet face lit from above.</summary>
    private static void Plate(SKCanvas c, float w, float h)
    {
        using var outer = RoundRect(new SKRect(12, 12, w - 12, h - 12), 34);
        Glow(c, outer, new SKColor(255, 190, 60, 150), 10);
        Body(c, outer, Gold, 5, gloss: false);
        var face = new SKRect(26, 26, w - 26, h - 26);
        using (var body = Linear(face, [C(0xFF5A2090), C(0xFF34105A), C(0xFF1C0634)])) c.DrawRoundRect(face, 24, 24, body);
        c.Save();
        using (var clip = RoundRect(face, 24)) c.ClipPath(clip, antialias: true);
        using (var light = Radial(new SKPoint(w / 2, face.Top + 40), w * 0.7f, new SKColor(255, 120, 220, 90), new SKColor(255, 120, 220, 0)))
            c.DrawRect(face, light);
        c.Restore();
        using var edge = Stroke(DeepGold, 3);
        c.DrawRoundRect(face, 24, 24, edge);
        // Rivets at the corners of the rim, as on the reel frame.
        foreach (var (x, y) in new[] { (30f, 30f), (w - 30, 30f), (30f, h - 30), (w - 30, h - 30) })
        {
            using var rivet = new SKPath();
            rivet.AddCircle(x, y, 7);
            Body(c, rivet, C(0xFFFFE08A), 2);
        }
    }

    /// <summary>A domed pill: thick gold rim, a glossy coloured core.</summary>
    private static void Button(SKCanvas c, float w, float h, SKColor core)
    {
        using var rim = RoundRect(new SKRect(6, 6, w - 6, h - 12), (h - 18) / 2f);
        Body(c, rim, Gold, 4);
        using var inner = RoundRect(new SKRect(18, 18, w - 18, h - 24), (h - 42) / 2f);
        Body(c, inner, core, 4);
        using var line = Stroke(SKColors.White.WithAlpha(110), 2);
        c.DrawRoundRect(new SKRect(24, 24, w - 24, h - 30), (h - 54) / 2f, (h - 54) / 2f, line);
    }

    /// <summary>A soft oval glow fading to nothing well inside the picture.</summary>
    private static void Halo(SKCanvas c, float w, float h, SKColor color)
    {
        c.Save();
        c.Scale(1f, h / w);
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, w / 2), w / 2,
                [color.WithAlpha(230), color.WithAlpha(150), color.WithAlpha(0), color.WithAlpha(0)], [0f, 0.5f, 0.9f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawRect(new SKRect(0, 0, w, w), p);
        c.Restore();
    }

    /// <summary>A dark inset for an amount, edged in gold.</summary>
    private static void Well(SKCanvas c, float w, float h)
    {
        var r = new SKRect(4, 4, w - 4, h - 4);
        using (var body = Linear(r, C(0xFF0C0418), C(0xFF26103E))) c.DrawRoundRect(r, 20, 20, body);
        using (var inner = Stroke(new SKColor(0, 0, 0, 140), 6)) c.DrawRoundRect(new SKRect(8, 8, w - 8, h - 8), 16, 16, inner);
        using var edge = Stroke(Gold, 3);
        c.DrawRoundRect(r, 20, 20, edge);
    }

    /// <summary>The flash behind a result: a glow, and rays when it was won.</summary>
    private static void ResultBurst(SKCanvas c, float w, float h, SKColor color, int rays)
    {
        if (rays > 0) Burst(c, w / 2, h / 2, w / 2, rays, color.WithAlpha(200));
        using var glow = Radial(new SKPoint(w / 2, h / 2), w * 0.42f, color.WithAlpha(220), color.WithAlpha(0));
        c.DrawCircle(w / 2, h / 2, w * 0.42f, glow);
        if (rays > 0) Sparkle(c, w * 0.72f, h * 0.28f, w * 0.09f);
    }

    /// <summary>The plaque a result is called out on, laid over the button while the win counts.</summary>
    private static void Ribbon(SKCanvas c, float w, float h, SKColor face, SKColor glow)
    {
        using var outer = RoundRect(new SKRect(14, 14, w - 14, h - 18), (h - 32) / 2f);
        Glow(c, outer, glow, 12);
        Body(c, outer, Gold, 4);
        using var inner = RoundRect(new SKRect(26, 26, w - 26, h - 30), (h - 56) / 2f);
        Body(c, inner, face, 3);
    }

    /// <summary>One of the presses left: a lit bulb, or a dark one once used.</summary>
    private static void Pip(SKCanvas c, float w, float h, bool on)
    {
        using var p = new SKPath();
        p.AddCircle(w / 2, h / 2, w / 2 - 9);
        if (on) Glow(c, p, new SKColor(255, 240, 140, 255), 6);
        Body(c, p, on ? C(0xFFFFE06A) : C(0xFF4A3A5A), 2);
    }
}
