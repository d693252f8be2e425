using Slots.Engine;
using Xunit;

namespace Slots.Tests;

/// <summary>Tests that touch the engine's statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStatics
{
    public const string Name = "Engine statics";
}

/// <summary>An engine test runs in a headless loop of its own, with the log caught.</summary>
[Collection(EngineStatics.Name)]
public abstract class EngineTest : IDisposable
{
    protected readonly List<string> InfoLines = new();
    protected readonly List<string> ErrorLines = new();

    /// <summary>The headless loop each test runs in.</summary>
    protected readonly HeadlessHost Host;

    protected EngineTest()
    {
        Log.InfoSink = line => { lock (InfoLines) InfoLines.Add(line); };
        Log.ErrorSink = line => { lock (ErrorLines) ErrorLines.Add(line); };
        Host = new HeadlessHost();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
