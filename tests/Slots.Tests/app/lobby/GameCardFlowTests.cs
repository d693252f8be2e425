using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The lobby's deck of game cards in the game started as the desktop starts it, headless,
/// against the real cloud on loopback: taps, keys, windows over the deck, and a game
/// downloaded from its card.
/// </summary>
public sealed class GameCardFlowTests : LaunchedGameTest
{
    private HeadlessHost? _host;
    private HeadlessHost Host => _host ?? throw new InvalidOperationException("the game is not started");

    private static CardDeckInterface Deck => GameObject.FindInScene("deck")!.GetComponent<CardDeckInterface>()!;
    private static PromoItem Item(int game) => GameObject.FindInScene("card" + game)!.GetComponent<PromoItem>()!;

    /// <summary>The game in the lobby as a guest; the test disposes of the host it returns.</summary>
    private HeadlessHost GuestInLobby()
    {
        _host = Launch();
        Host.Clock = SlotGameTest.PacedFrames;
        Host.Step(2);
        Assert.True(Host.Click("btn_later"));
        Assert.True(Host.RunUntil(() => Screen == EScreen.lobby && ScreenManager.IsLoaded, 60), $"stuck on {Screen}");
        // The intro has dealt every card and the deck has come to rest on game 1.
        Assert.True(Host.RunUntil(() => Deck.atRest && Deck.Size() == 3, 10));
        Assert.Equal(1, Deck.GetCurrentCard()!.item!.num);
        return Host;
    }

    /// <summary>Taps a card the way a player does and lets the deck settle.</summary>
    private void Tap(int game)
    {
        Assert.True(Host.Click("card" + game));
        Host.StepSeconds(1.5f);
    }

    [Theory]
    [InlineData("as the lobby opens")]
    [InlineData("as the intro ends")]
    public void PLAY_plays_game_1_while_the_deck_deals_its_cards_and_while_it_turns_back_to_the_front(string moment)
    {
        using var host = Launch();
        _host = host;
        Host.Clock = SlotGameTest.PacedFrames;
        Host.Step(2);
        Assert.True(Host.Click("btn_later"));
        Assert.True(Host.RunUntil(() => Screen == EScreen.lobby && ScreenManager.IsLoaded, 60), $"stuck on {Screen}");
        if (moment == "as the intro ends")
        {
            Assert.True(Host.RunUntil(() => !Deck.dealing, 10));
            Assert.False(Deck.atRest, "the deck turns from the last card dealt back to game 1");
        }
        Assert.True(Host.Click("btn_play"), moment);
        Assert.True(Host.RunUntil(() => Screen == EScreen.slots && ScreenManager.IsLoaded, 30), $"{moment}: on {Screen}");
        Assert.Equal(1, ((ScreenSlots)ScreenManager.current_screen!).num);
    }

    [Fact]
    public void A_tap_on_a_locked_front_card_shows_its_hint_and_changes_nothing_and_a_swipe_hides_it()
    {
        using var host = GuestInLobby();
        Tap(2);
        Assert.Equal(2, Deck.GetCurrentCard()!.item!.num);   // a side card comes to the front, nothing more
        Assert.False(Item(2).hintShown);

        Tap(2);
        var hint = Item(2).infoBar!;
        Assert.True(Item(2).hintShown);
        Assert.Equal(PromoItem.HintShown, hint.localPosition);
        Assert.Equal(EScreen.lobby, Screen);
        Assert.Empty(AssetsDownloader.DownloadTasks);
        Assert.Equal(2, Deck.GetCurrentCard()!.item!.num);
        Assert.False(World.GetBool(AssetsDownloader.FinishKey + "2"));
        // It goes back by itself after its 3.5 s.
        Host.StepSeconds(4f);
        Assert.False(Item(2).hintShown);
        Assert.Equal(PromoItem.HintHidden, hint.localPosition);

        // Shown again, then the deck moves: it goes at once.
        Assert.True(Host.Click("card2"));
        Host.StepSeconds(0.5f);
        Assert.True(Item(2).hintShown);
        Input.KeyPressed(InputKey.Left);
        Host.StepSeconds(0.5f);
        Assert.False(Item(2).hintShown);
        Assert.Equal(3, Deck.GetCurrentCard()!.item!.num);
    }

    [Fact]
    public void The_deck_ignores_keys_and_taps_while_a_window_is_open_and_listens_again_when_it_closes()
    {
        using var host = GuestInLobby();
        Assert.True(CardDeckInterface.isListenInput);
        Assert.True(Host.Click("btn_settings"));
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is { isOpen: true }, 10));
        Assert.False(CardDeckInterface.isListenInput);

        Input.KeyPressed(InputKey.Right);
        Input.Wheel(1);
        Host.StepSeconds(1.5f);
        Assert.Equal(0, Deck.GetCurrentIndex());

        Host.PressBack();
        Assert.True(Host.RunUntil(() => WindowManager.current_window is null, 10));
        Assert.True(CardDeckInterface.isListenInput);
        // Right brings the card on the right to the front; with the ring it wraps round to the last.
        Input.KeyPressed(InputKey.Right);
        Host.StepSeconds(1.5f);
        Assert.Equal(2, Deck.GetCurrentIndex());
        Assert.True(Deck.atRest);
    }

    /// <summary>The real time service, held back until the test lets its answer through.</summary>
    private sealed class HeldTime(ITimeService real) : ITimeService
    {
        public readonly TaskCompletionSource release = new();

        public async Task<DateTime> GetTimeAsync(CancellationToken cancel = default)
        {
            await release.Task;
            return await real.GetTimeAsync(cancel);
        }
    }

    [Fact]
    public void The_deck_ignores_keys_while_the_lobby_fetches_the_time()
    {
        using var host = GuestInLobby();
        var held = new HeldTime(CloudServices.Time!);
        CloudServices.Time = held;
        TimerManager.StartTime();
        Host.Step();
        Assert.False(CardDeckInterface.isListenInput);
        Input.KeyPressed(InputKey.Left);
        Host.StepSeconds(1.5f);
        Assert.Equal(0, Deck.GetCurrentIndex());

        held.release.SetResult();
        // The answer may bring the bonus's window; the deck listens once no window is left.
        Assert.True(Host.RunUntil(() => WindowManager.current_window is null && CardDeckInterface.isListenInput || WindowManager.current_window?.windowBase is { isOpen: true }, 20));
        if (WindowManager.current_window is not null)
        {
            Assert.False(CardDeckInterface.isListenInput);
            Host.PressBack();
            Assert.True(Host.RunUntil(() => WindowManager.current_window is null, 20));
        }
        Assert.True(CardDeckInterface.isListenInput);
        Input.KeyPressed(InputKey.Left);
        Host.StepSeconds(1.5f);
        Assert.Equal(1, Deck.GetCurrentIndex());
    }

    [Fact]
    public void A_swipe_past_the_first_card_shows_the_last_and_a_drag_does_not_tap()
    {
        using var host = GuestInLobby();
        var centre = GameObject.FindInScene("card1")!.worldPosition;
        var from = new System.Numerics.Vector2(centre.X, centre.Y);
        Input.PointerDown(from);
        Host.Step();
        for (var k = 1; k <= 10; k++)
        {
            Input.PointerMove(from - new System.Numerics.Vector2(20 * k, 0));
            Host.Step();
        }
        Assert.True(Deck.isSwiping);
        Input.PointerUp(from - new System.Numerics.Vector2(200, 0));
        Host.StepSeconds(1.5f);
        Assert.Equal(3, Deck.GetCurrentCard()!.item!.num);
        Assert.Equal(EScreen.lobby, Screen);
        Assert.False(Item(3).hintShown);
    }

    [Fact]
    public void Game_2_downloaded_from_its_card_shows_progress_and_opens_its_own_slot_screen()
    {
        using var host = GuestInLobby();
        World.player!.set_level(3);
        Tap(2);
        Assert.Equal(PromoItem.EState.to_download, Item(2).State);
        Assert.True(GameObject.FindInScene("btn_play") is { activeInHierarchy: true });

        Assert.True(Host.Click("card2"));
        Host.Step();
        Assert.True(AssetsDownloader.DownloadTasks.TryGetValue(2, out var task));
        Assert.Same(Item(2).progressBar, task!.progressBar);
        Assert.True(Item(2).progressBar!.gameObject.activeInHierarchy);
        // Some progress shows on the card before the game opens.
        var seen = new List<float>();
        Assert.True(Host.RunUntil(() =>
        {
            if (GameObject.FindInScene("card2")?.GetComponent<PromoItem>() is { progressBar: { } bar } && bar.gameObject.activeInHierarchy) seen.Add(bar.value);
            return Screen == EScreen.slots && ScreenManager.IsLoaded;
        }, 60), $"on {Screen}");
        Assert.Contains(seen, v => v > 0f && v < 1f);

        var screen = (ScreenSlots)ScreenManager.current_screen!;
        Assert.Equal(2, screen.num);
        Assert.Equal("2", UISlotController.instance!.config);
        Assert.True(World.GetBool(AssetsDownloader.FinishKey + "2"));
        Assert.Empty(AssetsDownloader.DownloadTasks);
        // Dressed in game 2's own download.
        Assert.NotNull(screen.marksAtlas!.spriteMaterial?.mainTexture);
        Assert.Equal(File.ReadAllBytes(AssetsDownloader.GamePath(2) + "game_panel_1.webp").Length > 0, screen.game_panel_1!.mainTexture is not null);
        Assert.NotNull(screen.game_panel_1.mainTexture);
        // Game 2 has 25 lines: the markers of lines 26 to 30 are grey, the others in their lines' colours.
        Host.Step(2);
        var markers = new[] { "lines_left", "lines_right" }.SelectMany(n => GameObject.FindInScene(n)!.GetComponentInChildren<UILineBox>()!.markers).ToList();
        Assert.Equal(25, GameData.max_lines_value);
        Assert.Equal(Enumerable.Range(26, 5).Select(n => n.ToString()), markers.Where(m => m.GetComponent<Sprite>()!.color == Color.grey).Select(m => m.GetComponentInChildren<Label>(true)!.text));

        // And a spin plays on it.
        var spins = 0;
        UISlotController.OnSpinEvent += () => spins++;
        Assert.True(Host.Click("btn_spin"));
        Assert.True(Host.RunUntil(() => spins > 0 && !UISlotController.isPlaying, 30));
    }
    [Fact]
    public void The_file_list_moves_a_card_s_bar_and_its_stop_badge_stops_the_download_keeping_the_card_ready_to_start_again()
    {
        // On loopback the whole file list can come in one frame; answers that take a network's
        // while let the frames of the list, and a tap during the files, be seen.
        Cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Cloud = Slots.Cloud.CloudServer.StartAsync(CloudSettings() with { StorageLatency = TimeSpan.FromMilliseconds(40) }).GetAwaiter().GetResult();
        using var host = GuestInLobby();
        World.player!.set_level(3);
        Tap(2);
        Assert.True(Host.Click("card2"));
        Host.Step();
        var task = AssetsDownloader.DownloadTasks[2];
        // The frames of the file list, before any file comes: the bar moves all the same, never back.
        var during = new List<float>();
        Assert.True(Host.RunUntil(() =>
        {
            if (task.count == 0) during.Add(Item(2).progressBar!.value);
            return task.count > 0 || task.isFinished;
        }, 30));
        Assert.Contains(during, v => v > 0f);
        Assert.Equal(during.Order(), during);
        Assert.InRange(during.Max(), 0f, DownloadTask.ListShare + 0.001f);

        // The badge reads "stop download" while the files come; a tap on it stops them.
        var badge = Item(2).downloadSprite!;
        Assert.Equal("stop download", badge.GetComponent<Sprite>()!.spriteName);
        Assert.True(Host.Click(badge.Path));
        Host.Step();
        Assert.False(AssetsDownloader.DownloadTasks.ContainsKey(2));
        Assert.True(task.isFinished);
        Host.StepSeconds(2f);
        Assert.Equal(EScreen.lobby, Screen);
        Assert.False(World.GetBool(AssetsDownloader.FinishKey + "2"));
        Assert.Equal(PromoItem.EState.to_download, Item(2).State);
        Assert.False(Item(2).progressBar!.gameObject.activeInHierarchy);
        Assert.Equal("download", badge.GetComponent<Sprite>()!.spriteName);

        // The card starts it again, from the files already saved.
        Assert.True(Host.Click("card2"));
        Assert.True(Host.RunUntil(() => Screen == EScreen.slots && ScreenManager.IsLoaded, 60), $"on {Screen}");
        Assert.True(World.GetBool(AssetsDownloader.FinishKey + "2"));
    }
}
