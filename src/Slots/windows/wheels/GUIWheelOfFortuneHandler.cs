using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Slot;

namespace Slots.Windows;

/// <summary>
/// The wheel of fortune's controller. Its prizes are fixed when it starts, the prize is drawn
/// when the spin button is pressed, and the wheel turns for 3 s onto that prize's sector;
/// after a short pause a modal window shows the prize, which is paid before it opens.
/// </summary>
public sealed class GUIWheelOfFortuneHandler : Component
{
    public const int Sectors = 6, SectorDegrees = 60, Turns = 720, Draws = 100;
    public const float Jitter = 24f, TurnSeconds = 3f, PauseSeconds = 0.8f;
    public const string SpinSound = "wheel_fortune_spin";

    /// <summary>Upper bounds of the prize draw out of 100, in the order they are tried.</summary>
    public static readonly (int below, WheelWin prize)[] Chances =
    [
        (16, WheelWin.crystals), (32, WheelWin.treasury), (48, WheelWin.bonus), (64, WheelWin.wild), (80, WheelWin.scatter), (Draws, WheelWin.magic_box),
    ];

    /// <summary>The magic box holds the extra pack for draws from this bound on, the discount below it.</summary>
    public const int ExtraPackFrom = 70;

    public const int MarksAmount = 30, CrystalsAmount = 10, ExtraPackAmount = 10, DiscountStep = 50;

    /// <summary>The treasury's share of the player's bonus coins, by its draw.</summary>
    public static readonly float[] TreasuryFactors = [0.5f, 1f, 2f];

    public WheelWinManager? m_WinMngr;
    public GameObject? wheel;
    public Button? buttonPush;
    public WindowBase? window;

    public readonly Dictionary<WheelWin, int> win_dic = new();
    public WheelWinExt m_ext_win = WheelWinExt.invalid;
    public WheelWin rez = WheelWin.bonus;
    public float currentAngle;
    public int wheel_purchase_bonus;

    /// <summary>The caption over the spin button, which says the wheel has won once it rests.</summary>
    public Label? captionLabel;

    /// <summary>The lights on the rim, which run faster while the wheel turns.</summary>
    public LightsOnWheel? lights;

    /// <summary>Where the turn ends, in degrees; set by the spin.</summary>
    public float targetAngle { get; private set; }

    /// <summary>True once the spin button has been used.</summary>
    public bool spun { get; private set; }

    /// <summary>True once the prize was paid and its window asked for.</summary>
    public bool resultShown { get; private set; }

    private bool _started;

    public static WheelWin PrizeFor(int r)
    {
        foreach (var (below, prize) in Chances)
            if (r < below) return prize;
        return WheelWin.magic_box;
    }

    /// <summary>The prize whose sector lies under the pointer with the wheel turned to <paramref name="z"/> degrees.</summary>
    public static WheelWin PrizeAt(float z)
    {
        var a = ((z % 360f) + 360f) % 360f;
        return (WheelWin)((int)MathF.Round(a / SectorDegrees) % Sectors);
    }

    protected override void Start() => Prepare();

    /// <summary>The prizes of this window: fixed amounts, the magic box's kind and the treasury's share, drawn in that order.</summary>
    public void Prepare()
    {
        if (_started) return;
        _started = true;
        // A turn whose draw is kept shows the prizes it was drawn with.
        if (IsTurn && RoundJournal.KeptWheelDraw(RoundJournal.WheelFortune) is { } kept && Restore(kept)) return;
        win_dic[WheelWin.bonus] = MarksAmount;
        win_dic[WheelWin.wild] = MarksAmount;
        win_dic[WheelWin.scatter] = MarksAmount;
        win_dic[WheelWin.crystals] = CrystalsAmount;
        if (GameRandom.Range(0, Draws) >= ExtraPackFrom)
        {
            m_ext_win = WheelWinExt.extra_pack;
            win_dic[WheelWin.magic_box] = ExtraPackAmount;
        }
        else
        {
            m_ext_win = WheelWinExt.discount;
            win_dic[WheelWin.magic_box] = DiscountStep * GameRandom.Range(1, 4);
        }
        var bonusCoins = World.player?.get_bonus_coins() ?? 0f;
        win_dic[WheelWin.treasury] = (int)(bonusCoins * TreasuryFactors[GameRandom.Range(0, TreasuryFactors.Length)]);
        m_WinMngr?.Init(win_dic, m_ext_win);
    }

    /// <summary>Opened for a turn of the timed bonus: its draw is kept for the turn, and its prize moves the cycle on.</summary>
    private bool IsTurn => window?.windowData?.init_vars == Slots.Player.BonusByTimerButton.Turn;

    private JsonObject Drawn() => new()
    {
        ["prize"] = rez.ToString(),
        ["ext"] = m_ext_win.ToString(),
        ["amounts"] = new JsonObject(win_dic.Select(e => KeyValuePair.Create(e.Key.ToString(), (JsonNode?)JsonValue.Create(e.Value)))),
    };

    private bool Restore(JsonObject kept)
    {
        if (!Enum.TryParse<WheelWin>(kept["prize"]?.GetValue<string>(), out var prize) || !Enum.TryParse<WheelWinExt>(kept["ext"]?.GetValue<string>(), out var ext)
            || kept["amounts"] is not JsonObject amounts) return false;
        foreach (var (name, value) in amounts)
            if (Enum.TryParse<WheelWin>(name, out var w) && value is JsonValue v && v.TryGetValue<int>(out var n)) win_dic[w] = n;
        rez = prize;
        m_ext_win = ext;
        _kept = true;
        m_WinMngr?.Init(win_dic, m_ext_win);
        return true;
    }

    // The prize came from the turn's kept draw, not from this window's.
    private bool _kept;

    /// <summary>The spin button: works once per window.</summary>
    public void WheelGo()
    {
        if (spun || wheel is null) return;
        Prepare();
        spun = true;
        if (!_kept) rez = PrizeFor(GameRandom.Range(0, Draws));
        if (IsTurn) RoundJournal.WheelDraw(RoundJournal.WheelFortune, Drawn);
        SoundManager.PlayFX(SpinSound);
        if (buttonPush is not null) buttonPush.isEnabled = false;
        currentAngle = wheel.localEulerAngles.Z;
        targetAngle = (int)rez * SectorDegrees + Turns + GameRandom.Range(-Jitter, Jitter);
        var w = wheel;
        var tween = TweenValue.Begin(w, TurnSeconds, targetAngle);
        tween.from = currentAngle;
        tween.method = Tweener.Method.EaseOut;
        tween.ActionValue = v => w.localEulerAngles = new Vector3(0, 0, (float)v);
        tween.onFinished.Add(TurnEnded);
        lights?.Run(true);
    }

    private void TurnEnded()
    {
        if (isDestroyed) return;
        SoundManager.StopFX(SpinSound);
        lights?.Run(false);
        // The spent button gives way to the news.
        if (captionLabel is not null) captionLabel.text = "YOU WIN!";
        buttonPush?.gameObject.SetActive(false);
        StartRoutine(AfterPause());
    }

    private IEnumerator AfterPause()
    {
        yield return new WaitForSeconds(PauseSeconds);
        ShowResult();
    }

    /// <summary>Pays the prize and opens its window over the wheel. On a turn of the timed bonus the prize and the cycle's move are one write.</summary>
    public void ShowResult()
    {
        if (resultShown) return;
        resultShown = true;
        var amount = win_dic.GetValueOrDefault(rez);
        var player = World.player;
        var shown = new Dictionary<string, string>();
        var plus = "+ " + amount.ToString(CultureInfo.InvariantCulture);
        var coins = 0f;
        Action? give = null;
        switch (rez)
        {
            case WheelWin.scatter:
                shown["anim"] = "scatter";
                shown["text"] = plus;
                give = () => player?.update_extra_scatter_count(amount);
                break;
            case WheelWin.treasury:
                shown["texture"] = Window_WheelOfFortuneResult.Gold;
                shown["text"] = plus + " " + Localization.Get("lbl_coins");
                coins = amount;
                break;
            case WheelWin.bonus:
                shown["anim"] = "bonus";
                shown["text"] = plus;
                give = () => player?.update_extra_bonus_count(amount);
                break;
            case WheelWin.wild:
                shown["anim"] = "wild";
                shown["text"] = plus;
                give = () => player?.update_extra_wild_count(amount);
                break;
            case WheelWin.crystals:
                // The wheel shows ten crystals on this sector, so ten are paid.
                shown["texture"] = Window_WheelOfFortuneResult.Crystal;
                shown["text"] = plus + " " + Localization.Get("lbl_crystals");
                give = () => player?.update_crystals(amount);
                break;
            case WheelWin.magic_box:
                shown["texture"] = Window_WheelOfFortuneResult.Gift;
                shown["text"] = WheelWinManager.GetWinText(amount, m_ext_win);
                if (m_ext_win == WheelWinExt.discount)
                {
                    wheel_purchase_bonus = amount;
                    give = () => player?.set_wheel_purchase_bonus(amount);
                }
                else
                {
                    give = () =>
                    {
                        player?.update_extra_scatter_count(amount);
                        player?.update_extra_bonus_count(amount);
                        player?.update_extra_wild_count(amount);
                    };
                }
                break;
        }
        void Apply()
        {
            player?.set_wheel_purchase_bonus(0);
            give?.Invoke();
        }
        if (IsTurn) RoundJournal.TimedBonus(coins, Apply, "wheel-result");
        else
        {
            Apply();
            if (coins > 0f) player?.update_monets(coins);
        }
        // The wheel's own record says it has paid, for whoever opened it, however it closes from here on.
        if (window?.windowData is { } data) data.returnParametrs = true;
        WindowManager.show_modal_window(EGameWindow.wnd_win_wheel_fortune, shown, ResultClosed);
    }

    private void ResultClosed(WindowData result)
    {
        if (result.returnParametrs is not true) return;
        World.player?.set_wheel_purchase_bonus(wheel_purchase_bonus);
        window?.hide();
    }
}
