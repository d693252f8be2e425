using System.Text.Json.Nodes;
using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The game in a process of its own, killed at each step of a rewarded video's reward and
/// started again on the same data, against one cloud that outlives it: the reward is paid once.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class AdvertKillTests : IAsyncLifetime
{
    private const float Start = 5000, Reward = 500;
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-kill-reward-").FullName;
    private CloudServer _cloud = null!;

    public async Task InitializeAsync() => _cloud = await CloudServer.StartAsync(new CloudSettings { DataDirectory = Path.Combine(_dir, "cloud") });

    public async Task DisposeAsync()
    {
        await _cloud.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    private Task<ChildGame.Run> Play(string data, bool watch, string? killAt = null) =>
        ChildGame.Play(_cloud.BaseUrl, data, watch ? ["--watch", "1"] : [], killAt is null ? null : (RewardJournal.KillAtStepVariable, killAt));

    private static JsonObject Journal(string data) =>
        new FilePreferenceStore(data).GetString(RewardJournal.KEY_JOURNAL, "{}") is var text ? JsonNode.Parse(text)!.AsObject() : new JsonObject();

    // Where the kill comes; the state of the reward in the journal then; whether its coins are in the preferences.
    public static TheoryData<string, string, bool> Kills => new()
    {
        { "earned", "earned", false },    // journalled, nothing paid
        { "window", "applied", true },    // paid, its window opening, the cloud record not told yet
    };

    [Fact]
    public void Every_step_of_a_reward_is_killed_at_once() => Assert.Equal(RewardJournal.Steps, Kills.Select(k => (string)k[0]));

    [Theory]
    [MemberData(nameof(Kills))]
    public async Task A_game_killed_at_a_step_of_a_reward_pays_it_exactly_once_after_a_restart(string step, string state, bool paid)
    {
        var data = Path.Combine(_dir, step);
        var killed = await Play(data, watch: true, killAt: step);
        Assert.NotEqual(0, killed.ExitCode);
        Assert.DoesNotContain("coins", killed.Said.Keys);
        Assert.Equal(Start, ChildGame.Number(killed, "lobby"));

        var (_, entry) = Assert.Single(Journal(data));
        Assert.Equal(state, entry!["state"]!.GetValue<string>());
        Assert.Equal(Reward, entry["amount"]!.GetValue<double>());
        Assert.Equal(paid ? Start + Reward : Start, JournalFile.Coins(data));
        Assert.Equal(paid ? 1 : 0, new FilePreferenceStore(data).GetInt(AdsManager.TIMES_VIEW, 0));

        var restarted = await Play(data, watch: false);
        Assert.True(restarted.ExitCode == 0, restarted.Log);
        Assert.Equal(Start + Reward, ChildGame.Number(restarted, "coins"));
        Assert.Equal(0, ChildGame.Number(restarted, "rewards"));
        Assert.Empty(Journal(data));
        Assert.Equal(1, new FilePreferenceStore(data).GetInt(AdsManager.TIMES_VIEW, 0));

        // The next start takes its coins from the cloud record: the reward is in it, once.
        var again = await Play(data, watch: false);
        Assert.Equal(Start + Reward, ChildGame.Number(again, "lobby"));
        Assert.Equal(Start + Reward, ChildGame.Number(again, "coins"));
    }

    [Fact]
    public async Task A_rewarded_video_left_alone_pays_once_and_leaves_the_journal_in_one_life()
    {
        var data = Path.Combine(_dir, "whole");
        var run = await Play(data, watch: true);
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.Equal(("true", Start + Reward, 0f), (run.Said["rewarded"], ChildGame.Number(run, "coins"), ChildGame.Number(run, "rewards")));
        Assert.Empty(Journal(data));
        var again = await Play(data, watch: false);
        Assert.Equal(Start + Reward, ChildGame.Number(again, "lobby"));
    }
}
