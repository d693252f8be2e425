using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>The crystal counter in the top bar and the running boosts' badges on the slot screen.</summary>
public sealed class EconomyScreenTests : SlotGameTest
{
    protected override bool Qa => true;

    private DateTime _now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    protected override void BeforeScreen() => Device.UtcNow = () => _now;

    private static GameObject Badge(string sku) => GameObject.FindInScene("boost_" + sku)!;
    private static Label TimeLeft(string sku) => GameObject.FindInScene("lbl_boost_time_" + sku)!.GetComponent<Label>()!;

    public static TheoryData<string, string, int, string> BoostRows() => new()
    {
        { PriceManager.TripleLevelBonus, Boosts.TripleLevelBonusTitle, 168, "6d 23h" },
        { PriceManager.DoubleEarnings, Boosts.DoubleEarningsTitle, 7, "6h 59m" },
        { PriceManager.DoubleBonuses, Boosts.DoubleBonusesTitle, 168, "6d 23h" },
    };

    [Theory]
    [MemberData(nameof(BoostRows))]
    public void A_bought_boost_shows_its_badge_counting_down_until_it_runs_out(string sku, string title, int hours, string afterAMinute)
    {
        Assert.False(Badge(sku).activeInHierarchy);
        Assert.True(World.priceManager.BuyProccess(sku));
        Host.Step();
        Assert.True(Badge(sku).activeInHierarchy);
        Assert.Equal(title, GameObject.FindInScene("lbl_boost_name_" + sku)!.GetComponent<Label>()!.text);
        _now = _now.AddMinutes(1);
        Host.Step();
        Assert.Equal(afterAMinute, TimeLeft(sku).text);
        _now = _now.AddHours(hours).AddMinutes(-1).AddSeconds(-59);
        Host.Step();
        Assert.Equal("0m 59s", TimeLeft(sku).text);
        _now = _now.AddSeconds(59);
        Host.Step();
        Assert.False(Badge(sku).activeInHierarchy);
        // The others never showed.
        Assert.All(PriceManager.Boosts, b => Assert.False(Badge(b).activeInHierarchy));
    }

    [Fact]
    public void All_boosts_stack_their_badges_from_the_top_clear_of_each_other()
    {
        Assert.True(Host.Click("qa_all_boosters"));
        Host.StepSeconds(0.5f);
        var ys = PriceManager.Boosts.Select(b => Badge(b)).Select(b => (active: b.activeInHierarchy, y: b.worldPosition.Y)).ToList();
        Assert.All(ys, b => Assert.True(b.active));
        Assert.Equal(ys.Select(b => b.y).OrderDescending(), ys.Select(b => b.y));
        Assert.All(ys.Zip(ys.Skip(1)), p => Assert.True(p.First.y - p.Second.y >= BoostTimersTemplate.PlateSize.Y));
        // Right of the reels' frame and below the top bar.
        var top = ys[0].y + BoostTimersTemplate.PlateSize.Y / 2;
        Assert.True(top < 480 - 110 / 2 + 1, $"the top badge reaches {top}");
        Assert.True(BoostTimersTemplate.Place.X - BoostTimersTemplate.PlateSize.X / 2 > 560);
    }

    [Fact]
    public void The_crystal_counter_follows_the_balance_and_its_plus_opens_the_crystal_shop()
    {
        var label = GameObject.FindInScene("lbl_crystals")!.GetComponent<Label>()!;
        Assert.Equal("0", label.text);
        Player.update_crystals(64);
        Host.StepSeconds(1f);
        Assert.Equal("64", label.text);
        Assert.True(Host.Click("btn_gems"), "the crystals' + is covered");
        Host.StepSeconds(0.5f);
        Assert.Equal(EGameWindow.wnd_add_gems, WindowManager.current_window?.window_name);
    }

    /// <summary>Left and right edges of the top bar's pieces, in the bar's own units.</summary>
    private static IEnumerable<(string name, float left, float right)> HudPieces()
    {
        var hud = GameObject.FindInScene("LobbyHud")!;
        foreach (var child in hud.children.Where(c => c.name != "plate"))
        {
            var width = child.GetComponent<Sprite>()?.size.X ?? child.GetComponent<Label>()?.width
                ?? child.GetComponentsInChildren<Sprite>().Select(s => s.size.X).DefaultIfEmpty(0).Max();
            yield return (child.name, child.localPosition.X - width / 2, child.localPosition.X + width / 2);
        }
    }

    [Fact]
    public void The_top_bar_s_pieces_stand_side_by_side_inside_the_bar()
    {
        var pieces = HudPieces().OrderBy(p => p.left).ToList();
        Assert.Contains(pieces, p => p.name == "lbl_crystals");
        Assert.Contains(pieces, p => p.name == "crystal");
        Assert.All(pieces.Zip(pieces.Skip(1)), p => Assert.True(p.First.right <= p.Second.left, $"{p.First.name} runs into {p.Second.name}"));
        Assert.True(pieces[0].left >= -940 && pieces[^1].right <= 940, $"{pieces[0].name} or {pieces[^1].name} leaves the bar");
    }
}
