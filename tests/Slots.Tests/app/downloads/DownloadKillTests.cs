using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The game in a process of its own, killed while game 1's files are coming at its first start,
/// then started again on the same data: no file has its name before it is whole.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class DownloadKillTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-kill-download-").FullName;
    private CloudServer _cloud = null!;

    private CloudSettings Settings => new() { DataDirectory = Path.Combine(_dir, "cloud") };

    // Slow enough that the bigger files are still coming when the kill lands.
    public async Task InitializeAsync() => _cloud = await CloudServer.StartAsync(Settings with { StorageBytesPerSecond = 256 * 1024 });

    public async Task DisposeAsync()
    {
        await _cloud.DisposeAsync();
        Scratch.Delete(_dir);
    }

    [Fact]
    public async Task A_game_killed_while_its_files_come_leaves_none_half_under_its_name_and_the_next_start_completes_them()
    {
        var data = Path.Combine(_dir, "player");
        var game = Path.Combine(data, "files", "game1");
        string[] Files(string pattern) => Directory.Exists(game) ? Directory.GetFiles(game, pattern) : [];
        // Killed with a file on its way to disk: growing, under its temporary name.
        var arriving = new ArrivingFiles(game, 1);
        Assert.True(await ChildGame.KillWhen(_cloud.BaseUrl, data, [], arriving.Growing), "no file was seen growing on disk");

        var named = Files("*").Where(f => !f.EndsWith(".part", StringComparison.Ordinal)).ToList();
        Assert.True(named.Count < AssetsDownloader.names.Length);
        foreach (var file in named) Assert.Equal(ArrivingFiles.Length(arriving.Stored(Path.GetFileName(file))), ArrivingFiles.Length(file));
        Assert.NotEqual(1, new FilePreferenceStore(data).GetInt(AssetsDownloader.FinishKey + "1", 0));

        // The next start, on a quick line, fetches what is missing and reaches the lobby.
        await _cloud.DisposeAsync();
        _cloud = await CloudServer.StartAsync(Settings);
        var restarted = await ChildGame.Play(_cloud.BaseUrl, data, []);
        Assert.True(restarted.ExitCode == 0, restarted.Log);
        foreach (var name in AssetsDownloader.names)
            Assert.Equal(File.ReadAllBytes(arriving.Stored(name)), File.ReadAllBytes(Path.Combine(game, AssetsDownloader.LocalName(name))));
        Assert.Empty(Files("*.part"));
        Assert.Equal(1, new FilePreferenceStore(data).GetInt(AssetsDownloader.FinishKey + "1", 0));
    }
}
