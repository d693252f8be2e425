namespace Slots.Engine;

/// <summary>A sprite of an atlas, by name.</summary>
public sealed class Sprite : Widget
{
    public Atlas? atlas;
    public string spriteName = "";
    public SpriteType type = SpriteType.Simple;
    public FillDirection fillDirection = FillDirection.Horizontal;

    /// <summary>For filled sprites: the share shown, from 0 to 1.</summary>
    public float fillAmount = 1f;

    public bool flipX;

    public SpriteRect? spriteData => atlas?.GetSprite(spriteName);

    public override void MakePixelPerfect()
    {
        if (spriteData is { } r) { width = r.width; height = r.height; }
    }
}
