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
/// The bonus wheel of the timed bonus: twelve sectors with prizes scaled to the level. One
/// press turns the wheel onto a sector drawn beforehand; the prize counts up and the claim
/// hands it to the timed-bonus button, which pays it. The back key closes without payment.
/// </summary>
public sealed class Window_Wheel : WindowBase
{
    /// <summary>The turn that brings each sector under the pointer, before the 37° offset.</summary>
    public enum WheelWinAngle { PURPLE1 = 30, CYAN1 = 60, ORANGE1 = 90, GREEN1 = 120, YELLOW1 = 150, RED1 = 180, PURPLE2 = 210, CYAN2 = 240, ORANGE2 = 270, GREEN2 = 300, YELLOW2 = 330, RED2 = 360 }

    /// <summary>Upper bounds of the draw out of <see cref="Draws"/>: a sector takes the draws below its bound and at or above the one before.</summary>
    public enum Chance { PURPLE1 = 6, CYAN1 = 13, ORANGE1 = 18, GREEN1 = 24, YELLOW1 = 29, RED1 = 35, PURPLE2 = 40, CYAN2 = 46, ORANGE2 = 51, GREEN2 = 57, YELLOW2 = 65, RED2 = 70 }

    public const int Sectors = 12, Draws = 70;
    public const float CountSeconds = 1f, FlashSeconds = 0.25f, PulseSeconds = 0.25f, ChaseStepSeconds = 0.0417f;

    /// <summary>Each sector's prize in multiples of the level's base, sector 0 first.</summary>
    public static readonly int[] PrizeMultiples = [1, 10, 5, 1, 5, 1, 5, 1, 5, 1, 10, 20];

    private static readonly int[] Bounds = Enum.GetValues<Chance>().Select(c => (int)c).ToArray();
    private static readonly int[] Angles = Enum.GetValues<WheelWinAngle>().Select(a => (int)a).ToArray();

    public GameObject? spiningWheel;
    public Label? winLabel;

    /// <summary>The caption over the prize, and the spent spin button, which give way to the win once the wheel rests.</summary>
    public Label? captionLabel;
    public Button? spinButton;
    public Label[] wheelNumbers = [];
    public Collider? arrowCollider;
    public GameObject? particles;
    public Button? claimButton;
    public Sprite[] smallGllows = [];
    public Sprite[] bigGllows = [];

    public int startAngle = -7;
    public int[] winAmounts = new int[Sectors];
    public int winAmount;
    public bool isRoundSmallGlow = true;

    /// <summary>The sector drawn by the press; −1 before it.</summary>
    public int drawnSector { get; private set; } = -1;

    /// <summary>The sector read under the pointer when the wheel came to rest; −1 before.</summary>
    public int restSector { get; private set; } = -1;

    private bool _spun, _claimed;

    // Opened for a turn of the timed bonus: the turn's draw is kept, so backing out and coming back lands on it again.
    private bool _turn;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_wheel_fortune;

    /// <summary>The first sector in table order whose bound is above the draw <paramref name="r"/> (0 to 69).</summary>
    public static int SectorFor(int r)
    {
        for (var i = 0; i < Sectors; i++)
            if (Bounds[i] > r) return i;
        return Sectors - 1;
    }

    /// <summary>The sector under the pointer for a wheel turned to <paramref name="z"/> degrees.</summary>
    public static int SectorAt(float z)
    {
        z %= 360f;
        if (z < 0) z += 360f;
        return z > 330f ? 0 : Math.Max(1, (int)MathF.Ceiling(z / 30f));
    }

    /// <summary>The level's base prize: ten all-lines maximum bets, doubled for the small bets of the first levels.</summary>
    public static int BasePrize(int level)
    {
        double a = GameData.max_bet(level) * (float)GameData.max_lines(level);
        var k = Math.Round(1 + 10 / Math.Sqrt(a), MidpointRounding.ToEven);
        return (int)Math.Round(10 * a * k, MidpointRounding.ToEven);
    }

    public static string PrizeText(int prize) => prize.ToString("#,#", CultureInfo.InvariantCulture);

    public override void Init(object? init_params)
    {
        _turn = init_params == Slots.Player.BonusByTimerButton.Turn;
        var b = BasePrize(World.player?.get_level() ?? GameData.CurrentLevel());
        for (var i = 0; i < Sectors; i++) winAmounts[i] = b * PrizeMultiples[i];
        for (var i = 0; i < wheelNumbers.Length && i < Sectors; i++) wheelNumbers[i].text = PrizeText(winAmounts[i]);
        if (spiningWheel is not null) spiningWheel.localEulerAngles = new Vector3(0, 0, startAngle);
        StartRoutine(RoundSmallGlow());
    }

    public override void OnWindowShow()
    {
        base.OnWindowShow();
        if (arrowCollider is not null) arrowCollider.enabled = true;
    }

    /// <summary>The spin button: works once per window.</summary>
    public void speenWheel(Button button)
    {
        if (_spun || spiningWheel is null) return;
        _spun = true;
        if (winLabel is not null) winLabel.text = "0";
        drawnSector = _turn
            ? (int)RoundJournal.WheelDraw(RoundJournal.WheelBonus, () => new JsonObject { ["sector"] = SectorFor(GameRandom.Range(0, Draws)) })["sector"]!
            : SectorFor(GameRandom.Range(0, Draws));
        var c = Angles[drawnSector];
        var turn = c - startAngle % 360 - 37 + 2880;
        var wheel = spiningWheel;
        var tween = TweenValue.Begin(wheel, turn / 360f, startAngle + turn);
        // From where the wheel stands, so the start does not jump.
        tween.from = wheel.localEulerAngles.Z;
        tween.method = Tweener.Method.EaseOut;
        tween.ActionValue = v => wheel.localEulerAngles = new Vector3(0, 0, (float)v);
        tween.onFinished.Add(RotationFinish);
        Flash(button);
        startAngle += turn;
    }

    // The pressed button goes grey and a copy of its face swells and fades over it.
    private static void Flash(Button button)
    {
        button.isEnabled = false;
        if (button.gameObject.children is [var first, ..]) first.SetActive(false);
        if (button.gameObject.GetComponent<Sprite>() is not { } face) return;
        var copy = new GameObject("flash", button.gameObject) { depth = 50 };
        var sprite = copy.AddComponent<Sprite>();
        sprite.atlas = face.atlas;
        sprite.spriteName = face.spriteName;
        sprite.size = face.size;
        sprite.alpha = 0.5f;
        TweenAlpha.Begin(copy, FlashSeconds, 0f);
        TweenScale.Begin(copy, FlashSeconds, new Vector3(1.25f, 1.25f, 1));
    }

    private void RotationFinish()
    {
        if (isDestroyed || spiningWheel is null) return;
        restSector = SectorAt(spiningWheel.localEulerAngles.Z);
        if (_turn) RoundJournal.WheelResult();
        SoundManager.PlayFX("sfx_alchemy_game_over");
        if (captionLabel is not null) captionLabel.text = Slots.Player.Boosts.DoubleBonuses ? BoostedCaption : "YOU WIN!";
        spinButton?.gameObject.SetActive(false);
        winAmount = winAmounts[restSector];
        if (winLabel is not null)
        {
            // While "2× BONUS" runs the timed bonus pays the prize twice over: the count shows what is paid.
            var count = TweenValue.BeginUILabel(winLabel.gameObject, winLabel, CountSeconds, 0f, winAmount * Slots.Player.Boosts.TimedBonusFactor, "{0:0}");
            count.onFinished.Add(EnableClaim);
        }
        else EnableClaim();
        isRoundSmallGlow = false;
        foreach (var light in smallGllows)
        {
            if (light.gameObject.GetComponent<TweenScale>() is { } shrink) shrink.enabled = false;
            light.gameObject.localScale = Vector3.One;
            Pulse(light, 0f);
        }
        foreach (var light in bigGllows)
        {
            light.alpha = 1f;
            Pulse(light, PulseSeconds);
        }
    }

    private static void Pulse(Sprite light, float delay)
    {
        light.alpha = 1f;
        var pulse = TweenAlpha.Begin(light.gameObject, PulseSeconds, 0f);
        pulse.method = Tweener.Method.EaseInOut;
        pulse.style = Tweener.Style.PingPong;
        pulse.delay = delay;
    }

    /// <summary>The count-up has ended: the prize may be claimed.</summary>
    public void EnableClaim()
    {
        if (claimButton is not null) claimButton.isEnabled = true;
    }

    /// <summary>The caption at rest while "2× BONUS" runs, so the doubled count is not a surprise.</summary>
    public const string BoostedCaption = "2× BONUS WIN!";

    /// <summary>The claim button: the prize goes to the timed bonus once, and the window closes.</summary>
    public void Claim()
    {
        if (_claimed || restSector < 0) return;
        _claimed = true;
        particles?.SetActive(false);
        Slots.Player.BonusByTimerButton.instance?.showBonus(true, winAmount);
        hide();
    }

    // Two lights opposite each other chase round the rim until the wheel stops.
    private IEnumerator RoundSmallGlow()
    {
        var n = smallGllows.Length;
        if (n == 0) yield break;
        var a = 0;
        var b = n / 2;
        while (isRoundSmallGlow)
        {
            foreach (var light in new[] { smallGllows[a], smallGllows[b] })
            {
                light.gameObject.localScale = Vector3.One;
                TweenScale.Begin(light.gameObject, 0.25f, new Vector3(0, 0, 1));
            }
            a = (a + 1) % n;
            b = (b + 1) % n;
            yield return new WaitForSeconds(ChaseStepSeconds);
        }
    }
}
