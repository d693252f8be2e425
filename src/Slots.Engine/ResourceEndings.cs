namespace Slots.Engine;

/// <summary>File endings by kind of resource; content decides the format, endings only find the file.</summary>
public static class ResourceEndings
{
    public static readonly string[] Image = [".png", ".webp", ".jpg", ".jpeg", ""];
    public static readonly string[] Audio = [".wav", ".ogg", ".mp3", ""];
    public static readonly string[] Table = [".json", ".txt"];
}
