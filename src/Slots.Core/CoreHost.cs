namespace Slots.Core;

/// <summary>
/// What the core needs of the program it runs in: where it reads its resources and where its
/// messages go. A program sets these once at start; the game points them at the engine's.
/// </summary>
public static class CoreHost
{
    public static ICoreResources Resources { get; set; } = new ShippedResources();
    public static Action<string> Info { get; set; } = line => Console.Out.WriteLine(line);
    public static Action<string> Error { get; set; } = line => Console.Error.WriteLine(line);
}
