using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>
/// The cross-promotion's art: a poster for each of the publisher's other games, served from the
/// cloud's storage, and the lobby's round "more games" button.
/// </summary>
public static class PromoArt
{
    public const int PosterWidth = 420, PosterHeight = 300, ButtonSize = 200;

    /// <summary>One promoted game: its storage picture, title, package and colours, and the marks on its poster.</summary>
    public sealed record Game(string Picture, string Title, string Package, uint Top, uint Bottom, string Left, string Centre, string Right);

    /// <summary>Our publisher's other machines, as the promotion list names them.</summary>
    public static readonly Game[] Games =
    [
        // Each title names what its poster shows.
        new("promo_cherry_sevens.png", "Cherry Sevens", "com.starlightslots.cherrysevens", 0xFFE2462F, 0xFF4A0818, "cherry", "seven_gold", "lemon"),
        new("promo_gem_galaxy.png", "Gem Galaxy", "com.starlightslots.gemgalaxy", 0xFF3A64E8, 0xFF0B0E45, "sapphire", "seven_diamond", "amethyst"),
        new("promo_velvet_vault.png", "Velvet Vault", "com.starlightslots.velvetvault", 0xFFB23AD8, 0xFF2A0642, "bar_gold", "coin", "bar_platinum"),
        new("promo_horseshoe_bells.png", "Horseshoe Bells", "com.starlightslots.horseshoebells", 0xFF2FA84E, 0xFF0C3316, "horseshoe", "bell", "clover"),
        // This game itself: the publisher's list names it too, and the game leaves itself out.
        new("promo_starlight_slots.png", "Starlight Slots", "com.starlightslots.game", 0xFF7A2AB8, 0xFF1C0A30, "seven_red", "wild", "seven_blue"),
    ];

    /// <summary>A poster: a glowing stage, three marks with the middle one raised, the title in gold across the foot.</summary>
    public static void Poster(SKCanvas c, float w, float h, Game game)
    {
        var frame = new SKRect(6, 6, w - 6, h - 6);
        using var outline = RoundRect(frame, 30);
        c.Save();
        c.ClipPath(outline, antialias: true);
        using (var bg = Linear(frame, C(game.Top), C(game.Bottom))) c.DrawRect(frame, bg);
        Burst(c, w / 2, h * 0.42f, w * 0.75f, 18, new SKColor(255, 240, 190, 90), 4);
        using (var halo = Radial(new SKPoint(w / 2, h * 0.42f), h * 0.45f, new SKColor(255, 250, 220, 150), new SKColor(255, 250, 220, 0)))
            c.DrawCircle(w / 2, h * 0.42f, h * 0.45f, halo);
        Mark(c, game.Left, w * 0.2f, h * 0.43f, h * 0.42f);
        Mark(c, game.Right, w * 0.8f, h * 0.43f, h * 0.42f);
        Mark(c, game.Centre, w * 0.5f, h * 0.38f, h * 0.58f);
        // The foot: a dark band under the title, so it reads over any mark.
        var foot = new SKRect(frame.Left, h * 0.7f, frame.Right, frame.Bottom);
        using (var band = Linear(foot, new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 190))) c.DrawRect(foot, band);
        // The title fills the foot's width at most, whatever its length.
        var title = game.Title.ToUpperInvariant();
        float size;
        using (var font = new SKFont(Font, 100)) size = Math.Min(h * 0.17f, 100 * (w - 70) / font.MeasureText(title));
        Lettering(c, title, size, w / 2, h * 0.9f, C(0xFFFFF4B0), C(0xFFE8A010), C(0xFF3A1400), size * 0.16f);
        Sparkle(c, w * 0.1f, h * 0.14f, h * 0.05f);
        Sparkle(c, w * 0.9f, h * 0.2f, h * 0.04f);
        c.Restore();
        using (var gold = Stroke(C(0xFFF2C54A), 8)) c.DrawPath(outline, gold);
        using (var inner = Stroke(new SKColor(255, 255, 255, 110), 2)) c.DrawRoundRect(new SKRect(frame.Left + 7, frame.Top + 7, frame.Right - 7, frame.Bottom - 7), 24, 24, inner);
    }

    private static void Mark(SKCanvas c, string mark, float cx, float cy, float size)
    {
        c.Save();
        c.Translate(cx - size / 2, cy - size / 2);
        MarkArt.Draw(c, mark, size);
        c.Restore();
    }

    /// <summary>The lobby's button: a gold-rimmed ruby disc with a fan of three cards and "MORE GAMES".</summary>
    public static void Button(SKCanvas c, float w, float h)
    {
        var r = Math.Min(w, h) / 2 - 10;
        var cx = w / 2;
        var cy = h / 2;
        using var disc = new SKPath();
        disc.AddCircle(cx, cy, r);
        Glow(c, disc, new SKColor(255, 200, 80, 160), 10);
        using (var rim = Linear(new SKRect(cx - r, cy - r, cx + r, cy + r), [C(0xFFFFF1A8), C(0xFFE2A21C), C(0xFF8A5200)])) c.DrawPath(disc, rim);
        var face = r * 0.86f;
        using (var body = Radial(new SKPoint(cx, cy - face * 0.3f), face * 1.3f, C(0xFFFF5C7A), C(0xFF6A0626))) c.DrawCircle(cx, cy, face, body);
        Burst(c, cx, cy - face * 0.1f, face, 12, new SKColor(255, 220, 160, 70));
        // Three small posters fanned out, as the window shows them.
        var colours = new[] { 0xFF3A64E8u, 0xFF2FA84Eu, 0xFFE2462Fu };
        for (var i = 0; i < 3; i++)
        {
            c.Save();
            c.Translate(cx, cy + face * 0.05f);
            c.RotateDegrees((i - 1) * 18f);
            var card = new SKRect(-face * 0.28f, -face * 0.62f, face * 0.28f, face * 0.1f);
            using var shape = RoundRect(card, face * 0.07f);
            Body(c, shape, C(colours[i]), 3);
            using var star = Star(0, card.MidY, face * 0.14f, face * 0.06f, 5);
            using (var gold = Fill(C(0xFFFFE070))) c.DrawPath(star, gold);
            c.Restore();
        }
        Lettering(c, "MORE", face * 0.3f, cx, cy + face * 0.45f, C(0xFFFFFFFF), C(0xFFFFD86A), C(0xFF4A0014), face * 0.07f);
        Lettering(c, "GAMES", face * 0.24f, cx, cy + face * 0.72f, C(0xFFFFFFFF), C(0xFFFFD86A), C(0xFF4A0014), face * 0.06f);
        using (var shine = Linear(new SKRect(cx - r, cy - r, cx + r, cy), new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0)))
            c.DrawOval(new SKRect(cx - face * 0.8f, cy - face * 0.95f, cx + face * 0.8f, cy - face * 0.1f), shine);
    }

    /// <summary>The window's page arrows: a gold disc with a white chevron pointing left or right.</summary>
    public static void Arrow(SKCanvas c, float w, float h, bool right)
    {
        var r = Math.Min(w, h) / 2 - 8;
        using var disc = new SKPath();
        disc.AddCircle(w / 2, h / 2, r);
        Body(c, disc, C(0xFFE8A81C), 4);
        var d = right ? 1f : -1f;
        using var chevron = new SKPath();
        chevron.MoveTo(w / 2 - d * r * 0.22f, h / 2 - r * 0.45f);
        chevron.LineTo(w / 2 + d * r * 0.3f, h / 2);
        chevron.LineTo(w / 2 - d * r * 0.22f, h / 2 + r * 0.45f);
        using (var dark = new SKPaint { Color = C(0xFF6A3A00), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.34f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(chevron, dark);
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.2f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(chevron, white);
    }
}
