using System.Text.Json.Nodes;
using Slots.App;
using Slots.Cloud;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Xunit;

namespace Slots.Tests;

/// <summary>Crystals and boosts across restarts and cloud outages, through the real start-up.</summary>
public sealed class EconomyFlowTests : LaunchedGameTest
{
    private static JsonObject Record() =>
        JsonNode.Parse(CloudServices.Database!.GetJsonAsync($"users/{World.RecordKey}").GetAwaiter().GetResult()) as JsonObject ?? new JsonObject();

    private static int RecordCrystals() => Record()["crystals"]?.GetValue<int>() ?? -1;

    private static HeadlessHost InLobby(HeadlessHost host, bool choose)
    {
        host.Step(2);
        if (choose) Assert.True(host.Click("btn_later"));
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        return host;
    }

    [Fact]
    public void Crystals_and_boosts_survive_a_restart_and_the_crystals_reach_the_record()
    {
        var now = DateTime.UtcNow;
        using (var host = InLobby(Launch(), choose: true))
        {
            // A new record is made with the crystals.
            Assert.Equal(0, RecordCrystals());
            Assert.True(World.priceManager.BuyProccess("gems_5"));
            Assert.True(World.priceManager.BuyProccess(PriceManager.TripleLevelBonus));
            Assert.True(World.priceManager.BuyProccess(PriceManager.DoubleBonuses));
            Assert.True(host.RunUntil(() => RecordCrystals() == 64, 10), "the crystals did not reach the record");
            // The boosts too, in whole seconds since 1970.
            var expiry = World.UnixSeconds(World.player!.triple_level_bonus_expire_time);
            Assert.True(host.RunUntil(() => Record()["triple_level_bonus_expire"]?.GetValue<int>() == expiry, 10), "the boost did not reach the record");
            Assert.True(host.RunUntil(() => !Prefs.HasKey(Player.Player.KEY_CRYSTALS_UNSENT), 30));
            host.StepSeconds(1f);
            Assert.Equal("64", GameObject.FindInScene("lbl_crystals")!.GetComponent<Label>()!.text);
        }
        using (var host = InLobby(Launch(), choose: false))
        {
            Assert.Equal(64, World.player!.get_crystals());
            Assert.Equal("64", GameObject.FindInScene("lbl_crystals")!.GetComponent<Label>()!.text);
            Assert.True(Boosts.TripleLevelBonus && Boosts.DoubleBonuses);
            Assert.False(Boosts.DoubleEarnings);
            Assert.InRange(World.player.triple_level_bonus_expire_time.ToUniversalTime(), now.AddHours(168), DateTime.UtcNow.AddHours(168));
        }
    }

    [Fact]
    public async Task A_crystal_write_made_while_the_cloud_is_down_lands_once_it_is_back_and_clears_the_mark()
    {
        using var host = InLobby(Launch(), choose: true);
        var url = Cloud.BaseUrl;
        await Cloud.DisposeAsync();
        World.player!.update_crystals(30);
        host.StepSeconds(5f);
        Assert.Equal(World.RecordKey, Prefs.GetString(Player.Player.KEY_CRYSTALS_UNSENT, ""));
        // Nothing of a spin waits for it.
        Assert.True(Slots.Slot.UIBaraban.countTime);
        Cloud = await CloudServer.StartAsync(CloudSettings(url));
        Assert.True(host.RunUntil(() => RecordCrystals() == 30, 120), "the write never landed");
        Assert.True(host.RunUntil(() => !Prefs.HasKey(Player.Player.KEY_CRYSTALS_UNSENT), 30));
    }
}
