namespace Slots.Tools;

/// <summary>How many of mark <paramref name="Mark"/> (an id) a strip may hold: on reel <paramref name="Reel"/> (from 0), or on every reel when it is null.</summary>
public sealed record CountLimit(int Mark, int? Reel, int Min, int Max);
