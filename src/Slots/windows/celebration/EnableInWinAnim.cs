using Slots.Engine;

namespace Slots.Windows;

/// <summary>
/// Keeps an effect whose art is the stand-in for undownloaded art (a 2 × 2 picture) from
/// showing, and doubles the density of mesh particles in the mega-win window.
/// </summary>
public sealed class EnableInWinAnim : Component
{
    protected override void Awake()
    {
        if (IsPlaceholder(gameObject))
        {
            gameObject.SetActive(false);
            return;
        }
        if (gameObject.GetComponent<ParticleEmitter>() is { mesh: true } emitter && WindowOf(gameObject)?.GetWindowType() == EGameWindow.wnd_mega_win)
            emitter.rate *= 2f;
    }

    /// <summary>An image of exactly 2 × 2, or particles of a texture at most 2 high and under 3 wide, or none at all.</summary>
    public static bool IsPlaceholder(GameObject o)
    {
        if (o.GetComponent<Sprite>() is { } sprite)
            return sprite.spriteData is not { } r || sprite.atlas?.texture is null || (r.width == 2 && r.height == 2);
        if (o.GetComponent<TextureWidget>() is { } widget)
            return widget.texture is not { } t || (t.width == 2 && t.height == 2);
        if (o.GetComponent<ParticleEmitter>() is { } particles)
            return particles.atlas?.texture is not { } t || (t.height <= 2 && t.width < 3);
        return false;
    }

    /// <summary>The window on the effect's parent, or else on the ancestor four levels above it.</summary>
    private static WindowBase? WindowOf(GameObject o)
    {
        if (o.parent?.GetComponent<WindowBase>() is { } w) return w;
        var up = o;
        for (var i = 0; i < 4 && up is not null; i++) up = up.parent;
        return up?.GetComponent<WindowBase>();
    }
}
