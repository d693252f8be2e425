using Slots.Core;
using Xunit;

namespace Slots.Tests;

/// <summary>Tests that touch the core's statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CoreStatics
{
    public const string Name = "Core statics";
}

/// <summary>
/// A core test starts from the core's statics as a program finds them, with its messages
/// caught and its resources read from the program's folder.
/// </summary>
[Collection(CoreStatics.Name)]
public abstract class CoreTest : IDisposable
{
    protected readonly List<string> InfoLines = new();
    protected readonly List<string> ErrorLines = new();

    protected CoreTest()
    {
        CoreState.Reset();
        CoreHost.Resources = new ShippedResources();
        CoreHost.Info = line => { lock (InfoLines) InfoLines.Add(line); };
        CoreHost.Error = line => { lock (ErrorLines) ErrorLines.Add(line); };
    }

    public virtual void Dispose()
    {
        CoreState.Reset();
        GC.SuppressFinalize(this);
    }

    protected static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);

    /// <summary>The checkout the tests were built from.</summary>
    protected static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Slots.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}

/// <summary>
/// A generator whose every integer draw is the next of a fixed list (offset by the range's
/// minimum). A draw the range cannot give is refused, so a script cannot make a spin that
/// the real generator never would.
/// </summary>
public sealed class ScriptedRandom(params int[] draws) : Random
{
    private int _next;

    public override int Next(int minValue, int maxValue)
    {
        var draw = minValue + draws[_next++ % draws.Length];
        if (draw < minValue || draw >= Math.Max(maxValue, minValue + 1))
            throw new ArgumentOutOfRangeException(nameof(maxValue), $"draw {_next} gives {draw}, outside [{minValue}, {maxValue})");
        return draw;
    }

    public override int Next(int maxValue) => Next(0, maxValue);
}
