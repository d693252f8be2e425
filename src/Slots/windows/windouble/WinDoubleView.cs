using System.Globalization;
using System.Numerics;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>The double-up control's look beyond its caption: the fade in and out, the amount to win, the presses left and the result flash.</summary>
public sealed class WinDoubleView : Component, IWinDoubleView
{
    public const string WonText = "WIN!", LostText = "LOST", MaxText = "MAX";
    public const float PopSeconds = 0.25f, HoldSeconds = 0.2f, FadeSeconds = 0.25f;

    public Sprite? halo, burst, ribbon;
    public Label? toWin, word;
    public Sprite[] pips = [];
    public GameObject? result;
    public ParticleEmitter? coins;

    /// <summary>Coins thrown by a won press.</summary>
    public const int CoinsPerWin = 20;

    public void Offered(float stake, int pressesLeft)
    {
        TweenAlpha.Begin(gameObject, WinDoubleManager.SlideSeconds, 1f);
        if (toWin is not null) toWin.text = Coins(stake * 2f);
        ShowPips(pressesLeft);
        if (halo is not null)
        {
            var pulse = TweenAlpha.Begin(halo.gameObject, 0.4f, 1f);
            pulse.from = 0.25f;
            pulse.style = Tweener.Style.PingPong;
            pulse.method = Tweener.Method.EaseInOut;
        }
    }

    public void Judged(bool won, float before, float after, int pressesLeft)
    {
        StopHalo();
        ShowPips(pressesLeft);
        if (toWin is not null) toWin.text = !won ? "0" : pressesLeft > 0 ? Coins(after * 2f) : MaxText;
        if (won) coins?.Burst(CoinsPerWin);
        if (result is null) return;
        if (word is not null)
        {
            word.text = won ? WonText : LostText;
            word.color = won ? WinDoubleTemplate.Gold : Color.white;
            word.effectColor = won ? Color.FromHex("0a3a12") : Color.FromHex("2a0004");
        }
        if (burst is not null) burst.spriteName = won ? "du_burst_win" : "du_burst_lose";
        if (ribbon is not null) ribbon.spriteName = won ? "du_ribbon_win" : "du_ribbon_lose";
        result.localScale = new Vector3(0.4f, 0.4f, 1);
        var pop = TweenScale.Begin(result, PopSeconds, Vector3.One);
        pop.method = Tweener.Method.BounceOut;
        // It shows at once and pops; it has faded before the button takes a press again.
        if (result.GetComponent<Panel>() is { } panel) panel.alpha = 1f;
        var fade = TweenAlpha.Begin(result, FadeSeconds, 0f);
        fade.delay = PopSeconds + HoldSeconds;
    }

    public void Withdrawn()
    {
        StopHalo();
        TweenAlpha.Begin(gameObject, WinDoubleManager.SlideSeconds, 0f);
    }

    private void StopHalo()
    {
        if (halo?.gameObject.GetComponent<TweenAlpha>() is { } pulse) pulse.enabled = false;
        if (halo is not null) halo.alpha = 0.25f;
    }

    private void ShowPips(int left)
    {
        for (var i = 0; i < pips.Length; i++) pips[i].spriteName = i < left ? "du_pip_on" : "du_pip_off";
    }

    private static string Coins(float value) => string.Format(CultureInfo.InvariantCulture, WinDoubleManager.CoinsFormat, value);
}
