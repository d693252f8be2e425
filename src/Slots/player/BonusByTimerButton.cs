using System.Collections;
using System.Globalization;
using Slots.App;
using Slots.Slot;
using Slots.Engine;
using Slots.Windows;

namespace Slots.Player;

/// <summary>
/// The lobby's timed-bonus button: every 3 hours a bonus; three of coins, then a turn of the
/// bonus wheel. A bonus is paid only after a fresh answer of the time service says it is due.
/// </summary>
public sealed class BonusByTimerButton : Component
{
    public const string WHEEL = "WHEEL";

    public static BonusByTimerButton? instance;
    public static bool qa;

    public Button? bonusButton;
    public TimerView? timerView;
    public Label? bonusLabel;
    public ParticleEmitter? coinsParticles;
    public Collider? BonusPanel;
    public Sprite[] lights = [];
    public Sprite? lightWheelReady;

    public float winAmount;
    public Color bonusLabelOffColor = new(7 / 255f, 26 / 255f, 36 / 255f);
    public Color bonusEffectOffColor = new(138 / 255f, 151 / 255f, 132 / 255f);
    public Color bonusLabelOnColor = Color.white;
    public Color bonusEffectOnColor = new(119 / 255f, 224 / 255f, 1f, 30 / 255f);

    private static Player Player => World.player!;

    protected override void Awake()
    {
        instance = this;
        Listen(() => TimerManager.OnTimerExpire += OnExpire, () => TimerManager.OnTimerExpire -= OnExpire);
        SetBtnEnable(Player.get_next_bonus_time() <= TimerManager.timeNow, true);
        Lights(Player.get_bonus_counter() is var c and >= 1 and <= 3 ? c : 0);
        if (qa)
        {
            qa = false;
            showBonus(false, Player.get_bonus_coins());
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void Lights(int on)
    {
        for (var i = 0; i < lights.Length; i++) lights[i].spriteName = i < on ? "Ellipse light on" : "Ellipse light off";
    }

    private void OnExpire(ETimer timer)
    {
        if (timer == ETimer.bonus) SetBtnEnable(true, false);
    }

    public void SetBtnEnable(bool _enable, bool start) => SetBtnEnable(_enable, start, Player.get_bonus_counter());

    // The captions follow the counter as it stood before the turn that is ending moved it on.
    private void SetBtnEnable(bool _enable, bool start, int c)
    {
        if (timerView?.labelTimer is { } timerLabel)
        {
            if (_enable)
            {
                timerLabel.text = "READY";
                if (bonusLabel is not null)
                {
                    bonusLabel.color = bonusLabelOnColor;
                    bonusLabel.effect = LabelEffect.Outline;
                    bonusLabel.effectColor = bonusEffectOnColor;
                    if (c == 3) bonusLabel.text = "WHEEL";
                }
                if (c == 3 && lightWheelReady is not null) lightWheelReady.spriteName = "wheel panel glow";
            }
            else
            {
                if (bonusLabel is not null)
                {
                    bonusLabel.color = bonusLabelOffColor;
                    bonusLabel.effect = LabelEffect.Shadow;
                    bonusLabel.effectColor = bonusEffectOffColor;
                    if (c == 2 && !start) bonusLabel.text = "WHEEL";
                    if (c == 3 && start) bonusLabel.text = "WHEEL";
                    if (c == 3 && !start) bonusLabel.text = "SPECIAL BONUS";
                }
                if (c == 3 && !start && lightWheelReady is not null) lightWheelReady.spriteName = "wheel panel off";
            }
        }
        if (_enable && Player.get_bonus_counter() == 3) World.SetBool(WHEEL, true);
        if (bonusButton is not null) bonusButton.isEnabled = _enable;
    }

    /// <summary>A tap: when the bonus is ready, ask the time service first.</summary>
    public void OnClick()
    {
        if (timerView is { isEnable: false } or null) TimerManager.StartTime();
    }

    /// <summary>What a wheel is opened with when it is the timed bonus's turn: its draw is kept for the turn, and its prize moves the cycle on.</summary>
    public static readonly object Turn = new();

    public void GiveBonus()
    {
        if (World.GetBool(WHEEL)) WindowManager.show_window(EGameWindow.wnd_wheel_fortune, Turn, WheelClosed);
        else showBonus(false, Player.get_bonus_coins());
    }

    // The bonus wheel pays through showBonus. The wheel of fortune pays its own prize and moves
    // the cycle on with it, and answers true: the button then shows the move.
    private void WheelClosed(WindowData wheel)
    {
        if (wheel.returnParametrs is true && !isDestroyed) update_bonus();
    }

    /// <summary>
    /// Moves the timed bonus on to its next turn. Neither flushed nor uploaded here: the turn's
    /// prize is paid in the same write, and one cloud write carries both.
    /// </summary>
    public static void MoveCycle(Player p)
    {
        p.reset_next_bonus_time(false);
        if (p.get_bonus_counter() == 3) World.SetBool(WHEEL, false);
        p.update_bonus_counter(false);
    }

    public void showBonus(bool wheel, float amount)
    {
        if (BonusPanel is not null) BonusPanel.enabled = true;
        // Coins or the bonus wheel's prize: a running "2× BONUS" doubles what is shown and paid.
        winAmount = amount * Boosts.TimedBonusFactor;
        if (timerView?.labelTimer is { } label)
        {
            label.text = Formats.Coins(winAmount);
            var pulse = TweenColor.Begin(label.gameObject, 0.25f, Color.black);
            pulse.style = Tweener.Style.PingPong;
            pulse.method = Tweener.Method.EaseInOut;
        }
        coinsParticles?.gameObject.SetActive(true);
        StartRoutine(Present());
    }

    private IEnumerator Present()
    {
        yield return new WaitForSeconds(1.7f);
        // The prize and the cycle's move go together, so a quit between them can never pay twice.
        RoundJournal.TimedBonus(winAmount, null, "claim");
        SoundManager.PlayFX("sfx_alchemy_game_over");
        yield return new WaitForSeconds(3f);
        if (timerView?.labelTimer is { } label)
        {
            if (label.gameObject.GetComponent<TweenColor>() is { } pulse) pulse.enabled = false;
            label.color = Color.white;
            TweenAlpha.Begin(timerView.gameObject, 0.5f, 0f);
        }
        yield return new WaitForSeconds(0.5f);
        update_bonus();
    }

    /// <summary>Shows the cycle moved on by the turn just paid: the lights, the caption and the idle button.</summary>
    public void update_bonus()
    {
        var now = Player.get_bonus_counter();
        if (timerView is not null)
        {
            var fade = TweenAlpha.Begin(timerView.gameObject, 0.5f, 1f);
            fade.delay = 0.5f;
            fade.onFinished.Add(disableParcticales);
        }
        else disableParcticales();
        SetBtnEnable(false, false, now == 0 ? 3 : now - 1);
        SoundManager.PlayFX("Bonus Light");
        // One light for each coin bonus of the cycle paid; none once the wheel has been.
        Lights(now);
    }

    public void disableParcticales()
    {
        coinsParticles?.gameObject.SetActive(false);
        if (BonusPanel is not null) BonusPanel.enabled = false;
    }

    internal static void ResetStatics()
    {
        instance = null;
        qa = false;
    }
}
