using System.Globalization;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>The chest game on the slot screen, opened as a spin opens it, with bet 2 on 10 lines.</summary>
public sealed class ChestGameTests : SlotGameTest
{
    protected override async Task OnCloudStarted()
    {
        await base.OnCloudStarted();
        Player.set_last_bet(2);
        Player.set_last_bet_lines(10);
    }

    private Window_GameBox Open()
    {
        WindowManager.show_window(EGameWindow.wnd_bonus_game_box);
        var window = Assert.IsType<Window_GameBox>(WindowManager.current_window?.windowBase);
        Host.StepSeconds(1.1f);
        return window;
    }

    private static bool Gone(Window_GameBox w) => w.isDestroyed && WindowManager.current_window is null;

    private static float Prize(Window_GameBox w, int box) => w.boxes[box - 1].bonus!.count;

    [Theory]
    [InlineData(2f, 10, new[] { 80f, 160f, 240f, 120f, 200f, 280f })]
    [InlineData(0.25f, 1, new[] { 1f, 2f, 3f, 1.5f, 2.5f, 3.5f })]   // prizes of a fraction of a coin keep it
    public void The_six_prizes_of_the_last_total_bet_lie_once_each_in_the_six_chests(float bet, int lines, float[] prizes)
    {
        Player.set_last_bet(bet);
        Player.set_last_bet_lines(lines);
        Assert.Equal(prizes, Window_GameBox.Prizes(bet * lines).Select(p => p.count));
        var w = Open();
        Assert.Equal(Enumerable.Range(1, 6).Select(i => $"box_{i}"), w.boxes.Select(b => b.gameObject.name));
        Assert.Equal(prizes.Order(), w.boxes.Select(b => b.bonus!.count).Order());
        // Each chest's display reads its own prize, unseen until the pick.
        Assert.All(w.boxes, b =>
        {
            Assert.Equal("+ " + b.bonus!.count.ToString(CultureInfo.InvariantCulture), b.wonLabel!.text);
            Assert.Equal("coin in", b.wonSprite!.spriteName);
            Assert.Equal(0f, b.wonLabel.alpha);
        });
        // The richest chest, once its prize has counted up.
        var richest = w.boxes.MaxBy(b => b.bonus!.count)!;
        Assert.True(Host.Click(richest.gameObject.name));
        Host.StepSeconds(BoxItemController.OpenSeconds + BoxItemController.PrizeSeconds + 0.1f);
        var prize = prizes.Max().ToString(CultureInfo.InvariantCulture);
        Assert.Equal("+ " + prize, richest.wonLabel!.text);
        Assert.Equal($"YOU WIN [f6c026]{prize}[-] COINS", w.totalLabel!.text);
    }

    [Fact]
    public void The_closed_chests_fade_in_and_the_pictures_go_with_the_window()
    {
        var w = Open();
        Assert.All(w.boxes, b =>
        {
            Assert.Equal(BoxGameController.ClosedTexture, b.texture_close_box!.texture!.name);
            Assert.Equal(1f, b.texture_close_box.alpha, 3);
            Assert.Equal(BoxGameController.OpenTexture, b.texture_open_box!.texture!.name);
            Assert.True(b.texture_open_box.alpha < 0.02f);
        });
        Assert.True(Host.Click("box_3"));
        Assert.True(Host.RunUntil(() => Gone(w), 20));
        foreach (var name in new[] { BoxGameController.ClosedTexture, BoxGameController.OpenTexture, BoxGameController.WonTexture, BoxGameController.GlowTexture })
            Assert.Null(ResourcesDownloader.GetFromCache(name));
    }

    /// <summary>From the click: the chest opens and pays, a second later the rest reveal, three seconds later the window closes.</summary>
    [Fact]
    public void A_pick_pays_when_its_chest_opens_then_the_others_reveal_and_the_window_closes()
    {
        var w = Open();
        var coins = Player.get_monets();
        Assert.True(Host.Click("box_2"));
        var picked = w.boxes[1];
        Host.StepSeconds(BoxItemController.OpenSeconds - 0.1f);
        Assert.Equal(coins, Player.get_monets());
        Host.StepSeconds(0.2f);
        Assert.Equal(coins + Prize(w, 2), Player.get_monets());
        Assert.True(picked.this_win);
        Host.StepSeconds(0.5f);
        Assert.Equal(1f, picked.wonLabel!.alpha, 2);
        Assert.Equal(1.6f, picked.wonObject!.localScale.X, 2);
        Assert.All(w.boxes.Where(b => b != picked), b => Assert.Equal(0f, b.wonLabel!.alpha));
        Assert.Equal([1, 1], new[] { BoxItemController.OpenSound, "sfx_alchemy_game_over" }.Select(Plays));
        // The picked chest shows its gold in a halo; the others are still shut.
        Assert.Equal(BoxGameController.WonTexture, picked.texture_open_box!.texture!.name);
        Assert.Equal(BoxGameController.GlowTexture, picked.glow!.texture!.name);
        Assert.True(picked.glow.gameObject.activeSelf);
        Assert.All(w.boxes.Where(b => b != picked), b => Assert.False(b.glow!.gameObject.activeSelf));
        Host.StepSeconds(0.5f);   // a second after the chest opened
        Assert.All(w.boxes.Where(b => b != picked), b =>
        {
            Assert.Equal(1f, b.wonLabel!.alpha);
            Assert.False(b.this_win);
        });
        Host.StepSeconds(2.9f);
        Assert.Same(w, WindowManager.current_window?.windowBase);
        Host.StepSeconds(0.2f + WindowBase.CloseSeconds + 0.1f);
        Assert.True(Gone(w));
        Assert.Equal(coins + Prize(w, 2), Player.get_monets());
    }

    public static TheoryData<string, float> Interruptions => new()
    {
        { "none", 0f },
        { "back", 0.2f },          // while the chest opens
        { "back", 2.5f },          // after the reveal
        { "destroy", 0.2f },       // before the opening has paid
        { "destroy", 0.8f },       // while the prize counts up
        { "destroy", 2.5f },
        { "cloud down", 0f },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public async Task A_pick_is_paid_exactly_once_whatever_befalls_the_window(string what, float at)
    {
        var w = Open();
        var coins = Player.get_monets();
        var credits = new List<float>();
        Slots.Player.Player.onPlayerMoneyChanged += (from, to) => credits.Add(to - from);
        if (what == "cloud down") await Cloud.DisposeAsync();
        if (what == "back") Host.PressBack();   // before the pick too
        Assert.True(Host.Click("box_4"));
        Host.StepSeconds(at);
        switch (what)
        {
            case "back":
                Host.PressBack();
                Host.Step();
                Assert.Same(w, WindowManager.current_window?.windowBase);
                Assert.False(w.isDestroyed);
                break;
            case "destroy":
                GameObject.Destroy(WindowManager.current_window!.transform);
                break;
        }
        Assert.True(Host.RunUntil(() => Gone(w), 20));
        Host.StepSeconds(2);
        Assert.Equal([Prize(w, 4)], credits);
        Assert.Equal(coins + Prize(w, 4), Player.get_monets());
        Assert.Empty(WindowManager.windowsList);
        if (what == "cloud down")
        {
            Cloud = await Slots.Cloud.CloudServer.StartAsync(CloudSettings());
            return;
        }
        // The cloud holds the same coins: the prize went up once as well.
        Assert.True(Host.RunUntil(() => Player.currentTasks.All(t => t is null || t.IsCompleted), 10));
        var stored = await CloudServices.Database!.GetJsonAsync($"users/{World.RecordKey}/money");
        Assert.Equal(Player.get_monets(), float.Parse(stored, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_second_pick_does_nothing()
    {
        var w = Open();
        var coins = Player.get_monets();
        Assert.True(Host.Click("box_1"));
        // The other chests no longer take the pointer, and a click that reaches one anyway is ignored.
        Assert.False(Host.Click("box_5"));
        w.boxes[4].OnClick();
        Host.StepSeconds(BoxItemController.OpenSeconds + 0.1f);
        w.boxes[5].OnClick();
        w.boxes[0].OnClick();
        Assert.True(Host.RunUntil(() => Gone(w), 20));
        Assert.Equal(coins + Prize(w, 1), Player.get_monets());
        Assert.Same(w.boxes[0], w.picked);
        Assert.Equal([true, false, false, false, false, false], w.boxes.Select(b => b.this_win));
    }

    [Fact]
    public void Every_order_of_the_six_prizes_is_equally_likely()
    {
        // 720 orders with 100 expected draws each; with the seed the test gives the same answer every run.
        const int Draws = 72_000;
        var orders = new Dictionary<string, int>();
        GameRandom.Generator = new Random(20261224);
        var prizes = Window_GameBox.Prizes(1).Select(p => p.count).ToArray();
        for (var i = 0; i < Draws; i++)
        {
            var key = string.Join(",", Window_GameBox.Shuffle(prizes));
            orders[key] = orders.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(720, orders.Count);
        Assert.InRange(ChiSquared(orders.Values, 720, Draws), 0, Critical(719));

        // The same measure rejects the well-known biased shuffle (every position swaps with any), so it has the power to see one.
        var random = new Random(20261224);
        var biased = new Dictionary<string, int>();
        for (var i = 0; i < Draws; i++)
        {
            var list = prizes.ToArray();
            for (var k = 0; k < list.Length; k++)
            {
                var j = random.Next(0, list.Length);
                (list[k], list[j]) = (list[j], list[k]);
            }
            var key = string.Join(",", list);
            biased[key] = biased.GetValueOrDefault(key) + 1;
        }
        Assert.True(ChiSquared(biased.Values, 720, Draws) > Critical(719));
    }

    private static double ChiSquared(IEnumerable<int> counts, int cells, int draws)
    {
        var expected = (double)draws / cells;
        var seen = counts.ToList();
        var missing = cells - seen.Count;
        return seen.Sum(c => (c - expected) * (c - expected) / expected) + missing * expected;
    }

    /// <summary>The chi-squared value exceeded by chance one time in a thousand (Wilson–Hilferty).</summary>
    private static double Critical(int degrees)
    {
        const double z = 3.09;
        var a = 2.0 / (9 * degrees);
        return degrees * Math.Pow(1 - a + z * Math.Sqrt(a), 3);
    }
}

/// <summary>
/// Whole spins on the one-line machine (bet 10 on one line; mark 4 pays 5 stakes for three,
/// mark 11 is the bonus mark) that start the chest game.
/// </summary>
public sealed class ChestGameSpinTests : SlotGameTest
{
    protected override int Game => 9;

    protected override void BeforeScreen() =>
        GameResources.Current = new LayeredResources(
            new MemoryResources().Text("slotconfig/vk9", File.ReadAllText(Fixture("flat.json"))), GameResources.Default());

    protected override async Task OnCloudStarted()
    {
        await base.OnCloudStarted();
        Player.set_last_bet(10);
        Player.set_last_bet_lines(1);
        // The bonus games take turns and the card game comes first: make this one the chest's turn.
        World.card = true;
    }

    // Three of mark 4 on the middle row for 50 coins, and three bonus marks off the line.
    private static readonly int[][] WinWithBonus = [[11, 4, 3], [3, 4, 3], [2, 4, 11], [3, 2, 3], [11, 3, 2]];
    private static readonly int[][] Losing = [[2, 2, 3], [3, 3, 3], [2, 2, 3], [3, 3, 3], [2, 2, 3]];

    private Window_GameBox? Chest => WindowManager.current_window?.windowBase as Window_GameBox;

    [Fact]
    public void A_spin_with_three_bonus_marks_opens_the_chest_game_and_pays_the_win_and_the_pick()
    {
        var coins = Player.get_monets();
        NextResult(WinWithBonus);
        Assert.True(PlaySpin());
        Assert.Equal("win 50", Events.Last());
        Assert.True(Host.RunUntil(() => Chest is { isOpen: true }, 10));
        var chest = Chest!;
        Assert.True(Host.Click("box_6"));
        var prize = chest.boxes[5].bonus!.count;
        Assert.Contains(prize, Window_GameBox.PrizeStakes.Select(s => s * 10f));
        Assert.True(Host.RunUntil(() => chest.isDestroyed, 20));
        Host.StepSeconds(1);
        Assert.Equal(coins - 10 + 50 + prize, Player.get_monets(), 3);
    }

    /// <summary>Automatic play waits for the chest game and goes on once it closes; a chest game that cannot be made does not hold it up.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Automatic_play_goes_on_after_the_chest_game(bool buildable)
    {
        if (!buildable) Templates.Register(nameof(EGameWindow.wnd_bonus_game_box), _ => throw new InvalidOperationException("broken chest"));
        NextResult(WinWithBonus);
        NextResult(Losing);
        UISlotController.SetAutoSpinMode(true);
        Controller.Spin();
        Assert.True(Host.RunUntil(() => Events.Count(e => e == "spin") == 2 || Chest is { isOpen: true }, 20));
        if (buildable)
        {
            Host.StepSeconds(10);
            Assert.Equal(1, Events.Count(e => e == "spin"));
            Assert.True(Host.Click("box_1"));
        }
        Assert.True(Host.RunUntil(() => Events.Count(e => e == "spin") == 2, 20));
        UISlotController.SetAutoSpinMode(false);
        Assert.Null(Chest);
    }
}

/// <summary>The start window of the further bonus screen, over the slot screen.</summary>
public sealed class BonusGameWindowTests : SlotGameTest
{
    private sealed class Match3Screen : ScreenBase
    {
        public override EScreen GetScreenType() => EScreen.match3;
    }

    [Theory]
    [InlineData("start", true)]
    [InlineData("back", true)]
    [InlineData("start", false)]
    [InlineData("back", false)]
    public void Closing_it_opens_the_bonus_screen_where_the_game_has_one(string how, bool screenExists)
    {
        if (screenExists)
            Templates.Register(nameof(EScreen.match3), parent =>
            {
                var o = new GameObject("match3 screen", parent);
                o.AddComponent<Match3Screen>();
                return o;
            });
        WindowManager.show_window(EGameWindow.wnd_bonus_game);
        var w = Assert.IsType<Window_BonusGame>(WindowManager.current_window?.windowBase);
        Assert.True(Host.RunUntil(() => w.isOpen, 5));
        if (how == "start") Assert.True(Host.Click("btn_start"));
        else Host.PressBack();
        Assert.True(Host.RunUntil(() => w.isDestroyed, 5));
        Host.Step();
        Assert.Null(WindowManager.current_window);
        // Without that screen the player stays on the reels instead of on an empty scene.
        Assert.Equal(screenExists ? EScreen.match3 : EScreen.slots, ScreenManager.current_screen?.GetScreenType());
        Assert.Equal(screenExists, ErrorLines.Count == 0);
        Assert.True(ScreenManager.IsLoaded);
    }
}
