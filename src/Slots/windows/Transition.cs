using Slots.Engine;

namespace Slots.Windows;

/// <summary>The screen-transition overlay. This game never shows it.</summary>
public sealed class Transition : Component
{
    public static Transition? instance;
    public Sprite? sprite;
    public Collider? collider;
    public SpriteAnimation? spriteLoader;
    public Label? labelLoading;

    public static bool isActive => false;

    public static void Set(bool active) { }

    protected override void Awake() => instance = this;

    internal static void ResetStatics() => instance = null;
}
