using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The card game on game 1's slot screen, against the real cloud: bet 5 per line on 20 lines,
/// so four bonus marks make a prize of 200. The faces dealt are the scripted draws over [0, 4)
/// (0 Diamond, 1 Leaf, 2 Heart, 3 Clover).
/// </summary>
public sealed class CardGameTests : SlotGameTest
{
    private const int Diamond = 0, Leaf = 1, Heart = 2, Clover = 3;

    private ScriptedDraws _random = null!;

    protected override async Task OnCloudStarted()
    {
        await base.OnCloudStarted();
        GameRandom.Generator = _random = new ScriptedDraws(Seed);
        Player.set_last_bet(5);
        Player.set_last_bet_lines(20);
        CloseWindows();
    }

    private static List<object?> Marks(int count) => Enumerable.Range(0, count).Select(_ => (object?)null).ToList();

    private readonly List<string> _closed = new();

    private Window_GameCard Open(int marks = 4, params int[] faces)
    {
        _random.Script(0, 4, faces);
        WindowManager.show_window(EGameWindow.wnd_bonus_game_card, Marks(marks), d => _closed.Add(d.window_name.ToString()));
        var w = Assert.IsType<Window_GameCard>(WindowManager.current_window!.windowBase);
        Assert.True(Host.RunUntil(() => w.isOpen, 10));
        return w;
    }

    private static string Text(string name) => GameObject.FindInScene(name)!.GetComponent<Label>()!.plainText;

    private string[] Amounts() => [Text("lbl_win_amount"), Text("lbl_x2_amount"), Text("lbl_x4_amount")];

    private static UICardsButtonLocker Locker(string name) => GameObject.FindInScene(name)!.GetComponent<UICardsButtonLocker>()!;

    private static readonly string[] Buttons = ["btn_black", "btn_red", "btn_diamond", "btn_leaf", "btn_heart", "btn_clover", "btn_collect"];

    private bool Closed => _closed.Count > 0;

    [Theory]
    [InlineData(3, "100", "200", "400")]
    [InlineData(4, "200", "400", "800")]
    [InlineData(5, "400", "800", "1600")]
    [InlineData(2, "0", "0", "0")]
    [InlineData(6, "0", "0", "0")]
    public void The_prize_is_the_last_total_bet_times_one_two_or_four_by_the_bonus_marks(int marks, string prize, string x2, string x4)
    {
        var w = Open(marks);
        Assert.Equal([prize, x2, x4], Amounts());
        Assert.Equal("BET UP TO\n[d00000] 5[-] TIMES", w.betTimesLabel!.text);
        Assert.Equal(new Color(0xd0 / 255f, 0, 0), w.betTimesLabel.runs[1].color);
        Assert.Equal(" 5", w.betTimesLabel.runs[1].text);
    }

    [Theory]
    [InlineData("btn_red", Heart, 400f)]
    [InlineData("btn_red", Diamond, 400f)]
    [InlineData("btn_black", Clover, 400f)]
    [InlineData("btn_black", Leaf, 400f)]
    [InlineData("btn_diamond", Diamond, 800f)]
    [InlineData("btn_leaf", Leaf, 800f)]
    [InlineData("btn_heart", Heart, 800f)]
    [InlineData("btn_clover", Clover, 800f)]
    [InlineData("btn_red", Leaf, 0f)]
    [InlineData("btn_red", Clover, 0f)]
    [InlineData("btn_black", Heart, 0f)]
    [InlineData("btn_heart", Diamond, 0f)]
    [InlineData("btn_clover", Leaf, 0f)]
    public void A_bet_multiplies_the_prize_on_its_colour_or_suit_and_loses_it_otherwise(string button, int face, float after)
    {
        var coins = Player.get_monets();
        var w = Open(4, face, Diamond);
        Assert.True(Host.Click(button));
        Host.StepSeconds(1.05f);
        if (after > 0) Assert.Equal(after, w.winAmount);
        Assert.Equal(after > 0 ? (1, 0) : (0, 1), (Plays("Cards win"), Plays("Lose_Double")));
        Host.StepSeconds(1.0f);
        if (after > 0)
        {
            // The count has reached the new prize and the next card waits for a bet.
            Assert.Equal([$"{after:0}", $"{after * 2:0}", $"{after * 4:0}"], Amounts());
            Assert.Equal(" 4", w.betTimesLabel!.runs[1].text);
            Assert.All(Buttons, b => Assert.False(Locker(b).is_locked));
            Assert.Equal(1, w.cardIndex);
            Assert.False(Closed);
        }
        else
        {
            Assert.Equal(["0", "0", "0"], Amounts());
            Host.StepSeconds(1.2f);
            Assert.True(Closed, "a lost card game closes about 1.8 s after its card was judged");
        }
        Assert.Equal(coins, Player.get_monets());
    }

    [Fact]
    public void A_turned_card_shows_its_face_and_goes_onto_the_pile_scaled_down()
    {
        var w = Open(4, Heart, Clover);
        var card = w.cards[0];
        var (back, front) = (card.GetChild(0), card.GetChild(1));
        Assert.Equal("card_heart", front.GetComponent<Sprite>()!.spriteName);
        Assert.True(front.depth < back.depth, "a dealt card lies face down");
        Assert.True(Host.Click("btn_red"));
        Host.StepSeconds(0.2f);
        Assert.True(card.localScale.X > 1.05f, "the turning card lifts towards the player");
        Host.StepSeconds(0.1f);
        Assert.True(front.depth > back.depth, "from a quarter second the front shows");
        Assert.Equal(1, Plays("Card Flip"));
        Host.StepSeconds(1.8f);
        Assert.Equal(new System.Numerics.Vector3(0, 180, 0), card.localEulerAngles);
        Assert.Equal(0.6f, card.localScale.X, 2);
        Assert.Equal(CardGameTemplate.FirstCard.X + 5 * 70f, card.localPosition.X, 2);
        Assert.Equal((60, 61), (back.depth, front.depth));
        // The next card is in play with its own face.
        Assert.Equal("card_clover", w.cards[1].GetChild(1).GetComponent<Sprite>()!.spriteName);
        Assert.Equal(Clover, w.face);
    }

    [Fact]
    public void Presses_while_a_card_turns_do_nothing()
    {
        var w = Open(4, Heart, Leaf);
        Assert.True(Host.Click("btn_red"));
        Host.StepSeconds(0.3f);
        foreach (var b in Buttons)
        {
            var locker = Locker(b);
            Assert.True(locker.is_locked);
            Assert.Equal(ButtonState.Disabled, locker.button!.state);
            Assert.All(locker.gameObject.children.SelectMany(c => c.GetComponentsInChildren<Widget>()), x => Assert.Equal(Color.grey with { a = x.color.a }, x.color));
            Assert.False(Host.Click(b), $"{b} took a click while the card turned");
        }
        Host.StepSeconds(0.3f);
        w.OnClickBlack();
        w.take_win();
        Host.StepSeconds(1.5f);
        // Judged on the first bet only: red on a heart doubles, and nothing was collected.
        Assert.Equal(400f, w.winAmount);
        Assert.Equal(1, Plays("Card Flip"));
        Assert.Equal(0, Plays("get_bonus"));
        Assert.False(Closed);
        Assert.All(Buttons, b => Assert.Equal(ButtonState.Normal, Locker(b).button!.state));
        Assert.All(Locker("btn_heart").gameObject.children.SelectMany(c => c.GetComponentsInChildren<Widget>()), x => Assert.Equal(Color.white with { a = x.color.a }, x.color));
    }

    [Fact]
    public void Five_won_cards_collect_by_themselves_and_credit_five_seconds_after_the_fifth()
    {
        var coins = Player.get_monets();
        var w = Open(4, Heart, Heart, Heart, Heart, Heart);
        for (var card = 0; card < 5; card++)
        {
            Assert.True(Host.Click("btn_red"), $"card {card} took no bet");
            Host.StepSeconds(2.05f);
        }
        Assert.Equal(200f * 32, w.winAmount);
        Assert.Equal(1, Plays("get_bonus"));
        Assert.True(w.coinsParticles!.emitting);
        Assert.True(Locker("btn_collect").is_locked);
        Host.StepSeconds(4.8f);
        Assert.Equal(coins, Player.get_monets());
        Host.StepSeconds(0.3f);
        Assert.Equal(coins + 6400f, Player.get_monets());
        Assert.True(Host.RunUntil(() => Closed, 5));
        Host.StepSeconds(1);
        Assert.Equal(coins + 6400f, Player.get_monets());
    }

    public enum Disturbance { None, SecondCollect, BackKey, CloudDown, DestroyedWhileCounting, HiddenWhileCounting }

    [Theory]
    [InlineData(Disturbance.None)]
    [InlineData(Disturbance.SecondCollect)]
    [InlineData(Disturbance.BackKey)]
    [InlineData(Disturbance.CloudDown)]
    [InlineData(Disturbance.DestroyedWhileCounting)]
    [InlineData(Disturbance.HiddenWhileCounting)]
    public async Task A_collected_prize_is_paid_once_whatever_happens_while_it_counts(Disturbance disturbance)
    {
        var coins = Player.get_monets();
        var w = Open(4, Heart);
        Assert.True(Host.Click("btn_red"));
        Host.StepSeconds(2.05f);
        Assert.True(Host.Click("btn_collect"));
        Host.StepSeconds(1f);
        switch (disturbance)
        {
            case Disturbance.SecondCollect:
                Assert.False(Host.Click("btn_collect"), "the collect button took a second press");
                w.take_win();
                break;
            case Disturbance.BackKey:
                Host.PressBack();
                Assert.Same(w, WindowManager.current_window?.windowBase);
                break;
            case Disturbance.CloudDown:
                await Cloud.DisposeAsync();
                break;
            case Disturbance.DestroyedWhileCounting:
                GameObject.Destroy(WindowManager.current_window!.transform);
                Assert.Equal(coins + 400f, Player.get_monets());
                break;
            case Disturbance.HiddenWhileCounting:
                w.hide();
                break;
        }
        Host.StepSeconds(4.5f);
        Assert.True(Host.RunUntil(() => Closed && WindowManager.current_window is null, 10));
        Host.StepSeconds(1f);
        Assert.Equal(coins + 400f, Player.get_monets());
        Assert.Single(_closed);
        if (disturbance == Disturbance.CloudDown) Cloud = await Slots.Cloud.CloudServer.StartAsync(CloudSettings());
    }

    [Theory]
    [InlineData(0f, 200f)]     // waiting for a bet: the prize so far
    [InlineData(0.5f, 400f)]   // a red bet on a heart turning: judged, then paid
    [InlineData(1.5f, 400f)]   // judged, going onto the pile
    public void A_card_game_destroyed_from_outside_pays_what_the_player_had_won(float afterBet, float paid)
    {
        var coins = Player.get_monets();
        var w = Open(4, Heart, Leaf);
        if (afterBet > 0)
        {
            Assert.True(Host.Click("btn_red"));
            Host.StepSeconds(afterBet);
        }
        GameObject.Destroy(WindowManager.current_window!.transform);
        Host.StepSeconds(3f);
        Assert.Equal(coins + paid, Player.get_monets());
        Assert.True(w.isPaid);
    }

    [Fact]
    public void A_card_game_closed_before_a_collect_pays_nothing()
    {
        var coins = Player.get_monets();
        var w = Open(4, Heart);
        w.hide();
        Assert.True(Host.RunUntil(() => Closed, 5));
        Host.StepSeconds(6f);
        Assert.Equal(coins, Player.get_monets());
        Assert.False(w.isPaid);
    }

    [Fact]
    public void A_lost_card_game_pays_nothing_even_when_destroyed_while_it_counts_down()
    {
        var coins = Player.get_monets();
        Open(4, Leaf);
        Assert.True(Host.Click("btn_red"));
        Host.StepSeconds(1.3f);
        GameObject.Destroy(WindowManager.current_window!.transform);
        Host.StepSeconds(2f);
        Assert.Equal(coins, Player.get_monets());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("marks")]
    [InlineData(42)]
    public void A_card_game_opened_without_bonus_marks_closes_at_once_and_the_queue_goes_on(object? parameter)
    {
        var coins = Player.get_monets();
        var listEmpty = false;
        WindowManager.add_window_to_show_list(EGameWindow.wnd_bonus_game_card, parameter, d => _closed.Add(d.window_name.ToString()));
        WindowManager.add_window_to_show_list(EGameWindow.wnd_bonus_game_card, Marks(3));
        WindowManager.show_windows_list(() => listEmpty = true);
        Host.StepSeconds(0.6f);
        Assert.True(Closed);
        // The next window, a card game with its marks, is on and plays.
        var next = Assert.IsType<Window_GameCard>(WindowManager.current_window?.windowBase);
        Assert.Equal(100f, next.winAmount);
        next.take_win();
        Assert.True(Host.RunUntil(() => listEmpty, 15));
        Assert.Equal(coins + 100f, Player.get_monets());
    }

    [Fact]
    public void The_back_key_leaves_a_card_game_waiting_for_its_bet()
    {
        var w = Open(4, Heart);
        Host.PressBack();
        Host.StepSeconds(1f);
        Assert.Same(w, WindowManager.current_window?.windowBase);
        Assert.True(w.isOpen);
    }

    [Fact]
    public void A_spin_with_three_bonus_marks_opens_the_card_game_and_its_collected_prize_adds_to_the_spin_win()
    {
        CloseWindows();
        Player.set_last_bet(1);
        Player.set_last_bet_lines(1);
        World.card = false;   // the next bonus game is the card game
        var coins = Player.get_monets();
        var levels = Player.get_level();
        // Bonus marks on the top rows of reels 1, 3 and 5, nothing else alike on the one line played.
        NextResult([11, 0, 1], [2, 3, 4], [11, 5, 6], [7, 8, 0], [11, 1, 2]);
        Assert.True(PlaySpin());
        var win = float.Parse(Events.Last(e => e.StartsWith("win ")).Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is Window_GameCard { isOpen: true }, 10));
        var w = (Window_GameCard)WindowManager.current_window!.windowBase!;
        Assert.Equal(1f, w.winAmount);
        // Bet the colour of the card dealt, so the prize doubles; then collect it.
        Assert.True(Host.Click(w.face is 0 or 2 ? "btn_red" : "btn_black"));
        Host.StepSeconds(2.05f);
        Assert.Equal(2f, w.winAmount);
        Assert.True(Host.Click("btn_collect"));
        Assert.True(Host.RunUntil(() => WindowManager.current_window is null, 15));
        Host.StepSeconds(1f);
        Assert.Equal(levels, Player.get_level());
        Assert.Equal(coins - 1f + win + 2f, Player.get_monets(), 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Automatic_play_waits_for_the_card_game_to_be_collected_and_goes_on_past_one_that_cannot_be_made(bool broken)
    {
        CloseWindows();
        Player.set_last_bet(1);
        Player.set_last_bet_lines(1);
        World.card = false;
        if (broken) Templates.Register(nameof(EGameWindow.wnd_bonus_game_card), _ => throw new InvalidOperationException("no card table"));
        NextResult([11, 0, 1], [2, 3, 4], [11, 5, 6], [7, 8, 0], [11, 1, 2]);
        UISpinButton.AutoMode = true;
        try
        {
            Controller.Spin();
            Assert.True(Host.RunUntil(() => Events.Contains("stop"), 20));
            if (!broken)
            {
                Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is Window_GameCard { isOpen: true }, 10));
                Host.StepSeconds(3f);
                Assert.Equal(1, Events.Count(e => e == "spin"));
                Assert.True(Host.Click("btn_collect"));
            }
            Assert.True(Host.RunUntil(() => Events.Count(e => e == "spin") >= 2, 30), "automatic play stalled on the card game");
        }
        finally { UISpinButton.AutoMode = false; }
    }

    [Fact]
    public void Every_picture_of_the_card_game_is_in_the_built_art()
    {
        var w = Open(4);
        var missing = w.gameObject.GetComponentsInChildren<Sprite>(includeInactive: true)
            .Where(s => s.spriteData is null).Select(s => $"{s.gameObject.Path}: {s.atlas?.Name ?? "no atlas"} / {s.spriteName}").ToList();
        var atlas = w.cards[0].GetChild(0).GetComponent<Sprite>()!.atlas!;
        missing.AddRange(w.cardsSprites.Where(face => atlas.GetSprite(face) is null));
        missing.AddRange(new[] { w.starsParticles!, w.coinsParticles! }.Where(p => p.atlas?.GetSprite(p.spriteName) is null).Select(p => p.spriteName));
        Assert.Empty(missing);
        Assert.NotNull(w.window!.GetComponent<TextureWidget>()!.mainTexture);
    }
}
