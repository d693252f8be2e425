using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Xunit;

namespace Slots.Tests;

/// <summary>Two games started on one data folder: the second refuses at once, the first plays on as if it were alone.</summary>
[Collection(GameStatics.Name)]
public sealed class DataFolderLockTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-lock-").FullName;
    private CloudServer _cloud = null!;

    public async Task InitializeAsync() => _cloud = await CloudServer.StartAsync(new CloudSettings { DataDirectory = Path.Combine(_dir, "cloud") });

    public async Task DisposeAsync()
    {
        await _cloud.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public async Task A_second_start_on_a_data_folder_says_so_in_one_line_and_leaves_the_first_to_play_on()
    {
        var data = Path.Combine(_dir, "data");
        var go = Path.Combine(_dir, "go");
        var first = ChildGame.Play(_cloud.BaseUrl, data, ["--pause", go, "--spin", "win"]);
        // The game writes its preferences only once the folder is its own; nothing here touches the lock before.
        var prefs = Path.Combine(data, FilePreferenceStore.FileName);
        var until = DateTime.UtcNow.AddMinutes(2);
        while (!File.Exists(prefs) && DateTime.UtcNow < until && !first.IsCompleted) await Task.Delay(50);
        Assert.False(first.IsCompleted, "the first game ended before it held the folder");

        var second = await ChildGame.Play(_cloud.BaseUrl, data, ["--spin", "win"]);
        Assert.Equal(DataFolderLock.InUseExitCode, second.ExitCode);
        Assert.Equal(DataFolderLock.InUseMessage(data), Assert.Single(second.Log.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Empty(second.Said);

        File.WriteAllText(go, "");
        var run = await first;
        Assert.True(run.ExitCode == 0, run.Log);
        var coins = ChildGame.Number(run, "coins");
        // One spin was charged and paid, by the first game alone.
        Assert.Equal(1f, ChildGame.Number(run, "finished"));
        Assert.Equal(5000f - ChildGame.Number(run, "staked") + ChildGame.Number(run, "paid"), coins);
        Assert.Equal(coins, ChildGame.Number(run, "record"));
        Assert.Equal(coins, JournalFile.Coins(data));

        // Once it has ended, the folder is free again.
        using var free = DataFolderLock.TryTake(data);
        Assert.NotNull(free);
    }
}
