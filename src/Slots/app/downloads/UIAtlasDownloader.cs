using Slots.Engine;

namespace Slots.App;

/// <summary>Fills its object's atlas with a downloaded one.</summary>
public sealed class UIAtlasDownloader : Component
{
    public string atlas_name = "";
    public Atlas? atlas;
    public Atlas? find_atlas;
    public Atlas? replace_atlas;

    protected override void Awake() => ResourcesDownloader.Download(atlas_name, EResourceType.atlas, OnLoaded);

    private void OnLoaded(object? sender, EventArgs e)
    {
        if (sender is not Atlas loaded || atlas is null || isDestroyed) return;
        atlas.spriteMaterial = loaded.spriteMaterial;
        atlas.spriteList = loaded.spriteList;
    }

    /// <summary>Switches every sprite of the scene drawn from <see cref="find_atlas"/> to <see cref="replace_atlas"/>.</summary>
    public void Replace()
    {
        if (find_atlas is null || replace_atlas is null) return;
        MainLoop.Walk(o =>
        {
            foreach (var s in o.GetComponents<Sprite>())
                if (s.atlas == find_atlas) s.atlas = replace_atlas;
        }, includeInactive: true);
    }

    protected override void OnDestroy()
    {
        if (atlas is null) return;
        if (atlas.spriteMaterial is not null) atlas.spriteMaterial.mainTexture = null;
        atlas.spriteMaterial = null;
        ResourcesDownloader.Unload(atlas_name, EResourceType.atlas);
    }
}
