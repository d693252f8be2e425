namespace Slots.Core;

/// <summary>
/// The one uniform generator of the game. The game never seeds it; tests may swap
/// in a seeded one.
/// </summary>
public static class GameRandom
{
    public static Random Generator { get; set; } = new();

    /// <summary>An integer in [min, max): max is excluded.</summary>
    public static int Range(int min, int max) => Generator.Next(min, max);

    /// <summary>A float in [min, max], both ends possible.</summary>
    public static float Range(float min, float max)
    {
        // Both ends are reachable: draw a grid point of [0, 1] including 1.
        var t = Generator.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * t);
    }

    internal static void Reset() => Generator = new Random();
}
