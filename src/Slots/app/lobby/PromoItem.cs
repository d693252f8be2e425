using System.Collections;
using System.Globalization;
using System.Numerics;
using Slots.Engine;

namespace Slots.App;

/// <summary>
/// One game's card: its picture, the lock by level with the unlock hint, the download button and
/// the progress of a running download.
/// </summary>
public sealed class PromoItem : Component
{
    public enum EState { locked, to_download, downloading, playable }

    public TextureWidget? texture, textureRef;
    public Label? numLabel, progressLabel;
    public GameObject? downloadSprite, lockSprite, infoBar;
    public Slider? progressBar;
    public int num;

    /// <summary>Where the unlock hint rests behind the card, and where it shows below it.</summary>
    public static readonly Vector3 HintHidden = new(-40, -100, 0), HintShown = new(-40, -191, 0);
    public const float HintSeconds = 0.25f, HintHold = 3.5f;

    private Routine? _hint;
    private bool _hintOut;
    private EState? _shown;

    /// <summary>Game n opens at level 3n − 3: game 1 always, game 2 at 3, game 3 at 6.</summary>
    public static int UnlockLevel(int num) => 3 * num - 3;

    private string Flag => AssetsDownloader.FinishKey + num.ToString(CultureInfo.InvariantCulture);

    public EState State =>
        (World.player?.get_level() ?? 1) < UnlockLevel(num) ? EState.locked
        : AssetsDownloader.DownloadTasks.ContainsKey(num) ? EState.downloading
        : World.GetBool(Flag) ? EState.playable
        : EState.to_download;

    public bool hintShown => _hintOut;

    /// <summary>A download of this card's game is running.</summary>
    public bool downloading => AssetsDownloader.DownloadTasks.ContainsKey(num);

    public void Init(Texture? picture, int num)
    {
        this.num = num;
        Listen(() => CardDeckInterface.OnMoveCards += hideUnlockInfo, () => CardDeckInterface.OnMoveCards -= hideUnlockInfo);
        foreach (var w in new[] { texture, textureRef })
        {
            if (w is null) continue;
            w.mainTexture = picture;
            w.MakePixelPerfect();
        }
        Refresh();
    }

    /// <summary>Shows the card's state; the state changes under it as the player levels up and downloads run.</summary>
    private void Refresh()
    {
        var state = State;
        if (_shown == state) return;
        _shown = state;
        if (numLabel is not null) numLabel.text = UnlockLevel(num).ToString(CultureInfo.InvariantCulture);
        lockSprite?.SetActive(state == EState.locked);
        downloadSprite?.SetActive(state is EState.to_download or EState.downloading);
        var downloading = state == EState.downloading && AssetsDownloader.DownloadTasks.TryGetValue(num, out _);
        if (progressBar is not null)
        {
            progressBar.gameObject.SetActive(downloading);
            progressBar.foreground?.gameObject.SetActive(downloading);
        }
        if (downloadSprite?.GetComponent<Sprite>() is { } sprite) sprite.spriteName = downloading ? "stop download" : "download";
        if (downloading && AssetsDownloader.DownloadTasks[num] is { } task)
        {
            if (progressBar is not null) progressBar.value = task.progressVal;
            // The running task reports to this card from now on.
            task.progressBar = progressBar;
            task.downloadSprite = downloadSprite;
        }
    }

    protected override void Update()
    {
        Refresh();
        if (_shown == EState.downloading && AssetsDownloader.DownloadTasks.TryGetValue(num, out var task))
        {
            if (progressBar is not null) progressBar.value = task.progressVal;
            if (progressLabel is not null) progressLabel.text = $"{Math.Clamp(task.progressVal, 0f, 1f) * 100f:0}%";
        }
        var near = GetComponent<Card>()?.nearness ?? 1f;
        var shade = 0.5f + 0.5f * near;
        if (texture is not null)
        {
            var grey = _shown == EState.locked ? 0.55f : 1f;
            texture.color = new Color(grey * shade, grey * shade, (grey + (1 - grey) * 0.1f) * shade);
        }
    }

    /// <summary>The tap on the front card: play, start the download, or tell when the game unlocks.</summary>
    public void on_download_clik()
    {
        if (AssetsDownloader.DownloadTasks.ContainsKey(num)) return;
        if ((World.player?.get_level() ?? 1) < UnlockLevel(num))
        {
            ShowUnlockInfo();
            return;
        }
        if (World.GetBool(Flag))
        {
            ScreenManager.load_screen(EScreen.slots, num, false);
            return;
        }
        if (downloadSprite?.GetComponent<Sprite>() is { } sprite) sprite.spriteName = "stop download";
        if (downloadSprite?.GetComponent<Button>() is { } button) button.isEnabled = true;
        if (progressBar is not null)
        {
            progressBar.value = 0;
            progressBar.gameObject.SetActive(true);
            progressBar.foreground?.gameObject.SetActive(true);
        }
        AssetsDownloader.Download(downloadSprite, progressBar, num);
        Refresh();
    }

    public void ShowUnlockInfo()
    {
        if (infoBar is null || _hint is { isDone: false }) return;
        _hint = StartRoutine(HintOut());
    }

    private IEnumerator HintOut()
    {
        _hintOut = true;
        yield return Slide(HintShown);
        yield return new WaitForSeconds(HintHold);
        yield return Slide(HintHidden);
        _hintOut = false;
    }

    private IEnumerator Slide(Vector3 to)
    {
        var from = infoBar!.localPosition;
        for (var t = 0f; t < HintSeconds; t += Time.deltaTime)
        {
            infoBar.localPosition = Vector3.Lerp(from, to, Tweener.Ease(Tweener.Method.EaseOut, t / HintSeconds));
            yield return null;
        }
        infoBar.localPosition = to;
    }

    /// <summary>The deck moved: a hint that is out goes back behind its card.</summary>
    public void hideUnlockInfo()
    {
        if (!_hintOut || infoBar is null) return;
        _hint?.Stop();
        _hint = StartRoutine(HintBack());
    }

    private IEnumerator HintBack()
    {
        yield return Slide(HintHidden);
        _hintOut = false;
    }

    /// <summary>Stops this card's running download, keeping the files saved so far.</summary>
    public void stopDownload()
    {
        if (AssetsDownloader.DownloadTasks.TryGetValue(num, out var task)) task.OnCancel();
        _shown = null;
    }
}
