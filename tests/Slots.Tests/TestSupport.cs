using Slots.Platform;
using Xunit;

namespace Slots.Tests;

/// <summary>Tests that touch the game's statics run one at a time, each from a clean start.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStatics
{
    public const string Name = "Game statics";
}

[Collection(GameStatics.Name)]
public abstract class GameTest : IDisposable
{
    protected readonly List<string> InfoLines = new();
    protected readonly List<string> ErrorLines = new();

    /// <summary>The headless game loop each test runs in.</summary>
    protected readonly HeadlessHost Host;

    protected GameTest()
    {
        Log.InfoSink = line => { lock (InfoLines) InfoLines.Add(line); };
        Log.ErrorSink = line => { lock (ErrorLines) ErrorLines.Add(line); };
        Host = new HeadlessHost();
    }

    public virtual void Dispose() => Host.Dispose();

    protected static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);
}

/// <summary>Resources held in memory, by name.</summary>
public sealed class MemoryResources : IGameResources
{
    private readonly Dictionary<string, string> _texts = new();
    private readonly Dictionary<string, byte[]> _bytes = new();

    public MemoryResources Text(string name, string text) { _texts[name] = text; return this; }
    public MemoryResources Bytes(string name, byte[] bytes) { _bytes[name] = bytes; return this; }

    public string? LoadText(string path) => _texts.GetValueOrDefault(path);
    public byte[]? LoadBytes(string path) => _bytes.GetValueOrDefault(path);
}

/// <summary>A generator whose every integer draw is the next of a fixed list (offset by the range's minimum).</summary>
public sealed class ScriptedRandom(params int[] draws) : Random
{
    private int _next;

    public override int Next(int minValue, int maxValue) => minValue + draws[_next++ % draws.Length];
    public override int Next(int maxValue) => Next(0, maxValue);
}

/// <summary>A game test with the real cloud service on loopback, connected before each test.</summary>
public abstract class CloudGameTest : GameTest, Xunit.IAsyncLifetime
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("slots-test-").FullName;
    protected Slots.Cloud.CloudServer Cloud = null!;

    /// <summary>The settings the service starts with; a restart uses the same data.</summary>
    protected Slots.Cloud.CloudSettings CloudSettings(string? urls = null) =>
        urls is null
            ? new Slots.Cloud.CloudSettings { DataDirectory = Path.Combine(Dir, "cloud") }
            : new Slots.Cloud.CloudSettings { DataDirectory = Path.Combine(Dir, "cloud"), Urls = urls };

    public async Task InitializeAsync()
    {
        Cloud = await Slots.Cloud.CloudServer.StartAsync(CloudSettings());
        Slots.Platform.Cloud.CloudServices.Connect(Slots.Platform.Cloud.CloudEndpoints.At(Cloud.BaseUrl));
        await OnCloudStarted();
    }

    /// <summary>The test's own set-up, once the cloud is connected.</summary>
    protected virtual Task OnCloudStarted() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await Cloud.DisposeAsync();
        Directory.Delete(Dir, true);
    }
}
