namespace Slots.Engine;

/// <summary>A named rectangle of an atlas, in texture pixels from the top left.</summary>
public readonly record struct SpriteRect(string name, int x, int y, int width, int height);
