using System.Text.Json.Nodes;
using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// A new social player's game in a process of its own, killed at each step of the sign-in bonus
/// and started again on the same data, against one cloud that outlives it: the bonus is paid once.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class SignInBonusKillTests : IAsyncLifetime
{
    private const float Start = 5000, Bonus = 1000;
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-kill-signin-").FullName;
    private CloudServer _cloud = null!;

    public async Task InitializeAsync() => _cloud = await CloudServer.StartAsync(new CloudSettings { DataDirectory = Path.Combine(_dir, "cloud") });

    public async Task DisposeAsync()
    {
        await _cloud.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    private Task<ChildGame.Run> Play(string data, string name, string? killAt = null) =>
        ChildGame.Play(_cloud.BaseUrl, data, ["--social", name], killAt is null ? null : (SignInBonusJournal.KillAtStepVariable, killAt));

    private static JsonObject? Journal(string data) =>
        new FilePreferenceStore(data).GetString(SignInBonusJournal.KEY_JOURNAL, "") is { Length: > 0 } text ? JsonNode.Parse(text)!.AsObject() : null;

    // Where the kill comes; the state of the bonus in the journal then; whether its coins are in the preferences.
    public static TheoryData<string, string, bool> Kills => new()
    {
        { "due", "due", false },         // owed, the new record not written yet
        { "record", "due", false },      // the new record written without it
        { "window", "applied", true },   // paid, its window opening, the cloud record not told yet
    };

    [Fact]
    public void Every_step_of_the_bonus_is_killed_at_once() => Assert.Equal(SignInBonusJournal.Steps, Kills.Select(k => (string)k[0]));

    [Theory]
    [MemberData(nameof(Kills))]
    public async Task A_game_killed_at_a_step_of_the_sign_in_bonus_pays_it_exactly_once_after_a_restart(string step, string state, bool paid)
    {
        var data = Path.Combine(_dir, step);
        var name = "Kim " + step;
        var killed = await Play(data, name, killAt: step);
        Assert.NotEqual(0, killed.ExitCode);
        Assert.DoesNotContain("coins", killed.Said.Keys);
        var entry = Journal(data);
        Assert.NotNull(entry);
        Assert.Equal(state, entry["state"]!.GetValue<string>());
        Assert.Equal(paid ? Start + Bonus : Start, JournalFile.Coins(data));

        var restarted = await Play(data, name);
        Assert.True(restarted.ExitCode == 0, restarted.Log);
        Assert.Equal(Start + Bonus, ChildGame.Number(restarted, "coins"));
        Assert.Equal(Start + Bonus, ChildGame.Number(restarted, "record"));
        Assert.Equal("0", restarted.Said["signin"]);
        Assert.Null(Journal(data));

        // The next start takes its coins from the cloud record: the bonus is in it, once.
        var again = await Play(data, name);
        Assert.Equal(Start + Bonus, ChildGame.Number(again, "lobby"));
        Assert.Equal(Start + Bonus, ChildGame.Number(again, "coins"));
    }

    [Fact]
    public async Task A_sign_in_left_alone_pays_the_bonus_once_and_leaves_the_journal_in_one_life()
    {
        var data = Path.Combine(_dir, "whole");
        var run = await Play(data, "Kim whole");
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.Equal((Start + Bonus, Start + Bonus), (ChildGame.Number(run, "coins"), ChildGame.Number(run, "record")));
        Assert.Null(Journal(data));
        var again = await Play(data, "Kim whole");
        Assert.Equal(Start + Bonus, ChildGame.Number(again, "coins"));
    }
}
