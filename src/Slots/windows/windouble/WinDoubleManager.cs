using System.Globalization;
using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Slot;

namespace Slots.Windows;

/// <summary>
/// The double-up offer on the slot screen: after a manual win the control slides in and
/// blinks, and each press stakes the whole current win on an even chance to double it,
/// at most four times. A loss takes back the spin's win and every doubling.
/// </summary>
public sealed class WinDoubleManager : Component
{
    public const string WinClip = "Win_Double", LoseClip = "Lose_Double", CoinsFormat = "{0:0.##}";

    /// <summary>Presses one offer allows.</summary>
    public const int MaxPresses = 4;

    public const float SlideSeconds = 0.2f, CountSeconds = 0.5f, ColourResetSeconds = 0.5f;

    public static readonly Vector3 OfferedPosition = new(0, 86, 0);

    /// <summary>Raised when a press loses.</summary>
    public static event Action? OnDoubleLoseEvent;

    /// <summary>Raised after each press is judged: whether it won, and the win now at stake (0 after a loss).</summary>
    public static event Action<bool, float>? OnDoubleJudgedEvent;

    // Set by the slot screen's layout.
    public Label? label;
    public List<Label> labels_win_coins = new();
    public Color default_color = Color.white;
    public Color win_color = Color.white;
    public Color loose_color = Color.black;
    public float blink_time = 0.1f;
    public Collider? _collider;

    /// <summary>The look of the control: shown, pressed, judged and withdrawn. Set by the layout; may be none.</summary>
    public IWinDoubleView? view;

    public int clk;
    public bool game;
    public bool game_over = true;
    public float time;
    public bool blink_value;
    public float win_sum;
    public float prev_sum;
    public bool win;
    public TweenValue? tween_value;
    public TweenColor? tween_color;

    /// <summary>The control is out (offered or counting), from <see cref="play"/> to <see cref="reset"/>.</summary>
    public bool isShown { get; private set; }

    protected override void Awake()
    {
        label ??= gameObject.GetComponentInChildren<Label>(true);
        Listen(() => Player.Player.onBoostChanged += OnBoostChanged, () => Player.Player.onBoostChanged -= OnBoostChanged);
        Listen(() => UISlotController.OnSpinEvent += OnSpin, () => UISlotController.OnSpinEvent -= OnSpin);
        Listen(() => UISlotController.OnWinEvent += OnWin, () => UISlotController.OnWinEvent -= OnWin);
        SetClickable(false);
    }

    private void SetClickable(bool on)
    {
        if (_collider is not null) _collider.enabled = on;
    }

    private void OnSpin() => reset();

    private void OnBoostChanged()
    {
        if (World.player?.get_boost_counter() > 0) reset();
    }

    private void OnWin(WinInfo info)
    {
        WriteCoins(info.coins);
        if (info.coins > 0f && !info.auto_spin_mode) play(info.coins);
    }

    private void WriteCoins(float value)
    {
        var text = string.Format(CultureInfo.InvariantCulture, CoinsFormat, value);
        foreach (var l in labels_win_coins) l.text = text;
    }

    private void Paint()
    {
        if (label is not null) label.color = blink_value ? win_color : loose_color;
    }

    /// <summary>Offers the double-up of <paramref name="winAmount"/>.</summary>
    public void play(float winAmount)
    {
        game_over = false;
        win_sum = prev_sum = winAmount;
        clk = 0;
        if (tween_color is not null) tween_color.enabled = false;
        SetClickable(true);
        blink_value = GameRandom.Range(0, 2) == 1;
        Paint();
        game = true;
        time = 0f;
        isShown = true;
        TweenPosition.Begin(gameObject, SlideSeconds, OfferedPosition);
        view?.Offered(win_sum, MaxPresses);
        RoundJournal.DoubleOffered(win_sum);
    }

    protected override void Update()
    {
        if (!game) return;
        time += Time.deltaTime;
        if (time < blink_time) return;
        time = 0f;
        blink_value = !blink_value;
        Paint();
    }

    /// <summary>A press: stakes the whole win on an even chance.</summary>
    public void OnClick()
    {
        // Only an offered control takes a press; one that counts or has gone takes none.
        if (!game || game_over) return;
        clk++;
        game = false;
        SetClickable(false);
        win = GameRandom.Range(0, 100) < 50;
        blink_value = win;
        Paint();
        var from = prev_sum;
        // Judged by the draw itself, so a layout that paints both phases alike still loses when it loses.
        // The press is journalled in the write of the coins it moves.
        var stake = prev_sum;
        using (Prefs.Together())
        {
            RoundJournal.Pressed(win, win ? win_sum * 2f : 0f);
            World.player?.update_monets(win ? stake : -stake);
        }
        RoundJournal.PressSettled(World.player?.currentTasks[win ? 3 : 0]);
        if (win)
        {
            win_sum *= 2f;
            Count(from, win_sum);
            prev_sum = win_sum;
            SoundManager.PlayFX(WinClip, false);
        }
        else
        {
            game_over = true;
            win_sum = 0f;
            Count(from, win_sum);
            prev_sum = 0f;
            SoundManager.PlayFX(LoseClip, false);
        }
        view?.Judged(win, from, win_sum, MaxPresses - clk);
        OnDoubleJudgedEvent?.Invoke(win, win_sum);
        if (!win) OnDoubleLoseEvent?.Invoke();
    }

    private void Count(float from, float to)
    {
        var tween = TweenValue.Begin<TweenValue>(gameObject, CountSeconds);
        tween.uiType = TweenValue.UIType.none;
        tween.target = null;
        tween.from = from;
        tween.to = to;
        tween.ActionValue = v => WriteCoins((float)v);
        tween.onFinished.Add(OnCounted);
        tween_value = tween;
    }

    private void OnCounted()
    {
        if (!blink_value || clk >= MaxPresses)
        {
            reset();
            return;
        }
        if (game_over) return;
        SetClickable(true);
        game = true;
        view?.Offered(win_sum, MaxPresses - clk);
    }

    /// <summary>Withdraws the offer; what was won stays with the player.</summary>
    public void reset()
    {
        game_over = true;
        TweenPosition.Begin(gameObject, SlideSeconds, Vector3.Zero);
        game = false;
        SetClickable(false);
        if (label is not null) tween_color = TweenColor.Begin(label.gameObject, ColourResetSeconds, default_color);
        clk = 0;
        if (isShown) view?.Withdrawn();
        isShown = false;
        RoundJournal.DoubleWithdrawn();
    }

    // Leaving the screen withdraws the offer: the round keeps what it won.
    protected override void OnDestroy()
    {
        if (isShown) RoundJournal.DoubleWithdrawn();
    }

    internal static void ResetStatics()
    {
        OnDoubleLoseEvent = null;
        OnDoubleJudgedEvent = null;
    }
}
