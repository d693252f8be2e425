using Slots.Engine;
using Slots.Engine.Cloud;

namespace Slots.App;

/// <summary>
/// The one place the game is put together: the cloud clients, the templates, the host's hooks,
/// the screen manager and the start-up. Hosts and tests start the game here and nowhere else.
/// </summary>
public static class Game
{
    /// <summary>The scene's root objects.</summary>
    public const string ScreensName = "Screens", WorldName = "World";

    /// <summary>Starts the whole game: composed, then the start-up, which signs in and opens the login screen.</summary>
    public static StartUp Start(GameOptions options)
    {
        Compose(options);
        StartScreens();
        return new GameObject(WorldName).AddComponent<StartUp>();
    }

    /// <summary>
    /// The game without its screens and start-up, for a test or benchmark that makes the player
    /// and opens a screen itself: the clients connected (where the options say), the templates
    /// registered and the host's hooks in place.
    /// </summary>
    public static void Compose(GameOptions options)
    {
        if (options.Cloud is { } cloud) Connect(cloud);
        AppTemplates.RegisterAll(qa: options.Qa);
        if (options.Quit is { } quit) ExitDialog.OnQuit = quit;
        if (options.OpenStorePage is { } store) Device.OpenStorePage = store;
        if (options.SuggestedName is { } name) Window_SignIn.SuggestedName = name;
    }

    /// <summary>Points the cloud clients at a service, as at start; a test also moves them mid-run.</summary>
    public static void Connect(CloudEndpoints endpoints) => CloudServices.Connect(endpoints);

    /// <summary>The screen manager, which every screen loads into.</summary>
    public static ScreenManager StartScreens() => new GameObject(ScreensName).AddComponent<ScreenManager>();
}
