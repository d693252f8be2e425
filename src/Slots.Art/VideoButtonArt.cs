using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>The lobby's rewarded-video button: a gold-rimmed emerald disc with a play mark on a coin and "FREE COINS".</summary>
public static class VideoButtonArt
{
    public const int Size = 200;

    public static void Button(SKCanvas c, float w, float h)
    {
        var r = Math.Min(w, h) / 2 - 10;
        var cx = w / 2;
        var cy = h / 2;
        using var disc = new SKPath();
        disc.AddCircle(cx, cy, r);
        Glow(c, disc, new SKColor(120, 255, 170, 150), 10);
        using (var rim = Linear(new SKRect(cx - r, cy - r, cx + r, cy + r), [C(0xFFFFF1A8), C(0xFFE2A21C), C(0xFF8A5200)])) c.DrawPath(disc, rim);
        var face = r * 0.86f;
        using (var body = Radial(new SKPoint(cx, cy - face * 0.3f), face * 1.3f, C(0xFF4CE08A), C(0xFF06502A))) c.DrawCircle(cx, cy, face, body);
        Burst(c, cx, cy - face * 0.15f, face, 12, new SKColor(220, 255, 200, 70));
        // A gold coin with a white play mark: watch, and coins come.
        var coinY = cy - face * 0.22f;
        var coinR = face * 0.4f;
        using (var coin = new SKPath())
        {
            coin.AddCircle(cx, coinY, coinR);
            Body(c, coin, C(0xFFF2B83A), 4);
        }
        using (var play = new SKPath())
        {
            var s = coinR * 0.55f;
            play.MoveTo(cx - s * 0.55f, coinY - s);
            play.LineTo(cx + s, coinY);
            play.LineTo(cx - s * 0.55f, coinY + s);
            play.Close();
            using (var dark = Stroke(C(0xFF6A3A00), 6)) c.DrawPath(play, dark);
            using var white = Fill(SKColors.White);
            c.DrawPath(play, white);
        }
        Lettering(c, "FREE", face * 0.27f, cx, cy + face * 0.44f, C(0xFFFFFFFF), C(0xFFFFE27A), C(0xFF053A1C), face * 0.07f);
        Lettering(c, "COINS", face * 0.24f, cx, cy + face * 0.72f, C(0xFFFFFFFF), C(0xFFFFE27A), C(0xFF053A1C), face * 0.06f);
        using (var shine = Linear(new SKRect(cx - r, cy - r, cx + r, cy), new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0)))
            c.DrawOval(new SKRect(cx - face * 0.8f, cy - face * 0.95f, cx + face * 0.8f, cy - face * 0.1f), shine);
    }
}
