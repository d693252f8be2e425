using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>Game downloads from the real cloud storage on loopback.</summary>
public sealed class DownloadTests : CloudGameTest
{
    private Counting _storage = null!;

    /// <summary>The real storage client, counting what is asked of it and how much at once, and failing on request.</summary>
    private sealed class Counting(IFileStorage real) : IFileStorage
    {
        public readonly List<string> metadata = new(), transfers = new();
        public Func<string, bool> failTransfer = _ => false;
        public Func<string, string, string> editMetadata = (_, json) => json;
        private int _metadataNow, _transfersNow;
        public int metadataPeak, transfersPeak;

        public async Task<string> GetMetadataAsync(string objectName, CancellationToken cancel = default)
        {
            lock (metadata)
            {
                metadata.Add(objectName);
                metadataPeak = Math.Max(metadataPeak, ++_metadataNow);
            }
            try { return editMetadata(objectName, await real.GetMetadataAsync(objectName, cancel)); }
            finally { lock (metadata) _metadataNow--; }
        }

        // The lobby tracks: game files are saved straight to disk.
        public Task<byte[]> GetBytesAsync(string objectName, string token, IProgress<long>? progress = null, CancellationToken cancel = default) =>
            real.GetBytesAsync(objectName, token, progress, cancel);

        public async Task<long> SaveAsync(string objectName, string token, string path, long size, IProgress<long>? progress = null, CancellationToken cancel = default)
        {
            lock (transfers)
            {
                transfers.Add(objectName);
                transfersPeak = Math.Max(transfersPeak, ++_transfersNow);
            }
            try
            {
                if (failTransfer(objectName)) throw new CloudException("connection reset");
                return await real.SaveAsync(objectName, token, path, size, progress, cancel);
            }
            finally { lock (transfers) _transfersNow--; }
        }
    }

    protected override Task OnCloudStarted()
    {
        DataPaths.Override = Path.Combine(Dir, "data");
        Prefs.Store = new FilePreferenceStore(PrefsDir);
        CloudServices.Storage = _storage = new Counting(CloudServices.Storage!);
        WindowTemplates.RegisterAll();
        return Task.CompletedTask;
    }


    private string PrefsDir => Path.Combine(Dir, "prefs");

    private static string GameFile(int game, string name) => AssetsDownloader.GamePath(game) + AssetsDownloader.LocalName(name);

    /// <summary>Every file of the game is on the device, byte for byte the storage's, and no temporary file is left.</summary>
    private static void AssertWhole(int game)
    {
        foreach (var name in AssetsDownloader.names)
            Assert.Equal(File.ReadAllBytes(Path.Combine(PackPaths.Storage, $"{game}_{name}")), File.ReadAllBytes(GameFile(game, name)));
        Assert.Empty(Directory.GetFiles(AssetsDownloader.GamePath(game), "*.part"));
    }

    private bool Done(int game) => !AssetsDownloader.DownloadTasks.ContainsKey(game);

    [Fact]
    public void A_fresh_download_asks_every_metadata_then_every_file_in_order_and_sets_the_flag()
    {
        var bar = new GameObject("bar").AddComponent<Slider>();
        bar.value = 0;
        AssetsDownloader.Download(1, bar);
        Assert.True(Host.RunUntil(() => Done(1), 30));
        var expected = AssetsDownloader.names.Select(n => "1_" + n).ToList();
        Assert.Equal(expected, _storage.metadata);
        Assert.Equal(expected, _storage.transfers);
        Assert.True(World.GetBool("finish_download_1"));
        Assert.Equal(1, new FilePreferenceStore(PrefsDir).GetInt("finish_download_1"));   // on disk at once
        foreach (var name in AssetsDownloader.names)
            Assert.Equal(new FileInfo(Path.Combine(PackPaths.Storage, "1_" + name)).Length, new FileInfo(GameFile(1, name)).Length);
        Assert.True(File.Exists(GameFile(1, "MarksAtlas.png")) && GameFile(1, "MarksAtlas.png").EndsWith("MarksAtlas.webp"));
        Assert.Equal(1f, bar.value, 3);
        Assert.Empty(Directory.GetFiles(AssetsDownloader.GamePath(1), "*.part"));
    }

    [Fact]
    public void A_complete_directory_needs_no_request_and_a_partial_one_fetches_only_what_is_missing()
    {
        AssetsDownloader.Download(2, null);
        Assert.True(Host.RunUntil(() => Done(2), 30));
        _storage.metadata.Clear();
        _storage.transfers.Clear();
        Prefs.DeleteKey("finish_download_2");

        AssetsDownloader.Download(2, null);
        Host.Step();
        Assert.True(Done(2));
        Assert.Empty(_storage.metadata);
        Assert.True(World.GetBool("finish_download_2"));

        File.Delete(GameFile(2, "Win.mp3"));
        File.Delete(GameFile(2, "game_pole.png"));
        AssetsDownloader.Download(2, null);
        Assert.True(Host.RunUntil(() => Done(2), 30));
        Assert.Equal(["2_game_pole.png", "2_Win.mp3"], _storage.transfers);
    }

    [Fact]
    public void A_connection_lost_after_five_files_resumes_with_the_rest_on_retry()
    {
        var failures = 1;
        _storage.failTransfer = name => name == "3_game_panel_2.png" && failures-- > 0;
        Device.IsConnected = () => false;
        AssetsDownloader.Download(3, null);
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.window_name == EGameWindow.wnd_connection_lost, 30));
        Host.StepSeconds(0.5f);
        // The five before it are saved; transfers already under way beside it may have ended too.
        var saved = AssetsDownloader.names.Where(n => File.Exists(GameFile(3, n))).ToList();
        Assert.Equal(AssetsDownloader.names.Take(5), saved.Take(5));
        Assert.DoesNotContain("game_panel_2.png", saved);

        Device.IsConnected = () => true;
        _storage.transfers.Clear();
        ((Window_ConnectionLost)WindowManager.current_window!.windowBase!).on_retry();
        Assert.True(Host.RunUntil(() => Done(3), 30));
        Assert.Equal(AssetsDownloader.names.Except(saved).Select(n => "3_" + n), _storage.transfers);
        Assert.True(World.GetBool("finish_download_3"));
        AssertWhole(3);
    }

    /// <summary>The storage again at the same address, paced like a slow network.</summary>
    private async Task RestartCloud(Func<CloudSettings, CloudSettings> pace)
    {
        var url = Cloud.BaseUrl;
        await Cloud.DisposeAsync();
        Cloud = await CloudServer.StartAsync(pace(CloudSettings(url)));
    }

    [Fact]
    public async Task A_download_has_a_few_requests_under_way_at_once_and_never_more_than_its_bound()
    {
        // Each storage answer waits, so requests sent together are under way together.
        await RestartCloud(s => s with { StorageLatency = TimeSpan.FromMilliseconds(300) });
        AssetsDownloader.Download(1, null);
        Assert.True(Host.RunUntil(() => Done(1), 120));
        Assert.True(World.GetBool("finish_download_1"));
        Assert.InRange(_storage.metadataPeak, 2, DownloadTask.Parallel);
        Assert.InRange(_storage.transfersPeak, 2, DownloadTask.Parallel);
        AssertWhole(1);
    }

    [Fact]
    public async Task A_connection_cut_in_the_middle_of_files_leaves_no_half_file_under_its_name_and_the_retry_makes_every_file_whole()
    {
        // Slow enough that the bigger files are still coming when the service goes.
        await RestartCloud(s => s with { StorageBytesPerSecond = 256 * 1024 });
        AssetsDownloader.Download(1, null);
        // A file under way grows on disk, under a name of its own.
        var arriving = new ArrivingFiles(AssetsDownloader.GamePath(1), 1);
        Assert.True(Host.RunUntil(arriving.Growing, 60), "no file was seen growing on disk");

        var url = Cloud.BaseUrl;
        Device.IsConnected = () => false;
        await Cloud.DisposeAsync();
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.window_name == EGameWindow.wnd_connection_lost, 60));
        Host.StepSeconds(0.5f);
        var saved = AssetsDownloader.names.Where(n => File.Exists(GameFile(1, n))).ToList();
        Assert.NotEqual(AssetsDownloader.names.Length, saved.Count);
        foreach (var name in saved)
            Assert.Equal(new FileInfo(Path.Combine(PackPaths.Storage, "1_" + name)).Length, new FileInfo(GameFile(1, name)).Length);
        Assert.Empty(Directory.GetFiles(AssetsDownloader.GamePath(1), "*.part"));

        Cloud = await CloudServer.StartAsync(CloudSettings(url));
        Device.IsConnected = () => true;
        _storage.transfers.Clear();
        ((Window_ConnectionLost)WindowManager.current_window!.windowBase!).on_retry();
        Assert.True(Host.RunUntil(() => Done(1), 60));
        Assert.Equal(AssetsDownloader.names.Except(saved).Select(n => "1_" + n), _storage.transfers);
        Assert.True(World.GetBool("finish_download_1"));
        AssertWhole(1);
    }

    [Fact]
    public void Cancelling_keeps_the_saved_files_and_leaves_the_flag_false()
    {
        _storage.failTransfer = name => name == "1_game_panel.png";
        Device.IsConnected = () => false;
        AssetsDownloader.Download(1, null);
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.window_name == EGameWindow.wnd_connection_lost, 30));
        Host.StepSeconds(0.5f);
        ((Window_ConnectionLost)WindowManager.current_window!.windowBase!).on_cancel();
        Host.StepSeconds(0.5f);
        Assert.True(Done(1));
        Assert.False(World.GetBool("finish_download_1"));
        Assert.Equal(3, Directory.GetFiles(AssetsDownloader.GamePath(1)).Length);
    }

    [Theory]
    [InlineData("../../evil.png")]
    [InlineData("1_../MarksAtlas.png")]
    [InlineData("1_MarksAtlas.png")]   // the wrong file for the name asked
    public void A_metadata_name_other_than_the_file_asked_for_is_an_error_and_nothing_is_written(string answeredName)
    {
        _storage.editMetadata = (asked, json) => asked == "1_game_panel.png" ? json.Replace("\"1_game_panel.png\"", $"\"{answeredName}\"") : json;
        AssetsDownloader.Download(1, null);
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.window_name == EGameWindow.wnd_error, 30));
        Assert.Empty(_storage.transfers);
        Assert.False(Directory.Exists(AssetsDownloader.GamePath(1)) && Directory.GetFiles(AssetsDownloader.GamePath(1)).Length > 0);
        Assert.False(File.Exists(Path.Combine(Dir, "evil.png")));
        Assert.Contains(ErrorLines, l => l.Contains("game 1"));
    }

    [Fact]
    public void A_transfer_shorter_than_its_metadata_is_not_saved()
    {
        _storage.editMetadata = (asked, json) => asked == "1_Win.mp3" ? System.Text.RegularExpressions.Regex.Replace(json, "\"size\":\"\\d+\"", "\"size\":\"99999999\"") : json;
        AssetsDownloader.Download(1, null);
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.window_name == EGameWindow.wnd_error, 30));
        Assert.False(File.Exists(GameFile(1, "Win.mp3")));
    }

    [Fact]
    public void The_lobby_tracks_arrive_and_join_the_music_list()
    {
        var manager = new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        _ = AssetsDownloader.Instance;
        Assert.True(Host.RunUntil(() => AssetsDownloader.LobbySounds.Count == 7, 30));
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7"], AssetsDownloader.LobbySounds.Order());
        Assert.Equal(6, manager.sounds.Count);
        var music = AssetsDownloader.StorageDirectory + "47music";
        Assert.Equal(6, Directory.GetFiles(music).Length);
    }
}
