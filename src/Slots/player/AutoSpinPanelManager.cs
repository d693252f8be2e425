using System.Globalization;
using System.Numerics;
using Slots.App;
using Slots.Engine;
using Slots.Slot;

namespace Slots.Player;

/// <summary>
/// The panel of automatic-spin choices that slides up from the bottom bar: how many spins to
/// play, and what stops automatic play early. It counts the run's paid spins and ends it
/// when the count is played or a stop condition is met, saying why on the notice plaque.
/// </summary>
public sealed class AutoSpinPanelManager : Component
{
    public const float Travel = 302f, Seconds = 0.2f;
    public const int OpenDepth = 5, MovingDepth = 3;

    /// <summary>A run that plays until the player stops it.</summary>
    public const int UntilYouStop = -1;

    // The stop conditions, kept between starts.
    public const string StopOnFeatureKey = "AUTO_STOP_FEATURE";
    public const string StopOnWinKey = "AUTO_STOP_WIN";
    public const string StopOnLossKey = "AUTO_STOP_LOSS";
    public const string StopOnLevelUpKey = "AUTO_STOP_LEVEL_UP";

    /// <summary>The choices of a single win that stops play, in times the total bet; 0 is off.</summary>
    public static readonly int[] WinChoices = [0, 10, 25, 50, 100];

    /// <summary>The choices of coins lost since the run began that stop play; 0 is off.</summary>
    public static readonly int[] LossChoices = [0, 1_000, 5_000, 25_000, 100_000];

    public const string AutoText = "AUTO";

    // Set by the layout.
    public GameObject? panel;

    /// <summary>The manager's own touch area, live while the panel is open.</summary>
    public Collider? boxCollider;

    /// <summary>The plaque's line over the spin button that shows the spins left.</summary>
    public Label? labelCount;

    public NoticePlaque? notice;
    public Label? labelStopFeature, labelStopWin, labelStopLoss, labelStopLevelUp;

    public bool canShowPanel = true;

    /// <summary>Paid spins still to play in this run, the running one included; <see cref="UntilYouStop"/> when not counted.</summary>
    public int spinsLeft = UntilYouStop;

    private bool _open;
    private int? _chosen;
    private int _runLength;
    private float _startCoins;

    // What the running spin was and brought.
    private bool _paid, _freeSpinsWon, _bonusGame, _levelUp;
    private float _stake;

    public bool isOpen => _open;

    public static bool StopOnFeature
    {
        get => World.GetBool(StopOnFeatureKey, false);
        set => Store(() => World.SetBool(StopOnFeatureKey, value));
    }

    public static bool StopOnLevelUp
    {
        get => World.GetBool(StopOnLevelUpKey, true);
        set => Store(() => World.SetBool(StopOnLevelUpKey, value));
    }

    /// <summary>A single win of at least this many times the total bet stops play; 0 is off.</summary>
    public static int StopOnWin
    {
        get => Prefs.GetInt(StopOnWinKey, 0);
        set => Store(() => Prefs.SetInt(StopOnWinKey, value));
    }

    /// <summary>Losing more than this many coins since the run began stops play; 0 is off.</summary>
    public static int StopOnLoss
    {
        get => Prefs.GetInt(StopOnLossKey, 0);
        set => Store(() => Prefs.SetInt(StopOnLossKey, value));
    }

    private static void Store(Action write)
    {
        write();
        Prefs.Flush();
    }

    protected override void Awake()
    {
        Listen(() => UISlotController.OnSpinEvent += OnSpin, () => UISlotController.OnSpinEvent -= OnSpin);
        Listen(() => UISlotController.OnStopEvent += AllowPanel, () => UISlotController.OnStopEvent -= AllowPanel);
        Listen(() => UISlotController.OnSpinCancelEvent += AllowPanel, () => UISlotController.OnSpinCancelEvent -= AllowPanel);
        Listen(() => UISlotController.OnWinEvent += OnWin, () => UISlotController.OnWinEvent -= OnWin);
        Listen(() => UISlotController.AnimateScatterEvent += OnFreeSpinsWon, () => UISlotController.AnimateScatterEvent -= OnFreeSpinsWon);
        Listen(() => UISlotController.AnimateBonusEvent += OnBonusGame, () => UISlotController.AnimateBonusEvent -= OnBonusGame);
        Listen(() => Player.onLevelUpdated += OnLevelUp, () => Player.onLevelUpdated -= OnLevelUp);
        Listen(() => UISpinButton.OnAutoSpinModeEvent += OnAutoSpinMode, () => UISpinButton.OnAutoSpinModeEvent -= OnAutoSpinMode);
    }

    protected override void Start()
    {
        ShowCount();
        ShowStops();
    }

    private void OnSpin()
    {
        canShowPanel = false;
        var p = World.player;
        _paid = p is not null && p.get_free_spins_count() <= 0;
        _stake = p is null ? 0f : p.get_last_bet() * p.get_last_bet_lines();
        _freeSpinsWon = _bonusGame = _levelUp = false;
    }

    private void AllowPanel() => canShowPanel = true;
    private void OnFreeSpinsWon() => _freeSpinsWon = true;
    private void OnBonusGame() => _bonusGame = true;
    private void OnLevelUp(int level) => _levelUp = true;

    private void OnAutoSpinMode(bool on)
    {
        if (on)
        {
            spinsLeft = _chosen ?? UntilYouStop;
            _runLength = spinsLeft;
            _startCoins = World.player?.get_monets() ?? 0f;
        }
        _chosen = null;
        ShowCount();
    }

    /// <summary>The spin has settled: count it, and end the run when it is played out or a stop condition holds.</summary>
    private void OnWin(WinInfo info)
    {
        if (!UISpinButton.AutoMode || World.player is not { } p) return;
        if (_paid && spinsLeft > 0) spinsLeft--;
        if (StopReason(info.coins, p) is { } reason)
        {
            UISlotController.SetAutoSpinMode(false);
            notice?.Show(reason);
        }
        ShowCount();
    }

    private string? StopReason(float win, PlayerMobile p)
    {
        if (StopOnFeature && _freeSpinsWon) return "AUTO STOPPED: FREE SPINS WON";
        if (StopOnFeature && _bonusGame) return "AUTO STOPPED: BONUS GAME";
        if (StopOnWin is > 0 and var n && _stake > 0f && win >= n * _stake) return $"AUTO STOPPED: WIN OF {n}× BET";
        if (StopOnLoss is > 0 and var x && _startCoins - p.get_monets() > x) return "AUTO STOPPED: BALANCE DOWN " + Formats.Coins(x);
        if (StopOnLevelUp && _levelUp) return "AUTO STOPPED: LEVEL UP";
        // Free spins are not counted: those left, or just won, are played first.
        if (spinsLeft == 0 && p.get_free_spins_count() <= 0 && !_freeSpinsWon)
            return "AUTO DONE: " + _runLength.ToString(CultureInfo.InvariantCulture) + " SPINS PLAYED";
        return null;
    }

    private void ShowCount()
    {
        if (labelCount is null) return;
        labelCount.text = UISpinButton.AutoMode && spinsLeft >= 0 ? AutoText + " " + spinsLeft.ToString(CultureInfo.InvariantCulture) : AutoText;
    }

    public void OpenPanel()
    {
        // A second press while it is out would push it further up.
        if (!canShowPanel || _open || panel is null) return;
        _open = true;
        panel.SetActive(true);
        var move = TweenPosition.Begin(panel, Seconds, panel.localPosition + new Vector3(0, Travel, 0));
        move.onFinished.Add(() =>
        {
            SetDepth(OpenDepth);
            if (boxCollider is not null) boxCollider.enabled = true;
        });
    }

    public void ClosePanel()
    {
        if (!_open || panel is null) return;
        _open = false;
        SetDepth(MovingDepth);
        var move = TweenPosition.Begin(panel, Seconds, panel.localPosition - new Vector3(0, Travel, 0));
        move.onFinished.Add(() =>
        {
            panel.SetActive(false);
            if (boxCollider is not null) boxCollider.enabled = false;
        });
    }

    private void SetDepth(int depth)
    {
        if (panel is null) return;
        if (panel.GetComponent<Panel>() is { } p) p.depth = depth;
        else panel.depth = depth;
    }

    public void on_button_25_spins() => Choose(25);
    public void on_button_50_spins() => Choose(50);
    public void on_button_100_spins() => Choose(100);
    public void on_button_200_spins() => Choose(200);
    public void on_button_until_you_stop() => Choose(UntilYouStop);

    private void Choose(int spins)
    {
        ClosePanel();
        _chosen = spins;
        UISpinButton.AutoSpinMode();
    }

    // The stop conditions' buttons: a switch, or a step through the choices.
    public void on_button_stop_feature() { StopOnFeature = !StopOnFeature; ShowStops(); }
    public void on_button_stop_level_up() { StopOnLevelUp = !StopOnLevelUp; ShowStops(); }
    public void on_button_stop_win() { StopOnWin = NextOf(WinChoices, StopOnWin); ShowStops(); }
    public void on_button_stop_loss() { StopOnLoss = NextOf(LossChoices, StopOnLoss); ShowStops(); }

    private static int NextOf(int[] choices, int current) => choices[(Array.IndexOf(choices, current) + 1) % choices.Length];

    public const string Off = "OFF", On = "ON";

    private void ShowStops()
    {
        if (labelStopFeature is not null) labelStopFeature.text = "ANY FEATURE: " + (StopOnFeature ? On : Off);
        if (labelStopLevelUp is not null) labelStopLevelUp.text = "LEVEL-UP: " + (StopOnLevelUp ? On : Off);
        if (labelStopWin is not null) labelStopWin.text = "BIG WIN: " + (StopOnWin > 0 ? StopOnWin.ToString(CultureInfo.InvariantCulture) + "× BET" : Off);
        if (labelStopLoss is not null) labelStopLoss.text = (StopOnLoss > 0 ? "LOSS OVER " + Formats.Coins(StopOnLoss) : "LOSS: " + Off);
    }
}
