using Slots.Engine;

namespace Slots.App;

/// <summary>Fills its texture widget with a downloaded texture.</summary>
public sealed class UITextureDownloader : Component
{
    public string texture_name = "";
    public bool use_pixel_perfect;
    public bool transparent;
    public bool unload_on_destroy = true;
    private string _requested = "";

    protected override void Awake() => Download();

    public void Download()
    {
        if (string.IsNullOrEmpty(texture_name)) return;
        _requested = texture_name;
        ResourcesDownloader.Download(texture_name, EResourceType.texture, OnLoaded);
    }

    private void OnLoaded(object? sender, EventArgs e)
    {
        if (sender is not Texture texture || isDestroyed || gameObject.GetComponent<TextureWidget>() is not { } widget) return;
        widget.material = new Material { name = texture.name, mainTexture = texture, transparent = transparent };
        if (use_pixel_perfect) widget.MakePixelPerfect();
    }

    protected override void OnDestroy()
    {
        if (gameObject.GetComponent<TextureWidget>() is { } widget) widget.material = null;
        if (unload_on_destroy && _requested.Length > 0) ResourcesDownloader.Unload(_requested, EResourceType.texture);
    }
}
