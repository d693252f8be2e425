using Slots.Engine;

namespace Slots.App;

/// <summary>Kept for templates that carry it; it asks for nothing.</summary>
public sealed class UIThemeAtlasDownloader : Component
{
    public string sprite_name = "";
    public bool use_pixel_perfect;

    protected override void Awake() => ResourcesDownloader.Download("", EResourceType.atlas, (_, _) => { });
}
