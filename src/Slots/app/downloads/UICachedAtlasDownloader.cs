using Slots.Engine;

namespace Slots.App;

/// <summary>Points its sprite at a named sprite of a downloaded atlas.</summary>
public sealed class UICachedAtlasDownloader : Component
{
    public string atlas_name = "";
    public string sprite_name = "";
    public bool use_pixel_perfect;

    protected override void Awake() => Download();

    public void Download()
    {
        if (string.IsNullOrEmpty(atlas_name) || string.IsNullOrEmpty(sprite_name)) return;
        ResourcesDownloader.Download(atlas_name, EResourceType.atlas, OnLoaded);
    }

    private void OnLoaded(object? sender, EventArgs e)
    {
        if (sender is not Atlas loaded || isDestroyed || gameObject.GetComponent<Sprite>() is not { } sprite) return;
        sprite.atlas = loaded;
        sprite.spriteName = sprite_name;
        if (use_pixel_perfect) sprite.MakePixelPerfect();
        gameObject.GetComponent<SpriteAnimation>()?.RebuildSpriteList();
    }
}
