namespace Slots.Engine;

/// <summary>An image the host can draw. The host keeps its own handle in <see cref="handle"/>.</summary>
public sealed class Texture
{
    public string name;
    public int width;
    public int height;
    public object? handle;
    public bool released;

    public Texture(string name, int width, int height, object? handle = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.handle = handle;
    }
}
