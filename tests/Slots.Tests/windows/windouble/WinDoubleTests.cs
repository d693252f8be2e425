using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The double-up offer on the one-line machine: bet 2 on one line, so three plums on the
/// middle row win 10. The draws of the presses are scripted; every other draw stays seeded.
/// </summary>
public sealed class WinDoubleTests : SlotGameTest
{
    protected override int Game => 9;

    private const float Win = 10f, Stake = 2f;

    private ScriptedDraws _draws = null!;
    private int _losses;

    private static int[][] Grid(params int[] middle) => middle.Select((m, i) => new[] { i % 2 == 0 ? 2 : 3, m, 3 }).ToArray();

    private static readonly int[][] Winning = Grid(4, 4, 4, 2, 3), Losing = Grid(2, 3, 2, 3, 2);

    protected override void BeforeScreen()
    {
        GameResources.Current = new LayeredResources(
            new MemoryResources().Text("slotconfig/vk9", File.ReadAllText(Fixture("flat.json"))), GameResources.Default());
        WinDoubleManager.OnDoubleLoseEvent += () => _losses++;
    }

    protected override async Task OnCloudStarted()
    {
        await base.OnCloudStarted();
        Player.set_last_bet(Stake);
        Player.set_last_bet_lines(1);
        GameRandom.Generator = _draws = new ScriptedDraws(Seed);
    }

    private static WinDoubleManager Offer => GameObject.FindInScene("double_up")!.GetComponent<WinDoubleManager>()!;

    private static string OfferText => Offer.labels_win_coins.Single().text;

    private bool Offered => Offer.game && Offer._collider!.enabled && Offer.gameObject.localPosition == WinDoubleManager.OfferedPosition;

    private bool Hidden => !Offer.game && !Offer._collider!.enabled && Offer.gameObject.localPosition == Vector3.Zero;

    /// <summary>A manual spin that wins 10, with the offer slid in.</summary>
    private float WinTen()
    {
        NextResult(Winning);
        Assert.True(PlaySpin());
        Host.StepSeconds(0.3f);
        Assert.True(Offered);
        return Player.get_monets();
    }

    /// <summary>Presses the control as a player does, with the draw <paramref name="draw"/> (below 50 wins).</summary>
    private void Press(int draw)
    {
        _draws.Script(0, 100, draw);
        Assert.True(Host.Click("btn_double"), "the press did not reach the control");
    }

    public static TheoryData<bool, bool, string, bool> Spins => new()
    {
        // manual win, automatic win, manual loss
        { true, false, "10", true },
        { true, true, "10", false },
        { false, false, "0", false },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void A_spin_writes_its_win_and_only_a_manual_win_is_offered(bool wins, bool automatic, string shown, bool offered)
    {
        Offer.labels_win_coins.Single().text = "-";
        UISlotController.SetAutoSpinMode(automatic);
        NextResult(wins ? Winning : Losing);
        Assert.True(PlaySpin());
        UISlotController.SetAutoSpinMode(false);
        Assert.Equal(shown, OfferText);
        Host.StepSeconds(0.3f);
        Assert.Equal(offered, Offered);
        Assert.Equal(!offered, Hidden);
        Assert.Equal(offered ? 1f : 0f, Panel.AlphaOf(Offer.gameObject), 3);
    }

    public static TheoryData<int[], float, string, int> PressSequences => new()
    {
        // draws, coins over the spin's payout afterwards, shown at the end, losses raised
        { new[] { 0, 0, 0, 0 }, 150f, "160", 0 },
        { new[] { 49, 49, 49, 49 }, 150f, "160", 0 },
        { new[] { 99 }, -10f, "0", 1 },
        { new[] { 0, 0, 50 }, -10f, "0", 1 },
        { new[] { 0, 0, 0, 50 }, -10f, "0", 1 },
    };

    [Theory]
    [MemberData(nameof(PressSequences))]
    public void Presses_double_the_win_or_take_it_all_back_then_the_offer_withdraws(int[] draws, float delta, string shown, int losses)
    {
        var paid = WinTen();
        var stake = Win;
        foreach (var draw in draws)
        {
            Assert.True(Offered);
            Press(draw);
            var won = draw < 50;
            stake = won ? stake * 2 : 0;
            // Credited at the press, before the count shows it.
            Assert.Equal(paid - Win + stake, Player.get_monets(), 3);
            Host.StepSeconds(WinDoubleManager.CountSeconds + 0.05f);
            Assert.Equal(stake.ToString(System.Globalization.CultureInfo.InvariantCulture), OfferText);
        }
        Host.StepSeconds(0.3f);
        Assert.True(Hidden);
        Assert.Equal(paid + delta, Player.get_monets(), 3);
        Assert.Equal(shown, OfferText);
        Assert.Equal(losses, _losses);
        Assert.Equal(draws.Count(d => d < 50), Plays(WinDoubleManager.WinClip));
        Assert.Equal(losses, Plays(WinDoubleManager.LoseClip));
        // A lost win stops its lines; a kept one goes on showing them.
        Assert.Equal(losses == 0, Controller.m_lines_manager!.won_lines.Count > 0);

        // No fifth chance, nor one after a loss.
        _draws.Script(0, 100, 0);
        Offer.OnClick();
        Host.StepSeconds(0.6f);
        Assert.Equal(paid + delta, Player.get_monets(), 3);
        Assert.True(Hidden);
    }

    [Fact]
    public void A_lost_press_loses_where_the_caption_paints_both_phases_alike()
    {
        var paid = WinTen();
        Offer.loose_color = Offer.win_color;
        Press(99);
        Assert.Equal(paid - Win, Player.get_monets(), 3);
        Assert.Equal(1, _losses);
    }

    [Fact]
    public void A_press_while_the_win_counts_does_nothing_and_the_next_is_taken_after_it()
    {
        var paid = WinTen();
        Press(0);
        Host.StepSeconds(0.2f);
        _draws.Script(0, 100, 0);
        Assert.False(Host.Click("btn_double"));
        Offer.OnClick();
        Assert.Equal(1, Offer.clk);
        Assert.Equal(paid + Win, Player.get_monets(), 3);
        Host.StepSeconds(0.4f);
        Assert.True(Offered);
        Assert.True(Host.Click("btn_double"));
        Assert.Equal(paid + 3 * Win, Player.get_monets(), 3);
    }

    [Theory]
    [InlineData(0, Win)]
    [InlineData(99, -Win)]
    public void A_spin_started_while_the_win_counts_withdraws_the_offer_and_keeps_the_coins(int draw, float change)
    {
        var paid = WinTen();
        Press(draw);
        Host.StepSeconds(0.1f);
        NextResult(Losing);
        Assert.True(PlaySpin());
        Host.StepSeconds(1f);
        Assert.True(Hidden);
        Assert.Equal(paid + change - Stake, Player.get_monets(), 3);
        Assert.Equal(draw < 50 ? 0 : 1, _losses);
    }

    [Theory]
    [InlineData("back")]
    [InlineData("lobby")]
    public void Leaving_the_screen_while_the_win_counts_pays_the_doubling_once(string how)
    {
        var paid = WinTen();
        Press(0);
        Host.StepSeconds(0.1f);
        if (how == "back") Host.PressBack();
        else ScreenManager.load_screen(EScreen.lobby, null, true);
        Assert.True(Host.RunUntil(() => ScreenManager.current_screen?.GetScreenType() == EScreen.lobby && ScreenManager.IsLoaded));
        Host.StepSeconds(1f);
        Assert.Equal(paid + Win, Player.get_monets(), 3);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(0, true)]
    public void A_boost_withdraws_the_offer_and_its_end_does_not(int boost, bool stays)
    {
        var paid = WinTen();
        Player.set_boost_counter(boost);
        Host.StepSeconds(0.3f);
        Assert.Equal(stays, Offered);
        Assert.Equal(paid, Player.get_monets(), 3);
    }

    [Fact]
    public void The_caption_blinks_while_offered_and_fades_back_when_withdrawn()
    {
        WinTen();
        var caption = Offer.label!;
        var seen = new HashSet<Color>();
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            seen.Add(caption.color);
        }
        Assert.Equal(new HashSet<Color> { Offer.win_color, Offer.loose_color }, seen);
        Press(99);
        Assert.Equal(Offer.loose_color, caption.color);
        Host.StepSeconds(WinDoubleManager.CountSeconds + WinDoubleManager.ColourResetSeconds + 0.1f);
        Assert.Equal(Offer.default_color, caption.color);
    }

    [Fact]
    public void The_offered_control_covers_neither_the_reels_nor_another_control()
    {
        WinTen();
        var plate = Offer.gameObject.Find("double_plate")!;
        var (l, b, r, t) = WorldRect(plate, plate.GetComponent<Widget>()!.localRect);
        // The reels' cells, and the line numbers beside them.
        var (_, cb, _, ct) = Controller.slotPanel!.GetComponent<Panel>()!.worldClip;
        var cells = Controller.reels.Select(reel => reel!.gameObject.TransformPoint(Vector3.Zero).X).ToArray();
        Assert.True(l >= cells.Max() + 85 || r <= cells.Min() - 85 || b >= ct || t <= cb, "the control lies over the reels");
        var markers = GameObject.FindInScene("lines_right")!.GetComponentsInChildren<Widget>().Select(w => WorldRect(w.gameObject, w.localRect)).ToList();
        Assert.NotEmpty(markers);
        Assert.All(markers, m => Assert.True(m.Item3 <= l, "the control lies over the line numbers"));
        Assert.True(l >= -960 && r <= 960 && b >= -540 && t <= 540, "the control leaves the screen");
        var overlapped = Screen.gameObject.GetComponentsInChildren<Collider>()
            .Where(c => !IsUnder(c.gameObject, Offer.gameObject) && c.enabled && c.gameObject.activeInHierarchy)
            .Where(c =>
            {
                var (ol, ob, or, ot) = WorldRect(c.gameObject, c.localBox);
                return ol < r && or > l && ob < t && ot > b;
            })
            .Select(c => c.gameObject.name).ToList();
        Assert.Empty(overlapped);
    }

    private static bool IsUnder(GameObject? o, GameObject root) => o is not null && (o == root || IsUnder(o.parent, root));

    private static (float, float, float, float) WorldRect(GameObject o, (float left, float bottom, float right, float top) r)
    {
        var a = o.TransformPoint(new Vector3(r.left, r.bottom, 0));
        var c = o.TransformPoint(new Vector3(r.right, r.top, 0));
        return (Math.Min(a.X, c.X), Math.Min(a.Y, c.Y), Math.Max(a.X, c.X), Math.Max(a.Y, c.Y));
    }
}
