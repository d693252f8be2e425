using Slots.Core;
using Slots.Engine;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// Tests that touch the game's statics run one at a time, each from a clean start, with
/// the game's generated art and sound in place.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStatics : ICollectionFixture<BuiltPacks>
{
    public const string Name = "Game statics";
}

/// <summary>
/// The generated packs the game reads its built-in art and sound from. They are not in the
/// source tree, so a fresh clone has none until something builds them; every test class that
/// plays the game makes sure of them first, whatever else runs.
/// </summary>
public sealed class BuiltPacks
{
    private static readonly Lazy<string> Root = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public BuiltPacks() => Ensure();

    /// <summary>Builds the packs where the game looks for them, unless they are complete already.</summary>
    public static string Ensure() => Root.Value;

    private static string Build()
    {
        // The builder itself waits for other test processes building the same packs.
        var root = PackPaths.Root;
        Slots.Art.AssetBuilder.EnsureBuilt(root);
        return root;
    }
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

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);
}

/// <summary>The core tests' memory store also serves as the engine's, for a machine the game reads.</summary>
public sealed partial class MemoryResources : IGameResources;

/// <summary>A game test with the real cloud service on loopback, connected before each test.</summary>
public abstract class CloudGameTest : GameTest, Xunit.IAsyncLifetime
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("slots-test-").FullName;
    protected Slots.Cloud.CloudServer Cloud = null!;

    /// <summary>
    /// The settings the service starts with; a restart uses the same data. The headless host
    /// plays thousands of spins a minute, far faster than a person and all from one address, so
    /// the limits of the account and of the address are lifted.
    /// </summary>
    protected Slots.Cloud.CloudSettings CloudSettings(string? urls = null)
    {
        var settings = new Slots.Cloud.CloudSettings
        {
            DataDirectory = Path.Combine(Dir, "cloud"),
            WritesPerAccount = new Slots.Cloud.RateLimit(1_000_000, 1_000_000, TimeSpan.FromSeconds(1)),
            // All from one address: a spin, its round journal and its history row are several writes.
            WritesPerAddress = new Slots.Cloud.RateLimit(1_000_000, 1_000_000, TimeSpan.FromSeconds(1)),
            ReadsPerAddress = new Slots.Cloud.RateLimit(1_000_000, 1_000_000, TimeSpan.FromSeconds(1)),
        };
        return urls is null ? settings : settings with { Urls = urls };
    }

    public async Task InitializeAsync()
    {
        Cloud = await Slots.Cloud.CloudServer.StartAsync(CloudSettings());
        Slots.App.Game.Connect(Slots.Engine.Cloud.CloudEndpoints.At(Cloud.BaseUrl));
        await OnCloudStarted();
    }

    /// <summary>The test's own set-up, once the cloud is connected.</summary>
    protected virtual Task OnCloudStarted() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await Cloud.DisposeAsync();
        Scratch.Delete(Dir);
    }
}

/// <summary>
/// The whole game started as the desktop starts it, headless, in a host of its own with its
/// preferences on disk, against the real cloud on loopback.
/// </summary>
[Collection(GameStatics.Name)]
public abstract class LaunchedGameTest : Xunit.IAsyncLifetime
{
    protected readonly string Data = Directory.CreateTempSubdirectory("slots-flow-").FullName;
    protected Slots.Cloud.CloudServer Cloud = null!;

    protected Slots.Cloud.CloudSettings CloudSettings(string? urls = null) =>
        new() { DataDirectory = Path.Combine(Data, "cloud"), Urls = urls ?? "http://127.0.0.1:0" };

    public async Task InitializeAsync() => Cloud = await Slots.Cloud.CloudServer.StartAsync(CloudSettings());

    public async Task DisposeAsync()
    {
        await Cloud.DisposeAsync();
        Scratch.Delete(Data);
    }

    /// <summary>Starts the game as the desktop does, in a host of its own, with the host's hooks the options give.</summary>
    protected HeadlessHost Launch(Slots.App.GameOptions? options = null)
    {
        var host = new HeadlessHost(Path.Combine(Data, "player"));
        Slots.App.Game.Start((options ?? new Slots.App.GameOptions()) with { Cloud = Slots.Engine.Cloud.CloudEndpoints.At(Cloud.BaseUrl) });
        return host;
    }

    protected static Slots.App.EScreen Screen => Slots.App.ScreenManager.current_screen?.GetScreenType() ?? Slots.App.EScreen.invalid;
}

/// <summary>
/// A test's own directory, deleted at its end. The game it ran may still be finishing a
/// background file write there (a lobby track, a promotion picture), so a delete that finds a
/// file appear under it tries again a few times.
/// </summary>
public static class Scratch
{
    public static void Delete(string path)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, true);
                return;
            }
            catch (IOException) when (attempt < 50)
            {
                Thread.Sleep(20);
            }
        }
    }
}
