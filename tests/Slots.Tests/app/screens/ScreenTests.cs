using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

public sealed class ScreenTests : GameTest
{
    private readonly List<EScreen> _loaded = new();

    public ScreenTests()
    {
        Game.StartScreens();
        ScreenManager.OnScreenIsLoaded += _loaded.Add;
        World.player = new PlayerMobile();
        World.player.init(null);
        WindowTemplates.RegisterAll();
        Templates.Register("lobby", parent =>
        {
            var o = new GameObject("lobby", parent);
            o.AddComponent<ScreenLobby>();
            return o;
        });
        Templates.Register("slots", parent =>
        {
            var o = new GameObject("slots", parent);
            var panel = new GameObject("panel", o).AddComponent<TextureWidget>();
            var left = new GameObject("pole_left", o).AddComponent<TextureWidget>();
            var right = new GameObject("pole_right", o).AddComponent<TextureWidget>();
            var win = new GameObject("win", o).AddComponent<Sprite>();
            o.AddComponent(new ScreenSlots { game_panels = [panel], game_poles_fg = [left, right], winSprite = win, marksAtlas = new Atlas("marks") });
            return o;
        });
    }

    [Fact]
    public void A_screen_starts_on_the_next_frame_and_is_never_rebuilt_onto_itself()
    {
        ScreenManager.load_screen(EScreen.lobby, false, false);
        Assert.False(ScreenManager.IsLoaded);
        var first = ScreenManager.current_screen_object;
        Host.Step();
        Assert.True(ScreenManager.IsLoaded);
        Assert.Equal([EScreen.lobby], _loaded);
        Assert.False(((ScreenLobby)ScreenManager.current_screen!).showAd);
        ScreenManager.load_screen(EScreen.lobby, true, false);
        Assert.Same(first, ScreenManager.current_screen_object);
        Assert.Contains(((ScreenLobby)ScreenManager.current_screen!).backgroundMusicName, AssetsDownloader.LobbySounds);
    }

    [Fact]
    public void The_back_key_goes_to_a_listed_window_before_the_screen()
    {
        var exits = 0;
        ScreenLobby.ExitDialog = () => exits++;
        ScreenManager.load_screen(EScreen.lobby);
        Host.Step();
        WindowManager.show_window(EGameWindow.wnd_help);
        Host.StepSeconds(0.5f);
        Host.PressBack();
        Host.StepSeconds(0.5f);
        Assert.Equal(0, exits);
        Assert.Null(WindowManager.current_window);
        Host.PressBack();
        Assert.Equal(1, exits);
    }

    [Fact]
    public void The_slot_screen_goes_back_to_the_lobby_unless_auto_spin_is_on()
    {
        ScreenManager.load_screen(EScreen.slots, 1, false);
        Host.Step();
        var auto = true;
        ScreenSlots.AutoSpinOn = () => auto;
        ScreenSlots.AutoSpinOff = () => auto = false;
        Host.PressBack();
        Assert.Equal(EScreen.slots, ScreenManager.current_screen!.GetScreenType());
        Host.PressBack();
        Host.Step();
        Assert.Equal(EScreen.lobby, ScreenManager.current_screen!.GetScreenType());
        Assert.Equal(1, World.player!.play_times());
    }

    [Fact]
    public async Task The_slot_screen_dresses_itself_from_the_downloaded_files_and_keeps_its_own_look_for_the_missing()
    {
        var dir = Directory.CreateTempSubdirectory("slots-screen-").FullName;
        DataPaths.Override = dir;
        await using (var cloud = await CloudServer.StartAsync(new CloudSettings { DataDirectory = Path.Combine(dir, "cloud") }))
        {
            Game.Connect(CloudEndpoints.At(cloud.BaseUrl));
            AssetsDownloader.Download(1, null);
            Assert.True(Host.RunUntil(() => !AssetsDownloader.DownloadTasks.ContainsKey(1), 30));
        }
        Assert.True(World.GetBool(AssetsDownloader.FinishKey + "1"), string.Join(" | ", ErrorLines));
        File.Delete(AssetsDownloader.GamePath(1) + "game_pole_FG.webp");
        var resources = new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        ScreenManager.load_screen(EScreen.slots, 1, false);
        // The game's six sounds load off the main loop, each in its own time; the lobby's tracks,
        // still coming from the storage, may join them.
        string[] sounds = ["GameMusic", "Big_Win", "Lose_Double", "Win_Double", "Mega_Win", "Win"];
        Assert.True(Host.RunUntil(() => sounds.All(n => resources.sounds.Exists(c => c.name == n)), 30),
            $"sounds {string.Join(", ", resources.sounds.Select(c => c.name))}; errors {string.Join(" | ", ErrorLines)}");
        var screen = (ScreenSlots)ScreenManager.current_screen!;
        Assert.Equal(960f, screen.game_panels[0].width);
        Assert.NotNull(screen.marksAtlas!.texture);
        Assert.Equal(1000, screen.winSprite!.spriteData!.Value.width);
        Assert.All(screen.game_poles_fg, p => Assert.Null(p.mainTexture));   // missing file: the template's look stays
        Assert.Contains(resources.sounds, s => s.name == "Win");
        Scratch.Delete(dir);   // a lobby track may still be on its way into it
    }

    [Fact]
    public void The_bonus_games_alternate_card_first()
    {
        Assert.Equal([EGameWindow.wnd_bonus_game_card, EGameWindow.wnd_bonus_game_box, EGameWindow.wnd_bonus_game_card],
            [World.GetRandomGame(), World.GetRandomGame(), World.GetRandomGame()]);
    }

    [Fact]
    public async Task A_failed_bonus_upload_is_sent_again_with_its_last_value()
    {
        // Nobody signed in: the cloud refuses every write to the record.
        var dir = Directory.CreateTempSubdirectory("slots-screen-").FullName;
        await using var cloud = await CloudServer.StartAsync(new CloudSettings { DataDirectory = Path.Combine(dir, "cloud") });
        Game.Connect(CloudEndpoints.At(cloud.BaseUrl));
        World.AnonymousRealUserId = "device-1";
        World.UploadBonusCounter(2);
        var first = World.bonusCounterUpload!;
        Assert.True(Host.RunUntil(() => first.IsCompleted, 30));
        World.RetryUploads();
        Assert.NotSame(first, World.bonusCounterUpload);
        Assert.Equal(2, World.bonusCounter);
        var pending = World.bonusCounterUpload!;
        World.UploadBonusCounter(3);   // a newer value replaces the pending one
        Assert.Equal(3, World.bonusCounter);
        Assert.NotSame(pending, World.bonusCounterUpload);
    }

    [Theory]
    [InlineData(-1, true, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    public void Boolean_preferences_with_a_default(int stored, bool fallback, bool expected)
    {
        if (stored >= 0) Prefs.SetInt("flag", stored);
        Assert.Equal(expected, World.GetBool("flag", fallback));
    }
}
