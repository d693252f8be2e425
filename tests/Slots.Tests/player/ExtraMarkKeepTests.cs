using System.Text.Json.Nodes;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Xunit;

namespace Slots.Tests;

/// <summary>Extra marks held across restarts, in the store and in the player's record, through the real start-up.</summary>
public sealed class ExtraMarkKeepTests : LaunchedGameTest
{
    private static JsonObject Record() =>
        JsonNode.Parse(CloudServices.Database!.GetJsonAsync($"users/{World.RecordKey}").GetAwaiter().GetResult()) as JsonObject ?? new JsonObject();

    private static (int wild, int bonus, int scatter) InRecord()
    {
        var r = Record();
        int Of(string child) => r[child]?.GetValue<int>() ?? -1;
        return (Of("extra_wild"), Of("extra_bonus"), Of("extra_scatter"));
    }

    private static (int wild, int bonus, int scatter) Held() =>
        (World.player!.get_extra_wild_count(), World.player.get_extra_bonus_count(), World.player.get_extra_scatter_count());

    private static HeadlessHost InLobby(HeadlessHost host, bool choose)
    {
        host.Step(2);
        if (choose) Assert.True(host.Click("btn_later"));
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        return host;
    }

    [Fact]
    public void Extra_marks_won_survive_a_restart_and_come_back_from_the_record_to_a_device_that_lost_them()
    {
        using (var host = InLobby(Launch(), choose: true))
        {
            // The new record holds none; the prizes of the wheel follow it, each change in turn.
            Assert.Equal((0, 0, 0), InRecord());
            World.player!.update_extra_wild_count(Slots.Windows.GUIWheelOfFortuneHandler.MarksAmount);
            World.player.update_extra_bonus_count(10);
            World.player.update_extra_scatter_count(10);
            World.player.update_extra_scatter_count(-1);
            Assert.True(host.RunUntil(() => InRecord() == (30, 10, 9), 10), $"the record holds {InRecord()}");
            Assert.True(host.RunUntil(() => !Prefs.HasKey(Player.Player.KEY_EXTRA_MARKS_UNSENT), 10), "the record is still marked behind");
        }
        using (var host = InLobby(Launch(), choose: false))
        {
            Assert.Equal((30, 10, 9), Held());
            // This device loses its counts, as a new device would start without them.
            foreach (var (key, _) in PlayerMobile.ExtraMarkKeys.Values) Prefs.DeleteKey(key);
            Prefs.Flush();
        }
        using (var host = InLobby(Launch(), choose: false))
        {
            Assert.Equal((30, 10, 9), Held());
        }
    }

    [Fact]
    public async Task A_change_the_record_never_got_is_kept_at_the_next_login_and_sent()
    {
        using (var host = InLobby(Launch(), choose: true))
        {
            Assert.True(host.RunUntil(() => InRecord() == (0, 0, 0), 10));
            var url = Cloud.BaseUrl;
            await Cloud.DisposeAsync();
            World.player!.update_extra_wild_count(5);
            host.StepSeconds(3f);
            Assert.Equal(World.RecordKey, Prefs.GetString(Player.Player.KEY_EXTRA_MARKS_UNSENT, ""));
            Cloud = await Slots.Cloud.CloudServer.StartAsync(CloudSettings(url));
        }
        using (var host = InLobby(Launch(), choose: false))
        {
            Assert.Equal((5, 0, 0), Held());
            Assert.True(host.RunUntil(() => InRecord() == (5, 0, 0), 30), $"the record holds {InRecord()}");
            Assert.True(host.RunUntil(() => !Prefs.HasKey(Player.Player.KEY_EXTRA_MARKS_UNSENT), 30), "the record is still marked behind");
        }
    }
}
