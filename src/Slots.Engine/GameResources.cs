namespace Slots.Engine;

/// <summary>The resource store the game reads its packaged data from.</summary>
public static class GameResources
{
    public static IGameResources Current { get; set; } = Default();

    /// <summary>The assets folder shipped beside the program.</summary>
    public static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The assets folder shipped beside the program, then the built-in part of the generated packs.</summary>
    public static IGameResources Default() => new LayeredResources(new FolderResources(ShippedAssets), new BuiltinPackResources());

    internal static void Reset() => Current = Default();
}
