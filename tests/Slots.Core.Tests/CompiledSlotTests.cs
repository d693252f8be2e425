using Slots.Core;
using Xunit;

namespace Slots.Tests;

/// <summary>The simulator's table-driven evaluation must pay exactly what the game pays.</summary>
public sealed class CompiledSlotTests : CoreTest
{
    public static TheoryData<string, float> Machines => new()
    {
        { "1", 1f }, { "2", 1f }, { "3", 1f }, { "1", 0.75f }, { "3", 2.5f }, { "mini", 1f }, { "mini", 0.3f },
    };

    private static SlotModel Load(string game) => game == "mini"
        ? new SlotModel("1", 1024f, new MemoryResources().Text("slotconfig/vk1", File.ReadAllText(Fixture("mini.json"))))
        : new SlotModel(game);

    [Theory]
    [MemberData(nameof(Machines))]
    public void Compiled_spins_pay_and_count_what_the_game_does(string game, float bet)
    {
        var model = Load(game);
        var lines = GameData.max_lines(1);
        Assert.True(CompiledSlot.TryCompile(model, lines, bet, out var slot, out var why), why);
        var rng = new Random(11);
        var n = slot!.ReelCount;
        var stops = new int[n];
        for (var spin = 0; spin < 20_000; spin++)
        {
            var result = new SpinResult(model, bet, lines);
            for (var k = 0; k < n; k++)
            {
                var info = model.barabans_info[(byte)k];
                stops[k] = rng.Next(info.marks.Length);
                // The feed starts at the stop; its last three marks, bottom up, are the screen.
                result.result_table[k] = Enumerable.Range(0, info.marks_on_screen)
                    .Select(r => model.marks_info[info.marks[(stops[k] + SlotModel.FeedLength - 1 - r) % info.marks.Length]])
                    .ToArray();
            }
            var expected = result.CalculateWonResult();
            var actual = slot.LineWin(stops);
            // Whole-number pays sum exactly in any order; fractional ones may differ by rounding.
            Assert.True(Math.Abs(expected - actual) <= 1e-5f * Math.Max(1f, expected), $"spin {spin}: game {expected}, compiled {actual}");
            var counts = result.CheckExtraMark();
            Assert.Equal(counts.GetValueOrDefault(EExtraMarkType.scatter), slot.Scatters(stops));
            Assert.Equal(counts.GetValueOrDefault(EExtraMarkType.bonus), slot.Bonuses(stops));
        }
    }

    [Theory]
    [InlineData("""{"id": 1, "pivots": [1, 1, 1, 1]}""", "does not cross every reel")]
    [InlineData("""{"id": 1, "pivots": [1, 1, 3, 1, 1]}""", "outside its rows")]
    public void Lines_the_table_cannot_express_are_refused_with_a_reason(string line, string reason)
    {
        var text = File.ReadAllText(Fixture("mini.json"));
        var json = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        json["lines"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse(line)!.AsObject());
        json["lines"]![0]!.AsObject().Remove("id");
        json["lines"]![0]!["id"] = 99;
        var model = new SlotModel("1", 1024f, new MemoryResources().Text("slotconfig/vk1", json.ToJsonString()));
        Assert.False(CompiledSlot.TryCompile(model, 9, 1f, out _, out var why));
        Assert.Contains(reason, why);
    }
}
