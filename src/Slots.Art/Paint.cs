/*
 * Supplies the SkiaSharp building blocks that the picture code draws with. Colour helpers feed
 * paint factories, and path factories return outlines; both create new disposable objects that
 * belong to the caller. The effects combine them in back-to-front order: Body lays down shadow,
 * gradient, highlight and edge, while Lettering does the same for glyph outlines. A drawing starts
 * on a cleared Surface and ends as bytes from Png. The lazily loaded typeface is the one piece of
 * state kept between calls.
 */
using SkiaSharp;

namespace Slots.Art;

/// <summary>Drawing helpers shared by every picture: gradients, glows, outlines and text.</summary>
internal static class Paint
{
    /// <summary>
    /// Looks for the font once, on first use, and keeps the result. Two file locations are tried,
    /// then a family lookup, then the platform default, so a machine without the font still draws
    /// text, though with different widths.
    /// </summary>
    private static readonly Lazy<SKTypeface> Bold = new(() =>
    {
        foreach (var path in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf" })
            if (File.Exists(path) && SKTypeface.FromFile(path) is { } face) return face;
        return SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
    });

    public static SKTypeface Font => Bold.Value;

    public static SKColor C(uint argb) => new(argb);

    /// <summary>
    /// Interpolates each channel, alpha included, and truncates to a byte: red 100 towards 255 at t
    /// 0.45 gives 169.75, stored as 169. Nothing clamps t, so keep it within 0 to 1. Because alpha
    /// moves too, Lighter and Darker make a translucent colour more opaque.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White, t);
    public static SKColor Darker(SKColor c, float t) => Mix(c, SKColors.Black, t);

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    public static SKPaint Linear(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), [top, bottom], SKShaderTileMode.Clamp),
    };

    public static SKPaint Linear(SKRect r, SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colors, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint c, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, radius, [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>A soft glow of <paramref name="color"/> behind the path.</summary>
    public static void Glow(SKCanvas canvas, SKPath path, SKColor color, float radius)
    {
        // The blur spreads on both sides of the path, so call this before drawing the shape
        // itself, or the glow will cover it.
        using var p = new SKPaint { Color = color, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, radius) };
        canvas.DrawPath(path, p);
    }

    public static void Shadow(SKCanvas canvas, SKPath path, float dy = 6, float blur = 6)
    {
        using var p = new SKPaint { Color = new SKColor(0, 0, 0, 110), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) };
        canvas.Save();
        // Moves the canvas rather than the path, so the caller's path stays unchanged; the save
        // and restore pair confines the offset to this one draw.
        canvas.Translate(0, dy);
        canvas.DrawPath(path, p);
        canvas.Restore();
    }

    /// <summary>A shape with shadow, gradient body, dark outline and a glossy top highlight.</summary>
    public static void Body(SKCanvas canvas, SKPath path, SKColor color, float outline = 5, bool gloss = true)
    {
        var r = path.Bounds;
        Shadow(canvas, path);
        // Three colours without explicit stops are spaced evenly, so the plain colour falls at
        // mid-height, with the lighter tone at the top and the darker one at the bottom.
        using (var body = Linear(r, [Lighter(color, 0.45f), color, Darker(color, 0.35f)])) canvas.DrawPath(path, body);
        if (gloss)
        {
            canvas.Save();
            // Keeps the highlight oval inside the shape, which matters for stars and other
            // outlines that don't fill their bounds.
            canvas.ClipPath(path, antialias: true);
            using var shine = Linear(new SKRect(r.Left, r.Top, r.Right, r.MidY), new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0));
            canvas.DrawOval(new SKRect(r.Left + r.Width * 0.12f, r.Top + r.Height * 0.04f, r.Right - r.Width * 0.12f, r.MidY), shine);
            canvas.Restore();
        }
        // Drawn last to cover the antialiased seams of body and highlight. The stroke is centred
        // on the path, so half its width lies outside the bounds.
        using var edge = Stroke(Darker(color, 0.6f), outline);
        canvas.DrawPath(path, edge);
    }

    public static SKPath TextPath(string text, float size, float cx, float baseline)
    {
        using var font = new SKFont(Font, size) { Embolden = false, Edging = SKFontEdging.Antialias };
        // Measures first so that the text can be centred on cx; baseline is the y the letters
        // stand on, not their middle.
        var width = font.MeasureText(text);
        return font.GetTextPath(text, new SKPoint(cx - width / 2, baseline));
    }

    /// <summary>Big lettering: gradient fill, thick dark outline and a light inner edge.</summary>
    public static void Lettering(SKCanvas canvas, string text, float size, float cx, float baseline, SKColor top, SKColor bottom, SKColor outline, float outlineWidth)
    {
        using var path = TextPath(text, size, cx, baseline);
        Shadow(canvas, path, 5, 5);
        // The fill that follows hides the inner half of this stroke, so an outlineWidth of 10
        // shows as about 5 around the letters.
        using (var o = Stroke(outline, outlineWidth)) canvas.DrawPath(path, o);
        using (var f = Linear(path.Bounds, top, bottom)) canvas.DrawPath(path, f);
        using (var inner = Stroke(new SKColor(255, 255, 255, 90), Math.Max(1.5f, outlineWidth / 5))) canvas.DrawPath(path, inner);
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotation = -90)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            // Even vertices lie on the outer radius and odd ones on the inner. With 5 points the
            // step is 36 degrees, and the default rotation of -90 puts the first tip at the top,
            // since y grows downwards.
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotation + i * 180f / points) * MathF.PI / 180f;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var path = new SKPath();
        path.AddRoundRect(r, radius, radius);
        return path;
    }

    /// <summary>Rays from the centre, for bursts behind wilds and celebrations.</summary>
    public static void Burst(SKCanvas canvas, float cx, float cy, float radius, int rays, SKColor color, float turn = 0)
    {
        using var paint = Radial(new SKPoint(cx, cy), radius, color, color.WithAlpha(0));
        for (var i = 0; i < rays; i++)
        {
            var a0 = (turn + i * 360f / rays) * MathF.PI / 180f;
            // A ray takes 90% of half its slot: with 18 rays the slot is 20 degrees and the ray 9,
            // leaving an 11 degree gap.
            var a1 = a0 + MathF.PI / rays * 0.9f;
            using var path = new SKPath();
            path.MoveTo(cx, cy);
            path.LineTo(cx + radius * MathF.Cos(a0), cy + radius * MathF.Sin(a0));
            path.LineTo(cx + radius * MathF.Cos(a1), cy + radius * MathF.Sin(a1));
            path.Close();
            canvas.DrawPath(path, paint);
        }
    }

    public static void Sparkle(SKCanvas canvas, float x, float y, float size, byte alpha = 255)
    {
        // Zero rotation puts the four tips on the axes, and the small inner radius pinches the
        // star into a thin cross.
        using var path = Star(x, y, size, size * 0.18f, 4, 0);
        Glow(canvas, path, new SKColor(255, 255, 220, (byte)(alpha / 2)), size * 0.4f);
        using var p = Fill(new SKColor(255, 255, 255, alpha));
        canvas.DrawPath(path, p);
    }

    public static byte[] Png(SKSurface surface)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes out before the encoded data is disposed on return.
        return data.ToArray();
    }

    public static SKSurface Surface(int width, int height)
    {
        var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Clearing makes whatever a picture leaves unpainted transparent in the result.
        surface.Canvas.Clear(SKColors.Transparent);
        return surface;
    }
}
