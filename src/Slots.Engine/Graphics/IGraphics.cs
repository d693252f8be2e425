namespace Slots.Engine;

/// <summary>What a host does with images and text: turn bytes into a texture, release one, measure a line.</summary>
public interface IGraphics
{
    /// <summary>A texture from encoded image bytes (PNG, WebP or JPEG, told by content), or null.</summary>
    Texture? LoadTexture(string name, byte[] encoded);

    void ReleaseTexture(Texture texture);

    /// <summary>How wide a label at <paramref name="fontSize"/> draws <paramref name="text"/>, in design units.</summary>
    float TextWidth(string text, float fontSize);
}
