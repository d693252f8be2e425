using System.Collections;
using System.Globalization;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Windows;

namespace Slots.App;

/// <summary>
/// Downloads each game's art and sounds from the cloud storage into its directory, once,
/// and the six extra lobby tracks. Each running game download is a <see cref="DownloadTask"/>.
/// </summary>
public sealed class AssetsDownloader : Component
{
    public const string ObjectName = "AssetsDownloader";
    public const string FinishKey = "finish_download_";

    public static AssetsDownloader? instance;

    /// <summary>The 16 files of a game, in the order the walk asks for them.</summary>
    public static readonly string[] names =
    [
        "AnimBonusAtlas.png", "AnimScatterAtlas.png", "AnimWildAtlas.png", "game_panel.png", "game_panel_1.png",
        "game_panel_2.png", "game_pole.png", "game_pole_FG.png", "MarksAtlas.png", "WinAnim_UPZOOM_Image.png",
        "GameMusic.mp3", "Big_Win.mp3", "Lose_Double.mp3", "Win_Double.mp3", "Mega_Win.mp3", "Win.mp3",
    ];

    /// <summary>The tokens of the lobby tracks 2.mp3 … 7.mp3; a setting, derived like the storage's.</summary>
    public static string[] musicDownloadTokens = Enumerable.Range(2, 6).Select(i => StorageTokens.For($"{i}.mp3")).ToArray();

    public static readonly List<string> LobbySounds = ["1"];
    public static readonly Dictionary<int, DownloadTask> DownloadTasks = new();

    /// <summary>The application's internal storage directory.</summary>
    public static string StorageDirectory => Path.Combine(DataPaths.DataDirectory, "files");

    /// <summary>Where a game's files go: the storage directory, "game" + number, a separator.</summary>
    public static string GamePath(int num) => Path.Combine(StorageDirectory, "game" + num.ToString(CultureInfo.InvariantCulture)) + Path.DirectorySeparatorChar;

    /// <summary>The local name of a file: images are kept with the ending ".webp".</summary>
    public static string LocalName(string name) => name.Replace(".png", ".webp");

    /// <summary>Runs after a completed transfer, to take the player to the new game; the screen flow sets it.</summary>
    public static Action<int>? OnGameDownloaded;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        for (var i = 0; i < 6; i++) StartRoutine(LoadMusic(i));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static AssetsDownloader Instance => instance ?? new GameObject(ObjectName).AddComponent<AssetsDownloader>();

    public static DownloadTask Download(int num, Slider? progressBar) => Download(null, progressBar, num);

    /// <summary>Starts the download of game <paramref name="num"/>; one at a time per game.</summary>
    public static DownloadTask Download(GameObject? downloadSprite, Slider? progressBar, int num)
    {
        if (DownloadTasks.ContainsKey(num)) throw new InvalidOperationException($"game {num} is already downloading");
        var task = Instance.gameObject.AddComponent(new DownloadTask { num = num, FullPath = GamePath(num), progressBar = progressBar, downloadSprite = downloadSprite });
        DownloadTasks[num] = (DownloadTask)task;
        ((DownloadTask)task).StartDownload();
        return (DownloadTask)task;
    }

    /// <summary>Stops and forgets a running download of a game, keeping the files saved so far.</summary>
    public static void Stop(int num)
    {
        if (!DownloadTasks.Remove(num, out var task)) return;
        Destroy(task);
    }

    /// <summary>
    /// After a game's transfer: through the lobby to the slot screen of that game. Not from the
    /// login screen, whose game-1 download is one step of the sign-in that goes on to the lobby by
    /// itself; leaving the screen then would cut the loading of the player's record short.
    /// </summary>
    public static void OpenDownloadedGame(int num)
    {
        if (ScreenManager.current_screen is ScreenLogin) return;
        Instance.StartRoutine(OpenGame(num));
    }

    private static IEnumerator OpenGame(int num)
    {
        // Off before the windows close: the end of the window list would start the next automatic spin
        // on the screen that is about to go.
        Slots.Slot.UISlotController.SetAutoSpinMode(false);
        yield return new WaitUntil(() => WindowManager.current_window is null);
        ScreenManager.load_screen(EScreen.lobby, false, true);
        yield return new WaitUntil(() => ScreenManager.IsLoaded);
        ScreenManager.load_screen(EScreen.slots, num, true);
        yield return new WaitUntil(() => ScreenManager.IsLoaded);
    }

    private IEnumerator LoadMusic(int i)
    {
        var file = $"{i + 2}.mp3";
        var sound = file[..file.IndexOf('.')];
        // The tracks live beside the storage directory, in its name + "47music".
        var dir = StorageDirectory + ((int)Path.DirectorySeparatorChar).ToString(CultureInfo.InvariantCulture) + "music" + Path.DirectorySeparatorChar;
        var path = dir + file;
        if (!File.Exists(path))
        {
            if (CloudServices.Storage is not { } storage) yield break;
            var fetch = storage.GetBytesAsync(file, musicDownloadTokens[i]);
            yield return new WaitUntil(() => fetch.IsCompleted);
            if (!fetch.IsCompletedSuccessfully) yield break;
            var bytes = fetch.Result;
            var write = Task.Run(() => Files.WriteWhole(path, bytes));
            yield return new WaitUntil(() => write.IsCompleted);
            if (!write.IsCompletedSuccessfully || !File.Exists(path) || new FileInfo(path).Length != bytes.Length) yield break;
        }
        var read = Task.Run(() => File.ReadAllBytes(path));
        yield return new WaitUntil(() => read.IsCompleted);
        if (!read.IsCompletedSuccessfully || MainLoop.Audio.LoadClip(sound, read.Result) is not { } clip) yield break;
        ResourcesManager.instance?.sounds.Add(clip);
        LobbySounds.Add(sound);
    }

    internal static void ResetStatics()
    {
        instance = null;
        LobbySounds.Clear();
        LobbySounds.Add("1");
        DownloadTasks.Clear();
        OnGameDownloaded = null;
        musicDownloadTokens = Enumerable.Range(2, 6).Select(i => StorageTokens.For($"{i}.mp3")).ToArray();
    }
}
