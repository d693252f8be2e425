using Slots.Contracts;
using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>
/// The house adverts the advertising stand-in serves: a full-screen poster for each of our own
/// machines, still or in a few frames of motion, and a strip for the banner.
/// </summary>
public static class AdvertArt
{
    public const int PosterWidth = AdvertPosterLayout.Width, PosterHeight = AdvertPosterLayout.Height;
    public const int BannerWidth = 1200, BannerHeight = 150;

    /// <summary>The frames of the animated kind; the still kind is frame 0.</summary>
    public const int Frames = 6;

    /// <summary>Storage names of a game's creatives.</summary>
    public static string Still(int game) => $"ad_{game}_still.png";
    public static string Frame(int game, int frame) => frame == 0 ? Still(game) : $"ad_{game}_anim_{frame}.png";
    public static string Banner(int game) => $"ad_{game}_banner.png";

    /// <summary>Storage name of the still advert for one of the publisher's other games.</summary>
    public static string Promoted(PromoArt.Game game) => "ad_" + game.Picture;

    private static readonly string[][] Heroes =
    [
        ["seven_red", "seven_gold", "seven_blue"],
        ["sapphire", "seven_diamond", "amethyst"],
        ["horseshoe", "clover", "rainbow"],
    ];

    private static string[] HeroesOf(Theme t) => Heroes[(t.Game - 1) % Heroes.Length];

    /// <summary>A poster; <paramref name="phase"/> from 0 to 1 turns the rays and swings the marks.</summary>
    public static byte[] Poster(int game, float phase) => Poster(Theme.Of(game), HeroesOf(Theme.Of(game)), phase);

    /// <summary>The advert of one of the publisher's other games: its colours, its poster's marks and its title.</summary>
    public static byte[] PromotedPoster(PromoArt.Game game)
    {
        var t = new Theme(0, game.Title.ToUpperInvariant(), C(game.Top), C(game.Bottom), C(0xFFF2C54A), C(game.Bottom), C(0xFF7A1FC8), 0, false, 0);
        return Poster(t, [game.Left, game.Centre, game.Right], 0);
    }

    private static byte[] Poster(Theme t, string[] heroes, float phase)
    {
        const int w = PosterWidth, h = PosterHeight;
        using var s = Surface(w, h);
        var c = s.Canvas;
        var r = new SKRect(0, 0, w, h);
        using (var bg = Radial(new SKPoint(w / 2f, h * 0.42f), w * 0.75f, Lighter(t.Primary, 0.25f), Darker(t.Secondary, 0.3f))) c.DrawRect(r, bg);
        Burst(c, w / 2f, h * 0.42f, w * 0.8f, 24, t.Accent.WithAlpha(60), phase * 15f);
        using (var halo = Radial(new SKPoint(w / 2f, h * 0.42f), 330, t.Accent.WithAlpha(120), t.Accent.WithAlpha(0))) c.DrawCircle(w / 2f, h * 0.42f, 330, halo);

        for (var i = 0; i < heroes.Length; i++)
        {
            var swing = MathF.Sin((phase + i / 3f) * MathF.Tau);
            var size = i == 1 ? 300f : 230f;
            c.Save();
            c.Translate(w / 2f + (i - 1) * 330, h * 0.42f + swing * 14 - (i == 1 ? 20 : -20));
            c.RotateDegrees((i - 1) * 10 + swing * 4);
            c.Translate(-size / 2, -size / 2);
            c.Scale(size / 256f);
            MarkArt.Draw(c, heroes[i], 256, phase, t.Wild);
            c.Restore();
        }
        for (var i = 0; i < 14; i++)
        {
            var a = i * 2.4f + phase * MathF.Tau;
            var twinkle = (byte)(120 + 135 * Math.Abs(MathF.Sin(a * 1.7f)));
            Sparkle(c, w / 2f + MathF.Cos(a) * (380 + 60 * (i % 3)), h * 0.42f + MathF.Sin(a) * 230, 14 + i % 4 * 5, twinkle);
        }

        Lettering(c, t.Title, 104, w / 2f, 130, Lighter(t.Accent, 0.7f), t.Accent, Darker(t.Secondary, 0.6f), 12);
        using var ribbon = RoundRect(new SKRect(AdvertPosterLayout.PlayInset, h - AdvertPosterLayout.PlayBottom - AdvertPosterLayout.PlayHeight, w - AdvertPosterLayout.PlayInset, h - AdvertPosterLayout.PlayBottom), 40);
        Glow(c, ribbon, t.Accent.WithAlpha((byte)(140 + 100 * MathF.Abs(MathF.Sin(phase * MathF.Tau)))), 18);
        Body(c, ribbon, C(0xFF2FB44A), 6);
        Lettering(c, "PLAY NOW — FREE!", 56, w / 2f, h - 100, SKColors.White, C(0xFFE8FFD8), C(0xFF0E4A1C), 8);
        using var rim = Stroke(t.Accent, 10);
        c.DrawRect(new SKRect(5, 5, w - 5, h - 5), rim);
        return Png(s);
    }

    /// <summary>The banner strip: the machine's marks, its title and a call to play.</summary>
    public static byte[] BannerStrip(int game)
    {
        var t = Theme.Of(game);
        const int w = BannerWidth, h = BannerHeight;
        using var s = Surface(w, h);
        var c = s.Canvas;
        var r = new SKRect(0, 0, w, h);
        using (var bg = Linear(r, Lighter(t.Primary, 0.2f), t.Secondary)) c.DrawRoundRect(r, 22, 22, bg);
        Burst(c, 120, h / 2f, 420, 16, t.Accent.WithAlpha(50));
        var heroes = HeroesOf(t);
        for (var i = 0; i < 2; i++)
        {
            c.Save();
            c.Translate(20 + i * 110, 15);
            c.Scale(120 / 256f);
            MarkArt.Draw(c, heroes[i], 256, 0.2f, t.Wild);
            c.Restore();
        }
        Lettering(c, t.Title, 58, w / 2f + 20, 78, Lighter(t.Accent, 0.7f), t.Accent, Darker(t.Secondary, 0.6f), 8);
        using (var font = new SKFont(Font, 28))
        using (var paint = Fill(SKColors.White.WithAlpha(220)))
        {
            var line = "SPIN FOR FREE COINS";
            c.DrawText(line, w / 2f + 20 - font.MeasureText(line) / 2, 122, font, paint);
        }
        using var button = RoundRect(new SKRect(w - 250, 35, w - 30, h - 35), 30);
        Body(c, button, C(0xFF2FB44A), 5);
        Lettering(c, "PLAY", 44, w - 140, 92, SKColors.White, C(0xFFE8FFD8), C(0xFF0E4A1C), 6);
        using var rim = Stroke(t.Accent, 6);
        c.DrawRoundRect(new SKRect(3, 3, w - 3, h - 3), 20, 20, rim);
        return Png(s);
    }
}
