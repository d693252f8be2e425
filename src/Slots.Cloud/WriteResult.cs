using System.Text.Json.Nodes;

namespace Slots.Cloud;

/// <summary>A write's answer; when it is stale, the value it found instead.</summary>
public sealed record WriteResult(WriteStatus Status, JsonNode? Current = null)
{
    public bool Ok => Status == WriteStatus.Ok;
}
