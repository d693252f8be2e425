using System.Runtime.InteropServices;
using Slots.App;
using Slots.Core;
using Slots.Desktop;
using Slots.Engine;
using Slots.Player;
using Slots.Art;
using Slots.Slot;

Options options;
try
{
    options = Options.Parse(args);
}
catch (Options.HelpRequested)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Options.Usage);
    return 1;
}

// The export reads the player's data and needs no window.
if (options.ExportHistory is { } exportTo)
{
    StaticState.Reset();
    if (options.Data is not null) DataPaths.Override = Path.GetFullPath(options.Data);
    Prefs.Store = new FilePreferenceStore(DataPaths.DataDirectory);
    try
    {
        var rounds = SpinHistory.Export(exportTo);
        Console.WriteLine($"{rounds} rounds written to {exportTo}");
        return 0;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"The spin history could not be written to {exportTo}: {e.Message}");
        return 1;
    }
}

// The script is read before anything starts, so a wrong name ends the run with one line.
string[]? scriptLines = null;
if (options.Script is { } scriptFile)
{
    try
    {
        scriptLines = File.ReadAllLines(scriptFile);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        var reason = Directory.Exists(scriptFile) ? "it is a folder"
            : e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : e.Message;
        Console.Error.WriteLine($"Cannot read the script {Path.GetFullPath(scriptFile)}: {reason}");
        return 1;
    }
}

// Opening a window without an X display ends the process in native code; say so first.
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("Cannot open the game window: no X display (DISPLAY is not set). Run it from a desktop session, or under Xvfb (xvfb-run).");
    return 2;
}

StaticState.Reset();
if (options.Data is not null) DataPaths.Override = Path.GetFullPath(options.Data);
// A second game on the same folder would spend the same coins twice; it leaves before it reads a thing.
using var folderLock = DataFolderLock.TryTake(DataPaths.DataDirectory);
if (folderLock is null)
{
    Console.Error.WriteLine(DataFolderLock.InUseMessage(DataPaths.DataDirectory));
    return DataFolderLock.InUseExitCode;
}
Prefs.Store = new FilePreferenceStore(DataPaths.DataDirectory);

if (!AssetBuilder.IsComplete(PackPaths.Root)) Log.Info($"Building the game's art and sound in {PackPaths.Root} …");
try
{
    AssetBuilder.EnsureBuilt(PackPaths.Root);
}
catch (Exception e) when (FileFault(e) is { } why)
{
    Console.Error.WriteLine($"The game's art could not be built in {PackPaths.Root}: {why}");
    return 3;
}
// Every screen is drawn from the interface atlas: without it the game would open onto a black
// window, so say where it was looked for instead.
var uiAtlas = "Atlases/" + Slots.Windows.WindowTemplates.UiAtlasName;
if (GameResources.Current.LoadBytes(uiAtlas, ResourceEndings.Image) is null || GameResources.Current.LoadText(uiAtlas) is null)
{
    Console.Error.WriteLine($"The game's art was not found: {uiAtlas} is in neither {GameResources.ShippedAssets} nor {PackPaths.Builtin}; delete {PackPaths.Root} to have it built again.");
    return 3;
}

// The cloud: the embedded server on a free loopback port, or the one named on the command line.
Slots.Cloud.CloudServer? embedded = null;
if (options.Cloud is null)
{
    // Only the service's faults reach the game's console, not the web host's warnings.
    try
    {
        embedded = await Slots.Cloud.CloudServer.StartAsync(new Slots.Cloud.CloudSettings
        {
            DataDirectory = Path.Combine(DataPaths.DataDirectory, "cloud"),
            PacksRoot = PackPaths.Root,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Error,
            HandlesSignals = false,
        });
    }
    catch (Slots.Cloud.CloudStartException e)
    {
        Console.Error.WriteLine($"The game's cloud could not start: {e.Message}");
        return 4;
    }
}
var cloud = Slots.Engine.Cloud.CloudEndpoints.At(options.Cloud ?? embedded!.BaseUrl);

var title = GameConfData.Instance.m_AppName;
using var host = new DesktopHost(options);
// SIGTERM and Ctrl-C quit as the exit dialog does: at the end of the frame, with the
// preferences saved and the cloud stopped. A second one while that runs ends the process.
void QuitOnSignal(PosixSignalContext signal)
{
    if (host.QuitRequested) return;
    signal.Cancel = true;
    Log.Info($"{signal.Signal} received: quitting");
    host.Quit();
}
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
host.Open(string.IsNullOrEmpty(title) ? "Slots" : title);

if (options.Scene is "lobby" or "demo")
{
    // Scenes made from the built art, for looking at the host without signing in.
    Game.Connect(cloud);
    Slots.Windows.WindowTemplates.RegisterAll();
    new GameObject("ResourcesManager").AddComponent<ResourcesManager>().StartLoad();
    if (options.Scene == "lobby") DemoScene.BuildLobby(PackPaths.Root);
    else DemoScene.Build(PackPaths.Root);
    Slots.Windows.InformationTemplates.MarksAtlas = () => DemoScene.MarksAtlas;
}
else
{
    // The game: start-up, the login screen, then the lobby.
    var reported = false;
    ScreenManager.OnScreenIsLoaded += screen =>
    {
        if (reported || screen != EScreen.lobby) return;
        reported = true;
        var sinceLaunch = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Info($"Lobby reached {sinceLaunch.TotalSeconds:0.00} s after launch");
    };
    host.CloseRequested = ExitDialog.Show;
    Game.Start(new GameOptions
    {
        Cloud = cloud,
        Qa = options.Qa,
        Quit = host.Quit,
        OpenStorePage = Slots.Desktop.DesktopStore.OpenStorePage,
        // The sign-in window offers the system's user name; the player types the password.
        SuggestedName = () => Environment.UserName,
    });
}

// Connectivity on the desktop: whether the cloud answers.
Device.WatchConnectivity(options.Cloud ?? embedded!.BaseUrl, TimeSpan.FromSeconds(2));
if (scriptLines is not null)
{
    var runner = new GameObject("Script").AddComponent<ScriptRunner>();
    runner.lines = scriptLines;
    runner.screenshot = host.RequestScreenshot;
    runner.checkFrame = host.RequestFrameCheck;
    runner.quit = host.Quit;
    runner.toWindow = host.DesignToWindow;
}
var exit = host.Run();
if (embedded is not null) await embedded.DisposeAsync();
return exit;

// A pack build that failed on the file system, with the first reason; null for anything else.
static string? FileFault(Exception e) => e switch
{
    IOException or UnauthorizedAccessException => e.Message,
    AggregateException a when a.Flatten().InnerExceptions is var all && all.All(x => x is IOException or UnauthorizedAccessException) => all[0].Message,
    _ => null,
};
