using Slots.Core;

namespace Slots.Tests;

/// <summary>Resources held in memory, by name.</summary>
public sealed partial class MemoryResources : ICoreResources
{
    private readonly Dictionary<string, string> _texts = new();
    private readonly Dictionary<string, byte[]> _bytes = new();

    public MemoryResources Text(string name, string text) { _texts[name] = text; return this; }
    public MemoryResources Bytes(string name, byte[] bytes) { _bytes[name] = bytes; return this; }

    public string? LoadText(string path) => _texts.GetValueOrDefault(path);
    public byte[]? LoadBytes(string path) => _bytes.GetValueOrDefault(path);
}
