/*
 * Turns encoded picture bytes into Raylib textures for the engine and frees them again. Loading
 * decodes to a bitmap, converts it to unpremultiplied RGBA, uploads it and gives the renderer a
 * map of its opaque parts, keyed by texture id. Releasing takes that map back and unloads the
 * texture.
 */
using Raylib_cs;
using SkiaSharp;
using Slots.Engine;
using Texture = Slots.Engine.Texture;

namespace Slots.Desktop;

/// <summary>
/// Decodes PNG, JPEG and WebP with SkiaSharp (by content) and uploads them as Raylib textures;
/// measures text with the renderer's fonts.
/// </summary>
public sealed unsafe class RaylibGraphics(Renderer renderer) : IGraphics
{
    public float TextWidth(string text, float fontSize) => renderer.TextWidth(text, fontSize);

    public Texture? LoadTexture(string name, byte[] encoded)
    {
        // Unrecognised bytes give null here, and recognised ones that fail to decode give null
        // below.
        if (ImageInfo.Detect(encoded) == ImageFormat.Unknown) return null;
        using var decoded = SKBitmap.Decode(encoded);
        if (decoded is null) return null;
        using var rgba = new SKBitmap(new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!decoded.CopyTo(rgba, SKColorType.Rgba8888))
        {
            using var canvas = new SKCanvas(rgba);
            canvas.DrawBitmap(decoded, 0, 0);
        }
        var image = new Image
        {
            Data = (void*)rgba.GetPixels(),
            Width = rgba.Width,
            Height = rgba.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // The upload copies the pixels, so the bitmap may go right after.
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // The map reads rows packed end to end, so a 100-pixel row must take exactly 400 bytes;
        // with padded rows no map is set.
        if (rgba.RowBytes == rgba.Width * 4)
            renderer.SetOpacity(texture.Id, new OpaqueMap(new ReadOnlySpan<byte>((void*)rgba.GetPixels(), rgba.Width * rgba.Height * 4), rgba.Width, rgba.Height));
        return new Texture(name, texture.Width, texture.Height, texture);
    }

    public void ReleaseTexture(Texture texture)
    {
        // The flag makes a second release do nothing.
        if (texture.released) return;
        texture.released = true;
        if (texture.handle is Texture2D t)
        {
            // A later texture may get the same id and must not inherit this map.
            renderer.SetOpacity(t.Id, null);
            Raylib.UnloadTexture(t);
        }
    }
}
