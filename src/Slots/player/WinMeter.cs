using System.Globalization;
using Slots.App;
using Slots.Engine;
using Slots.Slot;
using Slots.Windows;

namespace Slots.Player;

/// <summary>
/// The WIN field of the bottom bar: it counts up to what the settled spin paid, boost included,
/// and holds it until the next spin. A boosted win shows its factor ("15 × 2 = 30"). Through a
/// run of free spins it adds up their wins, and the run's end names the total on the notice plaque.
/// </summary>
public sealed class WinMeter : Component
{
    public const float CountSeconds = 0.8f;

    // Set by the layout.
    public Label? labelWin;
    public NoticePlaque? notice;

    /// <summary>The label's font size when the text fits; a longer text is set smaller to fit the field.</summary>
    public int fontSize = 38;

    /// <summary>What the field holds: the last spin's win, or the free spins' total so far.</summary>
    public float total { get; private set; }

    /// <summary>The text the field settles on once the count ends.</summary>
    public string finalText { get; private set; } = "";

    public bool inFreeSpins { get; private set; }

    private bool _freeSpin, _freeSpinsWon;

    protected override void Awake()
    {
        Listen(() => UISlotController.OnSpinEvent += OnSpin, () => UISlotController.OnSpinEvent -= OnSpin);
        Listen(() => UISlotController.OnWinEvent += OnWin, () => UISlotController.OnWinEvent -= OnWin);
        Listen(() => UISlotController.AnimateScatterEvent += OnFreeSpinsWon, () => UISlotController.AnimateScatterEvent -= OnFreeSpinsWon);
    }

    private void OnFreeSpinsWon() => _freeSpinsWon = true;

    private void OnSpin()
    {
        _freeSpinsWon = false;
        _freeSpin = World.player?.get_free_spins_count() > 0;
        if (_freeSpin && inFreeSpins) return;
        inFreeSpins = _freeSpin;
        total = 0f;
        Set(_freeSpin ? Formats.Coins(0f) : "");
    }

    private void OnWin(WinInfo info)
    {
        var from = total;
        if (_freeSpin)
        {
            total += info.coins;
            finalText = Formats.Coins(total);
            // The last free spin has been played, unless it won more.
            if (World.player?.get_free_spins_count() <= 0 && !_freeSpinsWon)
            {
                inFreeSpins = false;
                notice?.Show("FREE SPINS WON " + Formats.Coins(total));
            }
        }
        else
        {
            total = info.coins;
            finalText = WinText(info.coins, DrawnWin());
        }
        if (labelWin is null) return;
        if (total == from)
        {
            Set(finalText);
            return;
        }
        var count = TweenValue.BeginUILabel(labelWin.gameObject, labelWin, CountSeconds, from, total, Formats.CountingCoins);
        count.onFinished.Add(() => Set(finalText));
    }

    /// <summary>What the spin's lines paid before a boost multiplied it.</summary>
    private static float DrawnWin() =>
        UISlotController.instance?.m_slot?.spinResult is { } result ? result.won_lines.Sum(l => l.score) : 0f;

    /// <summary>The paid win, with the factor that made it from the lines' win when a boost raised it.</summary>
    public static string WinText(float paid, float drawn)
    {
        if (paid <= 0f || drawn <= 0f || MathF.Abs(paid - drawn) < 0.005f) return Formats.Coins(paid);
        var factor = (paid / drawn).ToString("0.##", CultureInfo.InvariantCulture);
        return $"{Formats.Coins(drawn)} × {factor} = {Formats.Coins(paid)}";
    }

    private void Set(string text)
    {
        if (labelWin is null) return;
        if (labelWin.gameObject.GetComponent<TweenValue>() is { enabled: true } running) running.enabled = false;
        labelWin.text = text;
        // A long text is set smaller, so that it stays inside the field.
        var width = text.Length == 0 ? 0f : MainLoop.Graphics.TextWidth(text, fontSize);
        labelWin.fontSize = width <= labelWin.width || width <= 0f ? fontSize : Math.Max(16, (int)(fontSize * labelWin.width / width));
    }
}
