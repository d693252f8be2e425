namespace Slots.Engine;

/// <summary>A loaded sound. The host keeps its own handle in <see cref="handle"/>.</summary>
public sealed class AudioClip
{
    public string name;
    public float length;
    public object? handle;

    public AudioClip(string name, float length, object? handle = null)
    {
        this.name = name;
        this.length = length;
        this.handle = handle;
    }
}
