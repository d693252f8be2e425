using System.Globalization;
using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;

namespace Slots.Windows;

/// <summary>The pay tables of the current machine, over pages, with the mark pictures.</summary>
public sealed class Window_Help : WindowBase
{
    public List<GameObject> pages = new();
    public GameObject? game3Page;
    public Label? PageCounterLabel;
    public int currentPage = 1;
    public Button? NextPageButton, PreviousPageButton;
    public Label[] payoutsLabels = [];
    public Label[] countLabels = [];

    /// <summary>The marks the table pages show, in the order of <see cref="countLabels"/>.</summary>
    public List<MarkInfo> tableMarks = new();

    public override EGameWindow GetWindowType() => EGameWindow.wnd_help;

    public static string Number(float v) => v.ToString("0.##########", CultureInfo.InvariantCulture);

    public override void Init(object? init_params)
    {
        var config = UISlotController.CurrentConfig;
        var model = UISlotController.instance?.m_slot ?? new SlotModel(config);
        RefreshCounter();
        var wild = model.marks_info.Values.OrderBy(m => m.id).FirstOrDefault(m => m.markType == EExtraMarkType.wild);
        if (payoutsLabels.Length > 0)
        {
            var text = "IS WILD AND\nSUBSTITUTES FOR ALL\nSYMBOLS EXCEPT \n\"SCATTER\" OR \"BONUS\"";
            if (config == "4") text += "\nAND IT DOUBLE THE WIN";
            text += "\n5- x" + Number(wild?.rationInfo?.GetRation(4) ?? 0);
            payoutsLabels[0].text = text;
        }
        if (config == "3" && game3Page is not null && pages.Count > 1)
        {
            pages[1].SetActive(false);
            game3Page.SetActive(true);
            pages[1] = game3Page;
            return;
        }
        for (var i = 0; i < tableMarks.Count && i < countLabels.Length && i + 1 < payoutsLabels.Length; i++)
        {
            var ration = tableMarks[i].rationInfo;
            var counts = new List<string>();
            var pays = new List<string>();
            for (var k = 1; k <= 5 && ration is not null; k++)
            {
                var pay = ration.GetRation(k - 1);
                if (pay <= 0) continue;
                counts.Add($"{k}-");
                pays.Add("x" + Number(pay));
            }
            countLabels[i].text = string.Join("\n", counts);
            payoutsLabels[i + 1].text = string.Join("\n", pays);
        }
    }

    private void RefreshCounter()
    {
        if (PageCounterLabel is not null) PageCounterLabel.text = $"{currentPage}/{pages.Count}";
    }

    private void ShowPage()
    {
        for (var i = 0; i < pages.Count; i++) pages[i].SetActive(i == currentPage - 1);
    }

    public void NextPage()
    {
        if (currentPage >= pages.Count) return;
        currentPage++;
        RefreshCounter();
        if (currentPage == pages.Count && NextPageButton is not null) NextPageButton.isEnabled = false;
        if (PreviousPageButton is not null) PreviousPageButton.isEnabled = true;
        pages[currentPage - 1].depth += 5;
        ShowPage();
    }

    public void PreviousPage()
    {
        if (currentPage <= 1) return;
        pages[currentPage - 1].depth -= 5;
        currentPage--;
        RefreshCounter();
        if (currentPage == 1 && PreviousPageButton is not null) PreviousPageButton.isEnabled = false;
        if (NextPageButton is not null) NextPageButton.isEnabled = true;
        ShowPage();
    }
}

/// <summary>Asks for a rating; the button opens the store page.</summary>
public sealed class Window_RateUs : WindowBase
{
    public override EGameWindow GetWindowType() => EGameWindow.wnd_rate_us;

    public void on_rate()
    {
        Device.OpenStorePage(GameConfData.Instance.m_BundleAndroid);
        hide();
    }
}

/// <summary>Announces the machine a level unlocked, with its download.</summary>
public sealed class Window_Open_New_Game : WindowBase
{
    public TextureWidget? gameTexture;
    public GameObject? unlockAnim;
    public int num;
    public GameObject? playButton;
    public Slider? progressBar;

    /// <summary>Starts the download of a game with a progress bar; the download part sets it.</summary>
    public static Action<int, Slider?>? StartDownload;

    /// <summary>Stops a running download of a game, if any; the download part sets it.</summary>
    public static Action<int>? StopDownload;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_open_new_game;

    protected override void Start()
    {
        num = (World.player?.get_level() ?? 1) / 3 + 1;
        if (gameTexture is null) return;
        ResourcesDownloader.Download($"bg/{num}_lobby_bg", EResourceType.texture, (o, _) =>
        {
            if (o is not Texture t || gameTexture is null) return;
            gameTexture.mainTexture = t;
            gameTexture.MakePixelPerfect();
        });
    }

    public override void OnWindowShow()
    {
        base.OnWindowShow();
        if (unlockAnim is not null) TweenScale.Begin(unlockAnim, 0.4f, Vector3.One).method = Tweener.Method.BounceOut;
    }

    public void clickDownload()
    {
        playButton?.SetActive(false);
        progressBar?.gameObject.SetActive(true);
        if (StartDownload is { } start) start(num, progressBar);
        else if (!AssetsDownloader.DownloadTasks.ContainsKey(num)) AssetsDownloader.Download(num, progressBar);
    }

    public override void hide()
    {
        if (StopDownload is { } stop) stop(num);
        else AssetsDownloader.Stop(num);
        base.hide();
    }
}

/// <summary>Reports an error; closing runs the opener's callback first.</summary>
public sealed class Window_Error : WindowBase
{
    public Action? hideCall;
    public Label? message;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_error;

    public override void Init(object? init_params)
    {
        hideCall = init_params as Action;
        if (init_params is ErrorInfo info)
        {
            hideCall = info.onClose;
            if (message is not null) message.text = info.text;
        }
    }

    public override void hide()
    {
        var call = hideCall;
        hideCall = null;
        call?.Invoke();
        base.hide();
    }
}

/// <summary>An error window's parameter with a text of its own.</summary>
public sealed record ErrorInfo(string text, Action? onClose);

/// <summary>
/// The connection is lost: retry or give up. Its parameter is five entries: the interrupted
/// operations' cancellation sources, then the cancel, success, retry and retry-failed actions.
/// </summary>
public sealed class Window_ConnectionLost : WindowBase
{
    public static List<CancellationTokenSource>? tokenSources;
    public static Action? cancelCall, seccssesCall, retryCall, unseccssesCall;

    public const float RetryCheckSeconds = 1f;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_connection_lost;

    public override void Init(object? init_params)
    {
        tokenSources = null;
        cancelCall = seccssesCall = retryCall = unseccssesCall = null;
        if (init_params is not object?[] p) return;
        tokenSources = p.ElementAtOrDefault(0) switch
        {
            List<CancellationTokenSource> list => list,
            IEnumerable<CancellationTokenSource?> many => many.OfType<CancellationTokenSource>().ToList(),
            _ => null,
        };
        cancelCall = p.ElementAtOrDefault(1) as Action;
        seccssesCall = p.ElementAtOrDefault(2) as Action;
        retryCall = p.ElementAtOrDefault(3) as Action;
        unseccssesCall = p.ElementAtOrDefault(4) as Action;
    }

    private bool _retrying;

    /// <summary>Retry, once until its answer: a second press while the window closes would run the actions twice.</summary>
    public void on_retry()
    {
        if (_retrying) return;
        _retrying = true;
        retryCall?.Invoke();
        if (tokenSources is { Count: > 0 })
        {
            StartRoutine(Retry());
            return;
        }
        seccssesCall?.Invoke();
        hide();
    }

    private System.Collections.IEnumerator Retry()
    {
        hideS("DisableVisibility");
        yield return new WaitForRealSeconds(RetryCheckSeconds);
        if (Device.IsConnected())
        {
            seccssesCall?.Invoke();
            OnEndHide();
        }
        else
        {
            unseccssesCall?.Invoke();
            _retrying = false;
            EnableVisibility();
            show();
        }
    }

    /// <summary>The end of the retry's closing animation: out of sight, still the current window.</summary>
    public void DisableVisibility()
    {
        window?.SetActive(false);
        backgound_shadow?.gameObject.SetActive(false);
    }

    public void EnableVisibility()
    {
        window?.SetActive(true);
        backgound_shadow?.gameObject.SetActive(true);
    }

    /// <summary>Give up; not while a retry is out, whose answer decides.</summary>
    public void on_cancel()
    {
        if (_retrying) return;
        if (tokenSources is not null)
            foreach (var source in tokenSources)
                try { if (!source.IsCancellationRequested) source.Cancel(); }
                catch (ObjectDisposedException) { }
        cancelCall?.Invoke();
        hide();
    }

    public override void OnBack() => on_cancel();

    internal static void ResetStatics()
    {
        tokenSources = null;
        cancelCall = seccssesCall = retryCall = unseccssesCall = null;
    }
}
