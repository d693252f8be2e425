namespace Slots.Engine;

/// <summary>No drawing: textures know their size, read from the image header.</summary>
public sealed class HeadlessGraphics : IGraphics
{
    public Texture? LoadTexture(string name, byte[] encoded) =>
        ImageInfo.TryGetSize(encoded, out var w, out var h, out _) ? new Texture(name, w, h) : null;

    public void ReleaseTexture(Texture texture) => texture.released = true;

    /// <summary>No font here: the bold face's capitals average about this share of the size.</summary>
    public float TextWidth(string text, float fontSize) => text.Length * fontSize * 0.62f;
}
