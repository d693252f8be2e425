using Slots.App;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>
/// Loads the chest pictures when the window is made and gives them back when it goes: the
/// closed chests fade in once their picture arrives, the open picture waits unseen.
/// </summary>
public sealed class BoxGameController : Component
{
    public const string ClosedTexture = "game_box_1", OpenTexture = "game_box_2", WonTexture = "game_box_3", GlowTexture = "chest_glow";

    public BoxItemController[] boxes = [];
    public Material opened_material = new() { name = OpenTexture };
    public Material closed_material = new() { name = ClosedTexture };
    public Material won_material = new() { name = WonTexture };
    public Material glow_material = new() { name = GlowTexture };
    public GameObject? bonus_obj;
    public Window_GameBox? window;

    protected override void Awake()
    {
        bonus_obj?.SetActive(false);
        ResourcesDownloader.Download(ClosedTexture, EResourceType.texture, OnClosed);
    }

    private void OnClosed(object? sender, EventArgs e)
    {
        if (isDestroyed || sender is not Texture t) return;
        Dress(closed_material, t, b => b.texture_close_box, fadeIn: true);
        ResourcesDownloader.Download(OpenTexture, EResourceType.texture, OnOpen);
        ResourcesDownloader.Download(WonTexture, EResourceType.texture, OnWon);
        ResourcesDownloader.Download(GlowTexture, EResourceType.texture, OnGlow);
    }

    private void OnOpen(object? sender, EventArgs e)
    {
        if (!isDestroyed && sender is Texture t) Dress(opened_material, t, b => b.texture_open_box, fadeIn: false);
    }

    private void OnGlow(object? sender, EventArgs e)
    {
        if (!isDestroyed && sender is Texture t) Dress(glow_material, t, b => b.glow, fadeIn: false);
    }

    /// <summary>One picture of every chest takes the material, unseen at its natural size; the closed ones fade in.</summary>
    private void Dress(Material material, Texture texture, Func<BoxItemController, TextureWidget?> picture, bool fadeIn)
    {
        material.mainTexture = texture;
        foreach (var box in boxes)
        {
            if (picture(box) is not { } widget) continue;
            widget.material = material;
            widget.MakePixelPerfect();
            widget.alpha = 0f;
            if (fadeIn) TweenAlpha.Begin(widget.gameObject, 1f, 1f);
        }
    }

    private void OnWon(object? sender, EventArgs e)
    {
        if (isDestroyed || sender is not Texture t) return;
        won_material.mainTexture = t;
        foreach (var box in boxes) box.won_material = won_material;
    }

    protected override void OnDestroy()
    {
        foreach (var box in boxes)
        {
            if (box.texture_close_box is { } c) c.material = null;
            if (box.texture_open_box is { } o) o.material = null;
            if (box.glow is { } g) g.material = null;
            box.won_material = null;
        }
        opened_material.mainTexture = closed_material.mainTexture = won_material.mainTexture = glow_material.mainTexture = null;
        foreach (var name in new[] { ClosedTexture, OpenTexture, WonTexture, GlowTexture }) ResourcesDownloader.Unload(name, EResourceType.texture);
    }
}
