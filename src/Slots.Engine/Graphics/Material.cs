namespace Slots.Engine;

/// <summary>A texture with a shader choice, as texture widgets carry.</summary>
public sealed class Material
{
    public string name = "";
    public Texture? mainTexture;
    public bool transparent = true;
    public Color color = Color.white;
}
