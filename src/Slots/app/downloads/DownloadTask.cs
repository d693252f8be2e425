using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Windows;

namespace Slots.App;

/// <summary>
/// One game's download: the metadata walk, then the transfers, each a few requests at a time,
/// with progress. Each file goes straight to disk and takes its name only once it is whole.
/// </summary>
public sealed class DownloadTask : Component
{
    public int num;
    public string FullPath = "";
    public Slider? progressBar;
    public GameObject? downloadSprite;

    /// <summary>Remaining transfers in the order of the file list: (object name, token) → local name.</summary>
    public readonly List<(string objectName, string token, string localName, long size)> urls = new();
    public float fullSize;
    public float downloadedSize;
    public float progressVal;
    public int count;
    public int countContinue;

    private const float Mebibyte = 1f / 1024f * (1f / 1024f);

    /// <summary>The bar's share for the file list: on a slow network the metadata walk alone takes seconds.</summary>
    public const float ListShare = 0.15f;

    /// <summary>
    /// Requests of one download under way at once: one after another, each round trip (and the
    /// frame that sees it end) adds up; a few at once hide them without crowding the player's line.
    /// </summary>
    public const int Parallel = 4;

    /// <summary>Names of the file list gone through: looked up, or found saved.</summary>
    public int walked;
    private bool _finished;
    private readonly bool[] _gone = new bool[AssetsDownloader.names.Length];
    private readonly (string objectName, string token, string localName, long size)?[] _listed = new (string, string, string, long)?[AssetsDownloader.names.Length];
    private readonly CancellationTokenSource _stop = new();

    public void StartDownload() => StartRoutine(Walk());

    protected override void OnDestroy() => _stop.Cancel();

    private string Target(string localName) => FullPath + AssetsDownloader.LocalName(localName);

    /// <summary>
    /// Looks up every name not yet saved or looked up. A failed request lets the others still
    /// under way end and starts no more; the retry goes on with the names still to look up.
    /// </summary>
    private IEnumerator Walk()
    {
        var todo = new Queue<int>();
        for (var i = 0; i < AssetsDownloader.names.Length; i++)
        {
            if (_gone[i]) continue;
            if (File.Exists(Target(AssetsDownloader.names[i])))
            {
                countContinue++;
                Walked(i);
            }
            else todo.Enqueue(i);
        }
        var requests = new Requests();
        yield return FewAtATime(todo, (storage, i) => storage.GetMetadataAsync($"{num}_{AssetsDownloader.names[i]}", _stop.Token), (i, request) =>
        {
            if (!request.IsCompletedSuccessfully) return (Outcome.Lost, request.Exception?.InnerException?.Message ?? "metadata request failed");
            if (!ParseMetadata(request.Result, AssetsDownloader.names[i], out var entry, out var why))
            {
                // A bad answer is not a lost connection: report it and give up.
                Log.Error($"Download of game {num}: {why}");
                return (Outcome.Stopped, null);
            }
            fullSize += entry.size * Mebibyte;
            _listed[i] = entry;
            Walked(i);
            return (Outcome.Done, null);
        }, requests);
        if (requests.Stopped) yield break;
        if (requests.Lost is { } lost)
        {
            Fail(lost, () => StartRoutine(Walk()));
            yield break;
        }
        urls.Clear();
        foreach (var entry in _listed)
            if (entry is { } e) urls.Add(e);
        if (urls.Count == 0)
        {
            Complete(afterTransfer: false);
            yield break;
        }
        Directory.CreateDirectory(FullPath);
        StartRoutine(Transfer());
    }

    private void Walked(int index)
    {
        if (!_gone[index])
        {
            _gone[index] = true;
            walked++;
        }
        ShowProgress();
    }

    /// <summary>The file list fills the bar's first part, the transfers the rest.</summary>
    private void ShowProgress()
    {
        var listed = AssetsDownloader.names.Length > 0 ? (float)walked / AssetsDownloader.names.Length : 1f;
        var transferred = fullSize > 0 ? downloadedSize / fullSize : walked >= AssetsDownloader.names.Length ? 1f : 0f;
        progressVal = ListShare * listed + (1 - ListShare) * transferred;
        if (progressBar is not null) progressBar.value = progressVal;
    }

    /// <summary>Reads a metadata answer; the local name must be one of the game's own files.</summary>
    private bool ParseMetadata(string json, string expected, out (string, string, string, long size) entry, out string why)
    {
        entry = default;
        try
        {
            var o = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("not an object");
            var name = o["name"]!.GetValue<string>();
            var token = o["downloadTokens"]!.GetValue<string>();
            var size = long.Parse(o["size"]!.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            var prefix = $"{num}_";
            var local = name.Length > 2 ? name[2..] : "";
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || local != expected || !AssetsDownloader.names.Contains(local) || size < 0)
            {
                why = $"the storage answered \"{name}\" for {prefix}{expected}";
                return false;
            }
            entry = (name, token, local, size);
            why = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or NullReferenceException or InvalidOperationException or FormatException or OverflowException)
        {
            why = $"unreadable metadata for {num}_{expected}: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// Saves the remaining files, a few at a time, each streamed to disk by the storage. A lost
    /// connection starts no more transfers and lets those under way end, so the retry fetches
    /// only what is still missing.
    /// </summary>
    private IEnumerator Transfer()
    {
        var requests = new Requests();
        yield return FewAtATime(new Queue<(string objectName, string token, string localName, long size)>(urls),
            (storage, entry) =>
            {
                count++;
                return storage.SaveAsync(entry.objectName, entry.token, Target(entry.localName), entry.size, null, _stop.Token);
            },
            (entry, save) =>
            {
                if (save.IsCanceled) return (Outcome.Done, null);
                if (save.IsCompletedSuccessfully && save.Result == entry.size)
                {
                    urls.Remove(entry);
                    downloadedSize += entry.size * Mebibyte;
                    ShowProgress();
                    return (Outcome.Done, null);
                }
                if (save.Exception?.InnerException is CloudException c) return (Outcome.Lost, c.Message);
                if (save.IsCompletedSuccessfully)
                {
                    var came = save.Result > entry.size ? $"more than {entry.size}" : save.Result.ToString(CultureInfo.InvariantCulture);
                    Log.Error($"Download of game {num}: {entry.objectName} came with {came} bytes, not {entry.size}; not saved");
                }
                else Log.Error($"Download of game {num}: {Target(entry.localName)} could not be written: {save.Exception?.InnerException?.Message}");
                return (Outcome.Stopped, null);
            }, requests);
        if (requests.Stopped) yield break;
        if (requests.Lost is { } lost)
        {
            LostDuringTransfer(lost);
            yield break;
        }
        urls.Clear();
        Complete(afterTransfer: true);
    }

    /// <summary>What a finished request leaves the rest to do.</summary>
    private enum Outcome { Done, Lost, Stopped }

    /// <summary>How a run of requests ended: lost (and why), or stopped with the error window up.</summary>
    private sealed class Requests
    {
        public string? Lost;
        public bool Stopped;
    }

    /// <summary>
    /// Starts the requests in the queue's order, at most <see cref="Parallel"/> at once, and hands
    /// each to <paramref name="finished"/> as it ends. A lost one (or no storage) starts no more and
    /// lets those under way end; a stopped one shows the error window and ends the run at once.
    /// </summary>
    private IEnumerator FewAtATime<T, TResult>(Queue<T> todo, Func<IFileStorage, T, Task<TResult>> start,
        Func<T, Task<TResult>, (Outcome outcome, string? why)> finished, Requests run)
    {
        var storage = CloudServices.Storage;
        var running = new List<(T item, Task<TResult> request)>();
        while (running.Count > 0 || (run.Lost is null && todo.Count > 0))
        {
            while (run.Lost is null && running.Count < Parallel && todo.Count > 0)
            {
                if (storage is null) { run.Lost = "the cloud storage is not connected"; break; }
                var item = todo.Dequeue();
                running.Add((item, start(storage, item)));
            }
            if (running.Count == 0) break;
            yield return new WaitUntil(() => running.Exists(r => r.request.IsCompleted));
            foreach (var done in running.Where(r => r.request.IsCompleted).ToList())
            {
                running.Remove(done);
                var (outcome, why) = finished(done.item, done.request);
                if (outcome == Outcome.Lost) run.Lost ??= why;
                if (outcome != Outcome.Stopped) continue;
                run.Stopped = true;
                WindowManager.show_window(EGameWindow.wnd_error, (Action)OnCancel);
                yield break;
            }
        }
    }

    private void LostDuringTransfer(string why)
    {
        if (Device.IsConnected())
        {
            Log.Error($"Download of game {num}: {why}");
            WindowManager.show_window(EGameWindow.wnd_error, (Action)OnCancel);
            return;
        }
        // The saved files stay saved and left the list; a retry fetches only the rest.
        WindowManager.show_window(EGameWindow.wnd_connection_lost, new object?[] { null, (Action)OnCancel, null, (Action)(() => StartRoutine(Transfer())), null });
    }

    private void Fail(string why, Action retry)
    {
        if (Device.IsConnected())
        {
            Log.Error($"Download of game {num}: {why}");
            WindowManager.show_window(EGameWindow.wnd_error, (Action)OnCancel);
        }
        else WindowManager.show_window(EGameWindow.wnd_connection_lost, new object?[] { null, (Action)OnCancel, null, retry, null });
    }

    private void HideWidgets()
    {
        count = 0;
        if (progressBar is not null)
        {
            progressBar.foreground?.gameObject.SetActive(false);
            progressBar.gameObject.SetActive(false);
        }
    }

    private void Complete(bool afterTransfer)
    {
        HideWidgets();
        downloadSprite?.SetActive(false);
        World.SetBool(AssetsDownloader.FinishKey + num.ToString(CultureInfo.InvariantCulture), true);
        Prefs.Flush();
        AssetsDownloader.DownloadTasks.Remove(num);
        _finished = true;
        if (afterTransfer)
        {
            if (WindowManager.current_window?.windowBase is Window_Open_New_Game) WindowManager.current_window.hide();
            AssetsDownloader.OnGameDownloaded?.Invoke(num);
        }
        Destroy(this);
    }

    public void OnCancel()
    {
        HideWidgets();
        if (downloadSprite?.GetComponent<Sprite>() is { } sprite) sprite.spriteName = "download";
        if (AssetsDownloader.DownloadTasks.GetValueOrDefault(num) == this) AssetsDownloader.DownloadTasks.Remove(num);
        _finished = true;
        Destroy(this);
    }

    public bool isFinished => _finished;
}
