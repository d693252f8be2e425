using System.Reflection;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The boost button, its panel and what the panel sells, on the one-line machine: bet 40 on
/// one line, so three plums on the middle row win 200.
/// </summary>
public sealed class BoostPanelTests : SlotGameTest
{
    protected override int Game => 9;

    private const float Stake = 40f, Win = 200f;

    /// <summary>How long the panel takes to slide either way.</summary>
    private const float Slide = 0.4f;

    private static int[][] Grid(params int[] middle) => middle.Select((m, i) => new[] { i % 2 == 0 ? 2 : 3, m, 3 }).ToArray();

    private static readonly int[][] Winning = Grid(4, 4, 4, 2, 3);

    protected override void BeforeScreen() =>
        GameResources.Current = new LayeredResources(
            new MemoryResources().Text("slotconfig/vk9", File.ReadAllText(Fixture("flat.json"))), GameResources.Default());

    protected override async Task OnCloudStarted()
    {
        await base.OnCloudStarted();
        Player.set_last_bet(Stake);
        Player.set_last_bet_lines(1);
    }

    private static SlotBoostButton Boost => GameObject.FindInScene("btn_boost")!.GetComponent<SlotBoostButton>()!;

    private bool Tap(string name) => Host.Click(name);

    /// <summary>The slot screen built again, as leaving it and coming back builds it.</summary>
    private void Rebuild() => Rebuild(Host, Game);

    internal static void Rebuild(HeadlessHost host, int game)
    {
        ScreenManager.load_screen(EScreen.lobby);
        host.Step();
        ScreenManager.load_screen(EScreen.slots, game, false);
        host.Step(2);
    }

    private void OpenPanel()
    {
        Assert.True(Tap("btn_boost"), "the boost button is covered");
        Assert.True(Host.RunUntil(() => Boost.canHidePanel, 10), "the panel did not finish sliding in");
    }

    private bool IsGrey(SlotBoostButton b) =>
        !b.m_collider!.enabled && b.spriteIco!.color == SlotBoostButton.GreyColor && b.labelBoost!.color == SlotBoostButton.GreyColor;

    private bool IsWhite(SlotBoostButton b) => b.m_collider!.enabled && b.spriteIco!.color == Color.white && !b.isGrey;

    public static TheoryData<string, int, int[], bool> Greying => new()
    {
        { "made with a boost armed", 3, [], true },
        { "made without one", 0, [], false },
        { "a boost armed while it shows", 0, [2], true },
        { "set to 0 while it shows", 0, [0], false },
        { "armed, then paid back to 0", 0, [2, 0], true },
        { "made armed, then paid back to 0", 5, [0], true },
    };

    [Theory]
    [MemberData(nameof(Greying))]
    public void The_button_greys_while_a_boost_is_armed_and_stays_grey_until_made_again(string why, int atCreation, int[] changes, bool grey)
    {
        Player.set_boost_counter(atCreation);
        Rebuild();
        foreach (var c in changes) Player.set_boost_counter(c);
        var b = Boost;
        Assert.True(grey ? IsGrey(b) : IsWhite(b), why);
        // A tap reaches the button only when it is not grey, and only then brings the panel.
        Assert.Equal(!grey, Tap("btn_boost"));
        Host.Step();
        Assert.Equal(!grey, b.boost_panel is not null);
    }

    [Fact]
    public void A_greyed_button_is_white_again_once_the_screen_is_made_again_without_a_boost()
    {
        Player.set_boost_counter(2);
        Player.set_boost_counter(0);
        Assert.True(IsGrey(Boost));
        Assert.Equal(SlotBoostButton.UsedText, Boost.labelBoost!.text);
        Rebuild();
        Assert.True(IsWhite(Boost));
        Assert.Equal(SlotBoostButton.ReadyText, Boost.labelBoost!.text);
    }

    [Fact]
    public void The_panel_slides_in_over_four_tenths_then_out_and_is_gone()
    {
        var b = Boost;
        Assert.True(Tap("btn_boost"));
        Assert.Equal(1, Plays(SlotBoostButton.SlideClip));
        var started = Time.time - Time.deltaTime;
        var panel = b.boost_panel!;
        Assert.Same(b.gameObject.parent, panel.parent);
        Assert.Equal(System.Numerics.Vector3.One, panel.localScale);
        Assert.False(b.canHidePanel);

        // Half way: between its two places, and a second tap changes nothing.
        Host.StepSeconds(0.2f - Time.deltaTime);
        var x = panel.localPosition.X;
        Assert.InRange(x, b.start_position.X + 1, b.finish_position.X - 1);
        Assert.True(Tap("btn_boost"));
        Assert.Same(panel, b.boost_panel);
        Assert.False(b.canHidePanel);
        Assert.Equal(1, Plays(SlotBoostButton.SlideClip));

        Assert.True(Host.RunUntil(() => b.canHidePanel, 10));
        Assert.InRange(Time.time - started, Slide - 1e-3f, Slide + 2 / 60f);
        Assert.Equal(b.finish_position, panel.localPosition);
        Assert.All(panel.GetComponentsInChildren<ButtonMessage>(true), m => Assert.Same(b.gameObject, m.target));

        Assert.True(Tap("btn_boost"));
        var hiding = Time.time - Time.deltaTime;
        Assert.True(Host.RunUntil(() => b.boost_panel is null, 10));
        Assert.InRange(Time.time - hiding, Slide - 1e-3f, Slide + 2 / 60f);
        Assert.True(panel.isDestroyed);
        Assert.False(b.canHidePanel);
        Assert.Null(GameObject.FindInScene(BoostPanelTemplate.PanelTemplate));

        // And it comes again.
        OpenPanel();
        Assert.NotSame(panel, b.boost_panel);
    }

    [Fact]
    public void The_panel_s_buttons_reach_the_boost_button_only_once_it_has_slid_in()
    {
        Player.update_crystals(100);
        Assert.True(Tap("btn_boost"));
        Host.StepSeconds(0.1f);
        // Still sliding: its buttons serve nobody yet.
        Host.Click("btn_boost_shop");
        Host.Click("btn_boost_x2");
        Assert.Null(WindowManager.current_window);
        Assert.Equal(0, Player.get_boost_counter());

        Assert.True(Host.RunUntil(() => Boost.canHidePanel, 10));
        Assert.True(Tap("btn_boost_shop"));
        Assert.Equal(EGameWindow.wnd_add_gems, WindowManager.current_window?.window_name);
        Assert.Equal(100, Player.get_crystals());
    }

    public static TheoryData<int, int, bool> Purchases => new()
    {
        // multiplier, crystals held, bought
        { 2, 5, true },
        { 3, 10, true },
        { 5, 20, true },
        { 5, 47, true },
        { 2, 4, false },
        { 3, 9, false },
        { 5, 19, false },
        { 5, 0, false },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_boost_costs_its_crystals_and_multiplies_the_next_win_or_sends_to_the_crystal_shop(int multiplier, int crystals, bool bought)
    {
        var price = BoostOffers.PriceOf(multiplier)!.Value;
        Player.update_crystals(crystals);
        OpenPanel();
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture),
            GameObject.FindInScene("btn_boost_x" + multiplier)!.FindDeep("lbl_cost")!.GetComponent<Label>()!.text);
        Assert.True(Tap("btn_boost_x" + multiplier));
        Host.Step();

        if (!bought)
        {
            Assert.Equal(EGameWindow.wnd_add_gems, WindowManager.current_window?.window_name);
            Assert.Equal(crystals, Player.get_crystals());
            Assert.Equal(0, Plays(SlotBoostButton.ArmedClip));
            Assert.Equal(0, Player.get_boost_counter());
            Assert.True(IsWhite(Boost));
            Assert.NotNull(Boost.boost_panel);
            return;
        }

        Assert.Null(WindowManager.current_window);
        Assert.Equal(1, Plays(SlotBoostButton.ArmedClip));
        Assert.Equal(crystals - price, Player.get_crystals());
        Assert.Equal(multiplier, Player.get_boost_counter());
        Assert.True(IsGrey(Boost));
        Assert.Equal(BoostOffers.ArmedText(multiplier), Boost.labelBoost!.text);
        Assert.True(Boost.armedBadge!.activeSelf);
        Assert.Equal("×" + multiplier, Boost.armedLabel!.text);
        Assert.True(Host.RunUntil(() => Boost.boost_panel is null, 10), "the panel did not go away");

        var coins = Player.get_monets();
        NextResult(Winning);
        Assert.True(PlaySpin());
        Assert.Equal(coins - Stake + Win * multiplier, Player.get_monets(), 3);
        Assert.Equal($"win {Win * multiplier:0.##}", Events.Last());
        Assert.Equal(0, Player.get_boost_counter());
        Assert.False(Boost.armedBadge!.activeSelf);
    }

    public static TheoryData<string> Refusals => new() { "a boost armed", "a spin running" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Nothing_is_sold_while_a_boost_is_armed_or_a_spin_runs(string why)
    {
        Player.update_crystals(100);
        OpenPanel();
        if (why == "a boost armed") Player.set_boost_counter(3);
        else Controller.Spin();
        Host.Step();
        var panel = Boost.boost_panel;
        // The offers take no press, and the message itself is refused.
        if (GameObject.FindInScene("btn_boost_x2") is { activeInHierarchy: true }) Host.Click("btn_boost_x2");
        Boost.BuyBoost(2);
        Assert.Equal(100, Player.get_crystals());
        Assert.Equal(why == "a boost armed" ? 3 : 0, Player.get_boost_counter());
        Assert.Null(WindowManager.current_window);
        if (why == "a boost armed")
        {
            // Its button greyed, the panel could not be put away by a tap: it goes by itself.
            Assert.True(Host.RunUntil(() => Boost.boost_panel is null, 10));
            Assert.True(panel!.isDestroyed);
        }
    }

    [Fact]
    public void The_extra_marks_plate_fades_out_while_the_double_up_offer_takes_its_place()
    {
        var plate = GameObject.FindInScene("extra_marks")!.GetComponent<Panel>()!;
        Host.Step();
        Assert.Equal(1f, plate.alpha);
        NextResult(Winning);
        Assert.True(PlaySpin());
        CloseWindows();
        Host.StepSeconds(0.5f);
        Assert.Equal(0f, plate.alpha, 3);
        // The next spin withdraws the offer, and the plate comes back.
        NextResult(Grid(2, 3, 2, 3, 2));
        Assert.True(PlaySpin());
        Host.StepSeconds(0.5f);
        Assert.Equal(1f, plate.alpha, 3);
    }

    [Fact]
    public void The_panel_shows_the_crystals_held_as_they_change()
    {
        Player.update_crystals(12);
        OpenPanel();
        var label = Boost.boost_panel!.FindDeep("lbl_boost_crystals")!.GetComponent<Label>()!;
        Assert.Equal("12", label.text);
        Player.update_crystals(1000);
        Assert.Equal("1,012", label.text);
    }
}

/// <summary>The extra-marks plate on game 1's slot screen.</summary>
public sealed class ExtraMarkDisplayTests : SlotGameTest
{
    private static ExtraMarkCountWndController Display => GameObject.FindInScene("extra_marks")!.GetComponent<ExtraMarkCountWndController>()!;

    private static string[] Shown(ExtraMarkCountWndController d) =>
        [d.labelScatterCount!.text, d.labelWildCount!.text, d.labelBonusCount!.text];

    private string[] Held() =>
        [.. new[] { Player.get_extra_scatter_count(), Player.get_extra_wild_count(), Player.get_extra_bonus_count() }.Select(n => n.ToString())];

    public static TheoryData<string> Changes => new()
    {
        // kind:delta, in order
        "scatter:3",
        "wild:1",
        "bonus:2",
        "scatter:2,wild:5,bonus:1",
        "bonus:4,bonus:-1,scatter:7,wild:12,wild:-12",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_plate_shows_all_three_counts_after_every_change_of_any(string changes)
    {
        var d = Display;
        Assert.Equal(["0", "0", "0"], Shown(d));
        foreach (var change in changes.Split(','))
        {
            var (kind, delta) = (change.Split(':')[0], int.Parse(change.Split(':')[1]));
            switch (kind)
            {
                case "scatter": Player.update_extra_scatter_count(delta); break;
                case "wild": Player.update_extra_wild_count(delta); break;
                default: Player.update_extra_bonus_count(delta); break;
            }
            Assert.Equal(Held(), Shown(d));
        }
    }

    [Fact]
    public void The_plate_shows_the_player_s_counts_whatever_the_event_names()
    {
        var d = Display;
        // Counts that changed without a word, then an event naming another kind, with a count of its own.
        Prefs.SetInt(Slots.Player.Player.KEY_EXTRA_WILD_COUNT, 4);
        Prefs.SetInt(Slots.Player.Player.KEY_EXTRA_BONUS_COUNT, 6);
        Slots.Player.Player.ExtraMarksCountChangedEvent(EExtraMarkType.scatter, 99);
        Assert.Equal(["0", "4", "6"], Shown(d));
    }

    [Fact]
    public void A_plate_made_while_marks_are_held_shows_them_at_once()
    {
        Player.update_extra_scatter_count(1);
        Player.update_extra_wild_count(2);
        Player.update_extra_bonus_count(3);
        BoostPanelTests.Rebuild(Host, Game);
        Assert.Equal(["1", "2", "3"], Shown(Display));
    }

    [Fact]
    public void A_settled_spin_uses_one_of_each_and_the_plate_follows()
    {
        Player.update_extra_scatter_count(2);
        Player.update_extra_wild_count(1);
        Player.update_extra_bonus_count(3);
        Assert.True(PlaySpin());
        CloseWindows();
        Assert.Equal(["1", "0", "2"], Shown(Display));
    }

    [Fact]
    public void The_plate_carries_the_machine_s_own_special_marks()
    {
        Host.Step(2);
        var marks = Controller.m_slot!.marks_info.Values.OrderBy(m => m.id).ToList();
        foreach (var kind in new[] { EExtraMarkType.scatter, EExtraMarkType.wild, EExtraMarkType.bonus })
        {
            var picture = GameObject.FindInScene("extra_mark_" + kind)!.GetComponent<Sprite>()!;
            Assert.Same(Controller.marksAtlas, picture.atlas);
            Assert.Equal(marks.First(m => m.markType == kind).spriteName, picture.spriteName);
            Assert.NotNull(picture.spriteData);
        }
    }

    private static bool Subscribed<T>(string eventName) =>
        (typeof(Slots.Player.Player).GetField(eventName, BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null) as Delegate)?
            .GetInvocationList().Any(h => h.Target is T) ?? false;

    [Fact]
    public void The_plate_and_the_boost_button_let_go_of_the_player_when_destroyed()
    {
        var d = Display;
        Assert.True(Subscribed<ExtraMarkCountWndController>("onExtraMarksCountChanged"));
        Assert.True(Subscribed<SlotBoostButton>("onBoostChanged"));
        GameObject.Destroy(d.gameObject);
        GameObject.Destroy(GameObject.FindInScene("btn_boost"));
        Assert.False(Subscribed<ExtraMarkCountWndController>("onExtraMarksCountChanged"));
        Assert.False(Subscribed<SlotBoostButton>("onBoostChanged"));
        Player.update_extra_wild_count(4);
        Player.set_boost_counter(2);
        Assert.Equal("0", d.labelWildCount!.text);
    }

    [Fact]
    public void The_plate_boost_button_and_open_panel_stand_clear_of_the_reels_and_of_each_other()
    {
        var reels = GameObject.FindInScene("slot_panel")!.GetComponent<Panel>()!.worldClip;
        var plate = Box("extra_plate");
        Assert.True(plate.l >= reels.right, $"the plate reaches left to {plate.l}, into the reels that end at {reels.right}");
        Assert.True(plate.b > -540 && plate.t < 540 && plate.r <= 960, "the plate is cut by the screen's edge");
        Host.Click("btn_boost");
        Assert.True(Host.RunUntil(() => GameObject.FindInScene("btn_boost")!.GetComponent<SlotBoostButton>()!.canHidePanel, 10));
        var panel = Box("boost_panel_bg");
        var button = Box("btn_boost");
        Assert.True(panel.l >= button.r || panel.b >= button.t, "the open panel covers its button");
        Assert.True(panel.l >= -960 && panel.t <= 540, "the open panel is cut by the screen's edge");
        // The tap that puts it away still reaches the button.
        Assert.True(Host.Click("btn_boost"));
    }

    private static (float l, float b, float r, float t) Box(string name)
    {
        var o = GameObject.FindInScene(name)!;
        var (l, b, r, t) = o.GetComponent<Widget>()!.localRect;
        var low = o.TransformPoint(new(l, b, 0));
        var high = o.TransformPoint(new(r, t, 0));
        return (low.X, low.Y, high.X, high.Y);
    }
}
