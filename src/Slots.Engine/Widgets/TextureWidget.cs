namespace Slots.Engine;

/// <summary>A whole texture.</summary>
public sealed class TextureWidget : Widget
{
    public Texture? mainTexture;
    public Material? material;

    public Texture? texture => mainTexture ?? material?.mainTexture;

    public override void MakePixelPerfect()
    {
        if (texture is { } t) { width = t.width; height = t.height; }
    }
}
