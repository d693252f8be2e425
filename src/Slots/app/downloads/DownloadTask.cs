using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Windows;

namespace Slots.App;

/// <summary>One game's download: the metadata walk, then the transfers, with progress.</summary>
public sealed class DownloadTask : Component
{
    public int num;
    public string FullPath = "";
    public Slider? progressBar;
    public GameObject? downloadSprite;

    /// <summary>Remaining transfers in metadata order: (object name, token) → local name.</summary>
    public readonly List<(string objectName, string token, string localName, long size)> urls = new();
    public float fullSize;
    public float downloadedSize;
    public float progressVal;
    public int count;
    public int countContinue;

    private const float Mebibyte = 1f / 1024f * (1f / 1024f);

    /// <summary>The bar's share for the file list: on a slow network the metadata walk alone takes seconds.</summary>
    public const float ListShare = 0.15f;

    /// <summary>Names of the file list gone through: looked up, or found saved.</summary>
    public int walked;
    private bool _finished;

    public void StartDownload() => StartRoutine(Walk(0));

    private IEnumerator Walk(int from)
    {
        for (var i = from; i < AssetsDownloader.names.Length; i++)
        {
            var name = AssetsDownloader.names[i];
            if (File.Exists(FullPath + AssetsDownloader.LocalName(name)))
            {
                countContinue++;
                Walked(i);
                continue;
            }
            if (CloudServices.Storage is not { } storage) { Fail("the cloud storage is not connected", () => StartRoutine(Walk(i))); yield break; }
            var request = storage.GetMetadataAsync($"{num}_{name}");
            yield return new WaitUntil(() => request.IsCompleted);
            if (!request.IsCompletedSuccessfully)
            {
                var at = i;
                Fail(request.Exception?.InnerException?.Message ?? "metadata request failed", () => StartRoutine(Walk(at)));
                yield break;
            }
            if (!ParseMetadata(request.Result, name, out var entry, out var why))
            {
                // A bad answer is not a lost connection: report it and give up.
                Log.Error($"Download of game {num}: {why}");
                WindowManager.show_window(EGameWindow.wnd_error, (Action)OnCancel);
                yield break;
            }
            fullSize += entry.size * Mebibyte;
            urls.Add(entry);
            Walked(i);
        }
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
        walked = Math.Max(walked, index + 1);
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

    private IEnumerator Transfer()
    {
        var storage = CloudServices.Storage;
        for (var i = 0; i < urls.Count; i++)
        {
            var (objectName, token, localName, size) = urls[i];
            count++;
            if (storage is null) { LostDuringTransfer(i, "the cloud storage is not connected"); yield break; }
            var request = storage.GetBytesAsync(objectName, token);
            yield return new WaitUntil(() => request.IsCompleted);
            if (!request.IsCompletedSuccessfully)
            {
                LostDuringTransfer(i, request.Exception?.InnerException?.Message ?? "transfer failed");
                yield break;
            }
            var bytes = request.Result;
            if (bytes.Length != size)
            {
                Log.Error($"Download of game {num}: {objectName} came with {bytes.Length} bytes, not {size}; not saved");
                WindowManager.show_window(EGameWindow.wnd_error, (Action)OnCancel);
                yield break;
            }
            downloadedSize += bytes.Length * Mebibyte;
            ShowProgress();
            var path = FullPath + AssetsDownloader.LocalName(localName);
            var write = Task.Run(() => Files.WriteWhole(path, bytes));
            yield return new WaitUntil(() => write.IsCompleted);
            if (!write.IsCompletedSuccessfully || !File.Exists(path) || new FileInfo(path).Length != bytes.Length)
            {
                Log.Error($"Download of game {num}: {path} could not be written");
                WindowManager.show_window(EGameWindow.wnd_error, (Action)OnCancel);
                yield break;
            }
        }
        urls.Clear();
        Complete(afterTransfer: true);
    }

    private void LostDuringTransfer(int failedAt, string why)
    {
        if (Device.IsConnected())
        {
            Log.Error($"Download of game {num}: {why}");
            WindowManager.show_window(EGameWindow.wnd_error, (Action)OnCancel);
            return;
        }
        // The saved files stay saved; a retry fetches only the rest.
        urls.RemoveRange(0, failedAt);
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
