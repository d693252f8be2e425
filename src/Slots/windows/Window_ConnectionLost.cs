using Slots.Engine;

namespace Slots.Windows;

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
