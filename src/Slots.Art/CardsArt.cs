using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>
/// The lobby deck's own pictures: the gold glow behind the card in front, the padlock of a
/// game still locked by level, and the plate of the unlock hint that slides out under a card.
/// </summary>
internal static class CardsArt
{
    private static readonly SKColor Gold = C(0xFFF6C026), GoldDark = C(0xFF8A5206), Plum = C(0xFF3A0F5C), Ink = C(0xFF1C0A30);

    /// <summary>A soft gold rim of light round a 480 × 320 card, transparent in the middle.</summary>
    public static void Glow(SKCanvas c, float w, float h)
    {
        var card = new SKRect((w - 480) / 2f, (h - 320) / 2f, (w + 480) / 2f, (h + 320) / 2f);
        using var rim = RoundRect(card, 30);
        using (var outer = new SKPaint { Color = new SKColor(255, 214, 90, 230), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 34, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 22) })
            c.DrawPath(rim, outer);
        using (var inner = new SKPaint { Color = new SKColor(255, 246, 200, 255), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
            c.DrawPath(rim, inner);
        for (var i = 0; i < 6; i++)
        {
            var x = card.Left + card.Width * (i % 3 + 0.5f) / 3f;
            var y = i < 3 ? card.Top : card.Bottom;
            Sparkle(c, x, y, 26, 220);
        }
    }

    /// <summary>A gold padlock with a steel shackle; the level goes on its body.</summary>
    public static void Lock(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w / 200f, h / 240f);
        c.Scale(s);
        using var glow = new SKPath();
        glow.AddCircle(100, 140, 96);
        Paint.Glow(c, glow, new SKColor(0, 0, 0, 140), 18);
        using (var shackle = new SKPath())
        {
            shackle.MoveTo(52, 120);
            shackle.LineTo(52, 78);
            shackle.ArcTo(new SKRect(52, 26, 148, 122), 180, 180, false);
            shackle.LineTo(148, 120);
            using (var dark = Stroke(C(0xFF3A3F4A), 30)) c.DrawPath(shackle, dark);
            using (var steel = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 20, Shader = SKShader.CreateLinearGradient(new SKPoint(52, 0), new SKPoint(148, 0), [C(0xFF8C94A4), C(0xFFF2F5FA), C(0xFF9AA2B2)], SKShaderTileMode.Clamp) })
                c.DrawPath(shackle, steel);
        }
        using var body = RoundRect(new SKRect(20, 104, 180, 228), 26);
        Body(c, body, Gold, 6);
        using (var inset = Stroke(Lighter(Gold, 0.5f).WithAlpha(160), 3)) c.DrawRoundRect(new SKRect(32, 116, 168, 216), 18, 18, inset);
        using var plate = RoundRect(new SKRect(46, 136, 154, 208), 16);
        using (var p = Linear(plate.Bounds, Darker(GoldDark, 0.2f), Darker(GoldDark, 0.55f))) c.DrawPath(plate, p);
        using (var e = Stroke(Darker(GoldDark, 0.7f), 3)) c.DrawPath(plate, e);
        Sparkle(c, 40, 112, 22, 230);
    }

    /// <summary>The hint's plate: a plum pill with a gold rim.</summary>
    public static void HintPlate(SKCanvas c, float w, float h)
    {
        var r = new SKRect(6, 6, w - 6, h - 6);
        using var pill = RoundRect(r, (h - 12) / 2f);
        Shadow(c, pill, 4, 5);
        using (var fill = Linear(r, [Lighter(Plum, 0.25f), Plum, Ink])) c.DrawPath(pill, fill);
        using (var rim = Stroke(Gold, 5)) c.DrawPath(pill, rim);
        using (var inner = Stroke(new SKColor(255, 255, 255, 60), 2)) c.DrawRoundRect(new SKRect(r.Left + 6, r.Top + 6, r.Right - 6, r.Bottom - 6), (h - 24) / 2f, (h - 24) / 2f, inner);
    }
}
