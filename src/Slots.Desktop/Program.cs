using Slots.App;
using Slots.Desktop;
using Slots.Platform;
using Slots.Player;
using Slots.Tools.Art;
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

// Opening a window without an X display ends the process in native code; say so first.
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("Cannot open the game window: no X display (DISPLAY is not set). Run it from a desktop session, or under Xvfb (xvfb-run).");
    return 2;
}

StaticState.Reset();
if (options.Data is not null) DataPaths.Override = Path.GetFullPath(options.Data);
Prefs.Store = new FilePreferenceStore(DataPaths.DataDirectory);

if (!AssetBuilder.IsComplete(PackPaths.Root)) Log.Info($"Building the game's art and sound in {PackPaths.Root} …");
AssetBuilder.EnsureBuilt(PackPaths.Root);

// The cloud: the embedded server on a free loopback port, or the one named on the command line.
Slots.Cloud.CloudServer? embedded = null;
if (options.Cloud is { } remote) Slots.Platform.Cloud.CloudServices.Connect(Slots.Platform.Cloud.CloudEndpoints.At(remote));
else
{
    embedded = await Slots.Cloud.CloudServer.StartAsync(new Slots.Cloud.CloudSettings { DataDirectory = Path.Combine(DataPaths.DataDirectory, "cloud") });
    Slots.Platform.Cloud.CloudServices.Connect(Slots.Platform.Cloud.CloudEndpoints.At(embedded.BaseUrl));
}
World.player = new PlayerMobile();
World.player.init(null);

var title = GameConfData.Instance.m_AppName;
using var host = new DesktopHost(options);
host.Open(string.IsNullOrEmpty(title) ? "Slots" : title);

Slots.Windows.WindowTemplates.RegisterAll();
var resources = new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
resources.StartLoad();
if (options.Scene == "lobby") DemoScene.BuildLobby(PackPaths.Root);
else DemoScene.Build(PackPaths.Root);
Slots.Windows.InformationTemplates.MarksAtlas = () => DemoScene.MarksAtlas;
if (options.Script is { } script)
{
    var runner = new GameObject("Script").AddComponent<ScriptRunner>();
    runner.lines = File.ReadAllLines(script);
    runner.screenshot = host.RequestScreenshot;
    runner.quit = host.Quit;
}
var exit = host.Run();
if (embedded is not null) await embedded.DisposeAsync();
return exit;
