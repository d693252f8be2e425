using Slots.App;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>The WIN field of the bottom bar on the flat test machine (one line, a stake of 10).</summary>
public sealed class WinMeterTests : SlotGameTest
{
    protected override int Game => 9;

    private static int[][] Grid(params int[] middle) => middle.Select((m, i) => new[] { i % 2 == 0 ? 2 : 3, m, 3 }).ToArray();
    private static readonly int[][] Losing = Grid(2, 3, 2, 3, 2);
    private static readonly int[][] Scatters = [[10, 2, 3], [10, 3, 3], [10, 2, 3], [3, 3, 3], [2, 2, 3]];

    protected override void BeforeScreen() =>
        GameResources.Current = new LayeredResources(
            new MemoryResources().Text("slotconfig/vk9", File.ReadAllText(Fixture("flat.json"))), GameResources.Default());

    protected override async Task OnCloudStarted()
    {
        await base.OnCloudStarted();
        Player.set_monets(100_000);
        Player.set_last_bet(10);
        Player.set_last_bet_lines(1);
    }

    private static Label Win => GameObject.FindInScene("lbl_win")!.GetComponent<Label>()!;
    private static NoticePlaque Notice => GameObject.FindInScene("notice")!.GetComponent<NoticePlaque>()!;

    public static TheoryData<int[], int, float, string> Wins => new()
    {
        // middle row, boost counter, paid, the field at rest
        { [4, 4, 4, 2, 3], 0, 50f, "50" },
        { [4, 4, 4, 2, 3], 3, 150f, "50 × 3 = 150" },
        { [0, 0, 0, 0, 0], 2, 80f, "40 × 2 = 80" },
        { [1, 1, 1, 2, 3], 0, 500f, "500" },
        { [2, 3, 2, 3, 2], 3, 0f, "0" },     // nothing won: the boost waits for a win
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_field_counts_up_to_the_spin_s_win_and_holds_it_until_the_next_spin(int[] middle, int boost, float paid, string rest)
    {
        Player.set_boost_counter(boost);
        NextResult(Grid(middle));
        Assert.True(PlaySpin());
        Assert.Equal($"win {paid:0.##}", Events.Last());
        if (paid > 0f)
        {
            // Halfway through its count the field shows whole coins on the way.
            Host.StepSeconds(WinMeter.CountSeconds / 2);
            var halfway = float.Parse(Win.text, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(halfway, paid * 0.3f, paid * 0.7f);
        }
        Host.StepSeconds(WinMeter.CountSeconds);
        Assert.Equal(rest, Win.text);
        CloseWindows();
        Host.StepSeconds(5);
        Assert.Equal(rest, Win.text);

        NextResult(Losing);
        Controller.Spin();
        Host.Step();
        Assert.Equal("", Win.text);
        Assert.True(Host.RunUntil(() => Events.Count(e => e == "stop") == 2, 30));
        Host.StepSeconds(1);
        Assert.Equal(boost > 0 && paid == 0f ? boost : 0, Player.get_boost_counter());
        Assert.Equal("0", Win.text);
    }

    [Theory]
    [InlineData(5, "5")]
    [InlineData(240_000, "240,000")]
    [InlineData(1234.5f, "1,234.5")]
    public void Amounts_are_grouped_in_the_field_and_in_a_boost_s_formula(float drawn, string text)
    {
        Assert.Equal(text, WinMeter.WinText(drawn, drawn));
        Assert.Equal($"{text} × 2 = {Formats.Coins(drawn * 2)}", WinMeter.WinText(drawn * 2, drawn));
    }

    [Fact]
    public void A_boost_s_formula_is_set_smaller_to_fit_the_field()
    {
        Player.set_boost_counter(2);
        var meter = GameObject.FindInScene("win")!.GetComponent<WinMeter>()!;
        NextResult(Grid(0, 0, 0, 0, 0));
        Assert.True(PlaySpin());
        Host.StepSeconds(1);
        Assert.Equal("40 × 2 = 80", Win.text);
        Assert.True(Win.fontSize < meter.fontSize);
        Assert.True(MainLoop.Graphics.TextWidth(Win.text, Win.fontSize) <= Win.width);
    }

    [Fact]
    public void Free_spins_add_up_on_the_field_and_their_end_names_the_total()
    {
        // The spin that wins them shows its own win; the free spins then count from 0.
        NextResult(Scatters);
        NextResult(Grid(4, 4, 4, 2, 3));
        NextResult(Losing);
        NextResult(Grid(0, 0, 0, 0, 0));
        NextResult(Grid(4, 4, 4, 2, 3));
        NextResult(Losing);
        Assert.True(PlaySpin());
        Assert.True(Host.RunUntil(() => Player.get_free_spins_count() == 4 && WindowManager.current_window is null, 30));
        var totals = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            Assert.True(PlaySpin());
            Host.StepSeconds(1);
            totals.Add(Win.text);
            Assert.Equal(i < 3, Notice.lines.All(l => !l.StartsWith("FREE SPINS", StringComparison.Ordinal)));
        }
        Assert.Equal(["50", "50", "90", "140"], totals);
        Assert.Equal(0, Player.get_free_spins_count());
        Assert.Contains("FREE SPINS WON 140", Notice.lines);

        // The next paid spin starts the field afresh.
        Assert.True(PlaySpin());
        Host.StepSeconds(1);
        Assert.Equal("0", Win.text);
    }
}
