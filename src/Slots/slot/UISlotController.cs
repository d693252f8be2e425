using System.Collections;
using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Windows;

namespace Slots.Slot;

/// <summary>
/// The slot screen's one controller: it builds the machine, starts spins, waits for their
/// cloud writes, settles them when the last reel stops, and chains automatic spins.
/// </summary>
public sealed partial class UISlotController : Component, IReelHost
{
    public static UISlotController? instance;

    /// <summary>A spin is under way, from its start to its settling.</summary>
    public static bool isPlaying;

    /// <summary>The chosen game's number as text: the suffix of the configuration and of the per-game keys.</summary>
    public string config = "1";

    /// <summary>The machine on this screen, made when the slot panel first lays out.</summary>
    public SlotModel? m_slot;

    /// <summary>The current spin's writes are confirmed.</summary>
    public volatile bool isUploadSucceed;

    /// <summary>Automatic spinning was on when the current spin began or ended.</summary>
    public bool auto_spin_mode;

    /// <summary>The reels, by reel id.</summary>
    public UIBaraban?[] reels = [];

    IReel?[] IReelHost.barabans
    {
        get => reels;
        set => reels = value.Select(r => r as UIBaraban).ToArray();
    }

    // Set by the slot screen's layout.
    public GameObject? slotPanel;
    public UILinesManager? m_lines_manager;
    public Atlas? marksAtlas, bonusAtlas, scatAtlas, wildAtlas, InterfaceAtlas;
    public Label? feedbackLabel, feedbackUILabel;
    public Sprite? winSprite;

    /// <summary>The current game's number as text, "1" until a slot screen sets it.</summary>
    public static string CurrentConfig => instance?.config ?? "1";

    public static event Action? OnSpinEvent;
    public static event Action? OnSpinCancelEvent;
    public static event Action? OnCanStopEvent;
    public static event Action? OnStopEvent;
    public static event Action<WinInfo>? OnWinEvent;
    public static event Action? AnimateBonusEvent;
    public static event Action? AnimateScatterEvent;
    public static event Action<EExtraMarkType, int>? OnGameMarkFound;
}

public sealed partial class UISlotController
{
    /// <summary>The praise clips; the text shown is the name in upper case with spaces for underscores.</summary>
    public static readonly string[] feedbackClipNames =
    [
        "bravo", "exceptional", "good job", "High Five", "Look at you", "nice going", "Nothing can stop you", "Number one",
        "phenomenal", "Right On", "Rockstar", "sensational", "Spectacular", "superstar", "that's the way you do it",
        "unstoppable", "wonderfull", "You make it look easy", "you're the best",
    ];

    /// <summary>Counts a played spin for the adverts; the advert part sets it.</summary>
    public static Action CountSpinForAdverts { get; set; } = () => { };

    public const float AutoSpinAfterWin = 1.0f, AutoSpinAfterLoss = 0.8f, ForgetAutoLinesAfter = 0.5f;

    public PlayerMobile? m_player;
    public int handleFeedbackCount;

    /// <summary>What the last settled spin paid, boost included; the win celebrations show it.</summary>
    public float lastWin;

    /// <summary>The factor the boosts put on the last settled spin's line wins; 1 when none did.</summary>
    public float lastBoost = 1f;

    /// <summary>Where the praise label rests between shows.</summary>
    private Vector3 _feedbackHome;
    private Routine? _nextAutoSpin;

    /// <summary>The height of the slot panel's view: the reels' visible height.</summary>
    public float PanelHeight => slotPanel?.GetComponent<Panel>() is { clipping: Clipping.Clip } p ? p.clipSize.Y : 630f;

    public float PanelWidth => slotPanel?.GetComponent<Panel>() is { clipping: Clipping.Clip } p ? p.clipSize.X : SlotConfig.ReferenceWidth;

    public UIBaraban?[] barabans => reels;

    protected override void Awake()
    {
        instance = this;
        m_player = World.player;
        if (feedbackLabel is not null)
        {
            _feedbackHome = feedbackLabel.gameObject.localPosition;
            feedbackLabel.gameObject.SetActive(false);
        }
    }

    protected override void Start() => OnStart();

    /// <summary>Makes the machine the first time the panel lays out.</summary>
    public void OnStart()
    {
        if (m_slot is not null) return;
        m_slot = new SlotModel(config, PanelWidth);
        m_slot.AddExtraMarkRules();
        m_slot.InitAtlases(marksAtlas, bonusAtlas, scatAtlas, wildAtlas, () => m_slot.GenerateBarabans(this));
        m_lines_manager?.Init(m_slot, this);
        if (m_player is { } p)
        {
            Player.Player.UpdateFreeSpinCountEvent(p.get_free_spins_count(), true);
            m_slot.checkExtra(EExtraMarkType.bonus, p.get_extra_bonus_count());
            m_slot.checkExtra(EExtraMarkType.wild, p.get_extra_wild_count());
            m_slot.checkExtra(EExtraMarkType.scatter, p.get_extra_scatter_count());
        }
        Listen(() => Player.Player.onFreeSpinCountChanged += OnFreeSpinsChanged, () => Player.Player.onFreeSpinCountChanged -= OnFreeSpinsChanged);
        Listen(() => Player.Player.onExtraMarksCountChanged += OnExtraChanged, () => Player.Player.onExtraMarksCountChanged -= OnExtraChanged);
        Listen(() => Player.Player.onLinesCountUpdated += OnLinesChanged, () => Player.Player.onLinesCountUpdated -= OnLinesChanged);
        Listen(() => UIBaraban.OnBarababanStop += OnBarababanStop, () => UIBaraban.OnBarababanStop -= OnBarababanStop);
        m_lines_manager?.ShowCurrentLines(m_player?.get_last_bet_lines() ?? 1);
    }

    IReel IReelHost.CreateBaraban(BarabanInfo info, List<MarkInfo> firstMarks) => UIBarabanTools.GenerateBaraban(info, this, firstMarks);

    private void OnFreeSpinsChanged(int count, bool start) => SoundManager.PlayBackgroundMusic();
    private void OnExtraChanged(EExtraMarkType kind, int count) => m_slot?.checkExtra(kind, count);
    private void OnLinesChanged(int count) => m_lines_manager?.ShowCurrentLines(count);

    public static void SetAutoSpinMode(bool on) => UISpinButton.AutoMode = on;

    public float GetAnyBarRation(int deep) => m_slot?.GetAnyBarRation(deep) ?? 0f;
    public float GetAnySevenRation(int deep) => m_slot?.GetAnySevenRation(deep) ?? 0f;
    public RationInfo? GetRationInfo(int markId) => m_slot?.GetRationInfo(markId);

    /// <summary>Starts a spin: the stake, the experience and the bet upload, then the reels.</summary>
    public void Spin()
    {
        m_lines_manager?.ResetAnimation();
        auto_spin_mode = UISpinButton.AutoMode;
        // A refused request must not take away the running spin's confirmation.
        if (isPlaying || m_slot is null || m_player is not { } p) return;
        isUploadSucceed = false;
        _nextAutoSpin?.Stop();
        _nextAutoSpin = null;

        var free = p.get_free_spins_count();
        var bet = p.get_last_bet();
        var lines = p.get_last_bet_lines();
        var stake = bet * lines;
        if (free <= 0 && p.get_monets() < stake)
        {
            SetAutoSpinMode(false);
            WindowManager.show_window(EGameWindow.wnd_out_of_coins);
            OnSpinCancelEvent?.Invoke();
            return;
        }
        SoundManager.PlayFX("Spin Button");
        isPlaying = true;

        // Only this spin's writes are watched and counted.
        UIBaraban.MarkEarlierWrites();
        UIBaraban.taskCount = 0;
        // The round is journalled in the stake's own write.
        using (Prefs.Together())
        {
            if (!RoundJournal.Stake(config, lines, bet, free <= 0 ? stake : 0f, free > 0))
            {
                isPlaying = false;
                OnSpinCancelEvent?.Invoke();
                return;
            }
            if (free <= 0) p.update_monets(-stake);
            p.update_experience(stake);
            p.update_total_bets(stake);
        }
        RoundJournal.StakeTaken();
        p.upload_last_bet();

        m_slot.Spin(bet, lines, reels, 1f);
        OnSpinEvent?.Invoke();
        // After the announcement, whose listeners may still fix the result, and before any frame shows it.
        if (m_slot.spinResult is { } drawn) RoundJournal.Drawn(drawn, WinFactor(p));
        StartRoutine(WaitForWrites());
    }

    private IEnumerator WaitForWrites()
    {
        while (!isUploadSucceed) yield return null;
        OnCanStopEvent?.Invoke();
    }

    /// <summary>Stops the reels early.</summary>
    public void Stop()
    {
        if (!isPlaying || m_slot is null) return;
        m_slot.Stop(reels);
        SoundManager.PlayFX("stop_button");
    }

    private void OnBarababanStop(UIBaraban reel)
    {
        if (reel.id + 1 == reels.Length) OnAllBarabansStop();
    }

    /// <summary>Settles the spin: pays it, uses the free spin, boost and extras, and queues what it earned.</summary>
    private void OnAllBarabansStop()
    {
        SoundManager.StopLongFX();
        auto_spin_mode = UISpinButton.AutoMode;
        if (m_slot?.spinResult is not { } result || m_player is not { } p)
        {
            isPlaying = false;
            return;
        }
        var win = result.CalculateWonResult();

        var free = p.get_free_spins_count();
        lastBoost = 1f;
        // The win, the free spin used and the boost spent land in one write with the round's entry.
        using (Prefs.Together())
        {
            if (free > 0) p.set_free_spins_count(free - 1, false);

            if (win > 0f)
            {
                var boost = p.get_boost_counter();
                if (boost > 0)
                {
                    win = boost * win;
                    p.set_boost_counter(0);
                }
                // A running "2× WINS" doubles what the counter made of it; the double-up then
                // offers exactly this paid amount.
                win *= Boosts.WinFactor;
                lastBoost = (boost > 0 ? boost : 1) * Boosts.WinFactor;
                p.update_monets(win);
                p.update_total_wins(win);
            }
            RoundJournal.Paid(win);
        }
        // The balance goes to the cloud with the win's write, or stood since the stake's.
        RoundJournal.Settled(win > 0f ? p.currentTasks[3] : free > 0 ? null : p.currentTasks[0]);

        lastWin = win;

        if (p.get_extra_bonus_count() > 0) p.update_extra_bonus_count(-1);
        if (p.get_extra_wild_count() > 0) p.update_extra_wild_count(-1);
        if (p.get_extra_scatter_count() > 0) p.update_extra_scatter_count(-1);

        foreach (var (kind, count) in result.CheckExtraMark())
        {
            switch (kind)
            {
                case EExtraMarkType.bonus when count >= 3:
                    WindowManager.add_window_to_show_list(World.GetRandomGame(), result.GetMarksByType(EExtraMarkType.bonus, this));
                    AnimateBonusEvent?.Invoke();
                    break;
                case EExtraMarkType.scatter when count >= 3:
                    WindowManager.add_window_to_show_list(EGameWindow.wnd_free_spin_animation, result.GetMarksByType(EExtraMarkType.scatter, this));
                    AnimateScatterEvent?.Invoke();
                    break;
                case EExtraMarkType.bar or EExtraMarkType.seven:
                    OnGameMarkFound?.Invoke(kind, count);
                    break;
            }
        }

        if (win != 0f)
        {
            var ratio = win / (p.get_last_bet() * p.get_last_bet_lines());
            if (ratio >= m_slot.megawin) WindowManager.add_window_to_show_list(EGameWindow.wnd_mega_win, winSprite);
            else if (ratio >= m_slot.bigwin) WindowManager.add_window_to_show_list(EGameWindow.wnd_big_win, winSprite);
            else if (ratio >= m_slot.feedback) ShowFeedback();
        }

        LevelUp(p);
        isPlaying = false;

        var queued = WindowManager.count_window_in_list() > 0;
        if (win != 0f)
        {
            SoundManager.PlayFX("cash");
            if (auto_spin_mode)
            {
                m_lines_manager?.ShowAllLines();
                StartRoutine(ForgetLines());
                if (!queued) _nextAutoSpin = StartRoutine(SpinAgain(AutoSpinAfterWin));
            }
            else m_lines_manager?.ShowWonLines();
        }
        else if (auto_spin_mode)
        {
            if (!queued) _nextAutoSpin = StartRoutine(SpinAgain(AutoSpinAfterLoss));
            SoundManager.PlayFX("cut_4_nojny");
        }

        // The next automatic spin starts on a frame of its own: a window that cannot be made
        // empties the list at once, and this spin has still to be announced.
        if (queued)
            WindowManager.show_windows_list(() =>
            {
                if (UISpinButton.AutoMode && !isDestroyed) _nextAutoSpin = StartRoutine(SpinAgain(0f));
            });

        OnStopEvent?.Invoke();
        OnWinEvent?.Invoke(new WinInfo(win, auto_spin_mode));
        SoundManager.StopFX("bonus_rotation");
        CountSpinForAdverts();
    }

    /// <summary>What the settling will make of a line win: the bought boost, then a running "2× WINS".</summary>
    private static float WinFactor(PlayerMobile p) => Math.Max(1, p.get_boost_counter()) * Boosts.WinFactor;

    /// <summary>At most one level per spin: the experience starts again and the stake may rise to the new minimum.</summary>
    private static void LevelUp(PlayerMobile p)
    {
        var level = p.get_level();
        var experience = p.get_experience();
        if (experience < GameData.experience_for_levelup(level)) return;
        p.update_experience(-experience);
        p.ceil_monets();
        level = p.update_level();
        var minimum = GameData.min_bet(level);
        if (minimum > p.get_last_bet()) p.set_last_bet(minimum);
        WindowManager.add_window_to_show_list(EGameWindow.wnd_level_up);
        if (level == 5) WindowManager.add_window_to_show_list(EGameWindow.wnd_rate_us);
        if (level <= 8 && level % 3 == 0) WindowManager.add_window_to_show_list(EGameWindow.wnd_open_new_game);
    }

    private IEnumerator ForgetLines()
    {
        yield return new WaitForSeconds(ForgetAutoLinesAfter);
        m_lines_manager?.ResetAnimation();
    }

    private IEnumerator SpinAgain(float seconds)
    {
        if (seconds <= 0f) yield return null;
        else yield return new WaitForSeconds(seconds);
        _nextAutoSpin = null;
        if (UISpinButton.AutoMode) Spin();
    }

    // ---- praise ----

    /// <summary>A random praise clip, and its words rising and fading over the reels.</summary>
    private void ShowFeedback()
    {
        handleFeedbackCount = 0;
        ShowFeedback(feedbackClipNames[GameRandom.Range(0, feedbackClipNames.Length)], handleFeedback);
    }

    /// <summary>
    /// Plays the praise <paramref name="clip"/> and starts its words rising over the reels;
    /// the end of each fade goes to <paramref name="onFadeEnd"/>, which steps on with <see cref="FeedbackStep(int, Action)"/>.
    /// </summary>
    internal void ShowFeedback(string clip, Action onFadeEnd)
    {
        SoundManager.PlayFX(clip);
        var text = clip.Replace('_', ' ').ToUpperInvariant();
        if (feedbackUILabel is not null) feedbackUILabel.text = text;
        if (feedbackLabel is not { } label) return;
        label.text = text;
        var o = label.gameObject;
        o.localPosition = _feedbackHome;
        o.localScale = new Vector3(0.01f, 0.01f, 1);
        // The fade starts from the label's own alpha, which is opaque until a praise has faded out.
        label.alpha = 0f;
        o.SetActive(true);
        FeedbackStep(0.5f, 1f, 90f, new Vector3(0.76f, 0.76f, 1), onFadeEnd);
    }

    private void FeedbackStep(float seconds, float alpha, float rise, Vector3 scale, Action onFadeEnd)
    {
        if (feedbackLabel is not { } label) return;
        var o = label.gameObject;
        var fade = TweenAlpha.Begin(o, seconds, alpha);
        if (rise != 0f) TweenPosition.Begin(o, seconds, o.localPosition + new Vector3(0, rise, 0));
        TweenScale.Begin(o, seconds, scale);
        fade.onFinished.Add(onFadeEnd);
    }

    public void handleFeedback()
    {
        if (feedbackLabel is null) return;
        if (FeedbackStep(handleFeedbackCount++, handleFeedback)) handleFeedbackCount = 0;
    }

    /// <summary>The praise's step after fade <paramref name="step"/> ended: hold, fade out, put away. True once put away.</summary>
    internal bool FeedbackStep(int step, Action onFadeEnd)
    {
        if (feedbackLabel is not { } label) return true;
        var o = label.gameObject;
        switch (step)
        {
            case 0:
                FeedbackStep(1f, 1f, 0f, o.localScale, onFadeEnd);
                return false;
            case 1:
                FeedbackStep(0.5f, 0f, 90f, Vector3.One, onFadeEnd);
                return false;
            default:
                o.SetActive(false);
                o.localPosition = _feedbackHome;
                return true;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        isPlaying = false;
        RoundJournal.ScreenLeft();
    }

    internal static void ResetStatics()
    {
        instance = null;
        isPlaying = false;
        OnSpinEvent = OnSpinCancelEvent = OnCanStopEvent = OnStopEvent = AnimateBonusEvent = AnimateScatterEvent = null;
        OnWinEvent = null;
        OnGameMarkFound = null;
        CountSpinForAdverts = () => { };
    }
}
