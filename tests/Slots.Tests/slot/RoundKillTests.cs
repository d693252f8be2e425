using System.Globalization;
using System.Text.Json.Nodes;
using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Slots.Slot;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The game in a process of its own, killed at each step of a round of play and started again
/// on the same data, against one cloud that outlives it: the round pays what it paid when left
/// alone, once, and the cloud record holds the same coins.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class RoundKillTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-kill-round-").FullName;
    private CloudServer _cloud = null!;

    public async Task InitializeAsync() => _cloud = await CloudServer.StartAsync(new CloudSettings { DataDirectory = Path.Combine(_dir, "cloud") });

    public async Task DisposeAsync()
    {
        await _cloud.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    private Task<ChildGame.Run> Play(string data, string[] options, string? killAt = null) =>
        ChildGame.Play(_cloud.BaseUrl, data, options, killAt is null ? null : (RoundJournal.KillAtStepVariable, killAt));

    internal static JsonObject Journal(string data) =>
        new FilePreferenceStore(data).GetString(RoundJournal.KEY_JOURNAL, "{}") is var text ? JsonNode.Parse(text)!.AsObject() : new JsonObject();

    /// <summary>How the coins after the restart are known.</summary>
    public enum Expect
    {
        /// <summary>What the same play ends with when nothing kills it: the play is the same in every life.</summary>
        Whole,
        /// <summary>What the coins were when the game was killed: all was paid by then.</summary>
        AtKill,
        /// <summary>The coins at the kill and the stake back: nothing was drawn, so the round is void.</summary>
        StakeBack,
        /// <summary>The coins at the kill and one chest's prize, picked after the restart from chests dealt then.</summary>
        AtKillAndAChest,
        /// <summary>The coins at the kill and the first chest's prize as it was dealt before the kill.</summary>
        AtKillAndTheFirstChest,
    }

    // The step killed at, what the child plays, the state the round's entry is left in, and what the coins come to.
    public static TheoryData<string, string, string?, Expect> Kills => new()
    {
        { "stake", "--spin win", "staked", Expect.StakeBack },              // the stake taken, nothing drawn: the round is void, the stake returned
        { "draw", "--spin win", "drawn", Expect.Whole },                // drawn, not shown, not paid: recalled and paid
        { "pay", "--spin win", "paid", Expect.Whole },                  // paid; the cloud record not told yet
        { "cloud", "--spin win", "paid", Expect.Whole },                // the cloud has the balance; the entry not closed
        { "deal", "--spin bonus", "dealt", Expect.Whole },              // the card faces drawn: the same cards come back
        { "card", "--spin bonus", "dealt", Expect.Whole },              // a card won, the prize doubled, not collected
        { "collect", "--spin bonus", "dealt", Expect.Whole },           // COLLECT pressed, the prize not credited yet
        { "trigger", "--spin chest", "bonus", Expect.AtKillAndAChest }, // the spin paid, the chest game due
        { "deal", "--spin chest", "dealt", Expect.AtKillAndTheFirstChest }, // the chests dealt: the same ones come back
        { "pick", "--spin chest", "paid", Expect.AtKill },              // the chest picked and paid
        { "press", "--spin win --press 1", "doubling", Expect.AtKill }, // a double-up press judged and paid, the offer still out
        { "claim", "--timed 1", null, Expect.Whole },                   // the timed bonus and the cycle's move written
    };

    // The wheel, the step killed at, and whether the turn's prize was paid by then.
    public static TheoryData<string, string, bool> WheelKills => new()
    {
        { "bonus", "wheel-draw", false },      // the sector drawn and kept, the wheel turning
        { "bonus", "wheel-result", false },    // at rest on it, not claimed
        { "fortune", "wheel-draw", false },    // the prize drawn and kept, the wheel turning
        { "fortune", "wheel-result", true },   // the prize and the cycle's move written together
    };

    [Fact]
    public void Every_step_of_a_round_is_killed_at_once() =>
        Assert.Equal(RoundJournal.Steps.Order(), Kills.Select(k => (string)k[0]).Concat(WheelKills.Select(k => (string)k[1])).Distinct().Order());

    [Theory]
    [MemberData(nameof(WheelKills))]
    public async Task A_wheel_turn_killed_on_the_way_lands_where_it_was_drawn_and_pays_once(string wheel, string step, bool paid)
    {
        var data = Path.Combine(_dir, wheel + "-" + step);
        var killed = await Play(data, ["--wheel", wheel], killAt: step);
        Assert.True(killed.ExitCode != 0 && killed.Log.Contains($"Killed at the round step \"{step}\"", StringComparison.Ordinal), $"not killed at {step}: {killed.Log}");
        var start = ChildGame.Number(killed, "lobby");
        var atKill = JournalFile.Coins(data);
        var kept = Journal(data).Select(e => e.Value!.AsObject()).SingleOrDefault(e => e["kind"]!.GetValue<string>() == "wheel");

        var restarted = await Play(data, []);
        Assert.True(restarted.ExitCode == 0, restarted.Log);
        Assert.Equal(atKill, ChildGame.Number(restarted, "coins"));
        Assert.Equal(atKill, ChildGame.Number(restarted, "record"));
        Assert.Equal(paid ? "false" : "true", restarted.Said["due"]);
        if (paid)
        {
            Assert.Null(kept);
            Assert.Equal(0f, ChildGame.Number(restarted, "counter"));
            return;
        }
        Assert.Equal(start, atKill);
        Assert.NotNull(kept);

        // Opened again, the turn lands where it was drawn, and pays that once.
        var claimed = await Play(data, ["--wheel", wheel]);
        Assert.True(claimed.ExitCode == 0, claimed.Log);
        Assert.Equal("false", claimed.Said["due"]);
        var coins = ChildGame.Number(claimed, "coins");
        Assert.Equal(coins, ChildGame.Number(claimed, "record"));
        if (wheel == "bonus")
        {
            var sector = kept!["draw"]!["sector"]!.GetValue<int>();
            Assert.Equal(sector.ToString(System.Globalization.CultureInfo.InvariantCulture), claimed.Said["sector"]);
            Assert.Equal(start + Slots.Windows.Window_Wheel.BasePrize(1) * Slots.Windows.Window_Wheel.PrizeMultiples[sector], coins);
        }
        else
        {
            var prize = kept!["draw"]!["prize"]!.GetValue<string>();
            Assert.Equal(prize, claimed.Said["prize"]);
            var treasury = kept["draw"]!["amounts"]!["treasury"]!.GetValue<int>();
            Assert.Equal(start + (prize == "treasury" ? treasury : 0), coins);
        }
        Assert.DoesNotContain(Journal(data), e => e.Value!["kind"]!.GetValue<string>() == "wheel");
    }

    private static readonly Dictionary<string, float> WholeRuns = new();

    /// <summary>What the scenario ends with when nothing kills it, on a data folder of its own.</summary>
    private async Task<float> Whole(string options)
    {
        if (WholeRuns.TryGetValue(options, out var known)) return known;
        var data = Path.Combine(_dir, "whole");
        var run = await Play(data, options.Split(' '));
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.Equal(0, ChildGame.Number(run, "rounds"));
        return WholeRuns[options] = ChildGame.Number(run, "coins");
    }

    [Theory]
    [MemberData(nameof(Kills))]
    public async Task A_game_killed_at_a_step_of_a_round_pays_it_exactly_once_after_a_restart(string step, string options, string? state, Expect expect)
    {
        var data = Path.Combine(_dir, step);
        var killed = await Play(data, options.Split(' '), killAt: step);
        Assert.True(killed.ExitCode != 0 && killed.Log.Contains($"Killed at the round step \"{step}\"", StringComparison.Ordinal), $"not killed at {step}: {killed.Log}");
        var journal = Journal(data);
        if (state is not null)
        {
            var entry = Assert.Single(journal.Select(e => e.Value!.AsObject()), e => e["kind"]!.GetValue<string>() == "spin");
            Assert.True(state == entry["state"]!.GetValue<string>(), $"left {entry["state"]} at {step}, exit {killed.ExitCode}: {killed.Log}");
        }
        else Assert.Contains(journal, e => e.Value!["kind"]!.GetValue<string>() == "timed");
        var atKill = JournalFile.Coins(data);
        var round = journal.FirstOrDefault(e => e.Value!["kind"]!.GetValue<string>() == "spin").Key;
        var stake = journal.Select(e => e.Value!.AsObject()).Where(e => e["kind"]!.GetValue<string>() == "spin").Sum(e => e["stake"]!.GetValue<float>());

        var restarted = await Play(data, []);
        Assert.True(restarted.ExitCode == 0, restarted.Log);
        Assert.Equal(0, ChildGame.Number(restarted, "rounds"));
        Assert.DoesNotContain(Journal(data), e => e.Value!["kind"]!.GetValue<string>() != "wheel");
        var coins = ChildGame.Number(restarted, "coins");
        var bonus = journal.Select(e => e.Value!.AsObject()).FirstOrDefault(e => e["kind"]!.GetValue<string>() == "spin")?["bonus"];
        var expected = expect switch
        {
            Expect.AtKillAndTheFirstChest => atKill + bonus!["prizes"]![0]!.GetValue<float>(),
            Expect.Whole => await Whole(options),
            Expect.AtKill => atKill,
            Expect.StakeBack when stake > 0 => atKill + stake,
            Expect.StakeBack => throw new Xunit.Sdk.XunitException("the round left no stake to give back"),
            _ => atKill + ChildGame.Number(restarted, "bonus"),
        };
        Assert.Equal(expected, coins);
        // A card game dealt before the kill comes back with the same cards: the first is bet on as dealt.
        if (bonus?["faces"] is System.Text.Json.Nodes.JsonArray faces && bonus["index"]!.GetValue<int>() is 0 && bonus["collected"] is null)
            Assert.Equal(faces[0]!.GetValue<int>().ToString(System.Globalization.CultureInfo.InvariantCulture), restarted.Said["face0"]);
        if (expect == Expect.AtKillAndAChest)
            Assert.Contains(ChildGame.Number(restarted, "bonus") / ChildGame.Number(restarted, "staked"), Slots.Windows.Window_GameBox.PrizeStakes);
        Assert.Equal(coins, ChildGame.Number(restarted, "record"));
        if (step == "claim") Assert.Equal("false", restarted.Said["due"]);
        if (state is "staked" or "drawn")
        {
            // The recall names the round, its machine and bet, the result it drew and what it paid now.
            var recall = Assert.Contains("recall", (IDictionary<string, string>)restarted.Said);
            Assert.Contains("ROUND " + Guid.Parse(round!).ToString("N")[..12].ToUpperInvariant(), recall, StringComparison.Ordinal);
            Assert.Contains("GAME 1", recall, StringComparison.Ordinal);
            Assert.Contains("LINES × 0.25", recall, StringComparison.Ordinal);
            var paid = coins - atKill;
            Assert.EndsWith("WIN [f6c026]" + paid.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "[-]", recall, StringComparison.Ordinal);
            // The forced result's top row is three cherries, drawn: none is shown for a round never drawn.
            Assert.Equal(state == "drawn", recall.Contains("cherry", StringComparison.OrdinalIgnoreCase));
        }

        // The next start takes its coins from the cloud record: the round is in it, once.
        var again = await Play(data, []);
        Assert.Equal(coins, ChildGame.Number(again, "lobby"));
        Assert.Equal(coins, ChildGame.Number(again, "coins"));
        if (step == "claim") Assert.Equal("false", again.Said["due"]);
    }
}
