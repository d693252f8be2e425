using System.Collections;
using System.Globalization;
using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>The six prizes of the wheel of fortune; a prize's value is also its sector, centred at value × 60° on the wheel.</summary>
public enum WheelWin { scatter = 0, treasury = 1, bonus = 2, crystals = 3, wild = 4, magic_box = 5 }

/// <summary>What the magic box holds: extra marks of each kind, or a bonus percentage on coin purchases.</summary>
public enum WheelWinExt { invalid = 0, extra_pack = 1, discount = 2 }

/// <summary>The wheel of fortune's window: the wheel turns once, shows its prize, and closes with the prize's window.</summary>
public sealed class Window_WheelOfFortune : WindowBase
{
    public override float shadow_alfa => 0.88f;
    public override EGameWindow GetWindowType() => EGameWindow.wnd_wheel_fortune;

    // The prize is drawn before the turn; leaving half-way would throw it away.
    public override void OnBack() { }
}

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

    /// <summary>The spin button: works once per window.</summary>
    public void WheelGo()
    {
        if (spun || wheel is null) return;
        Prepare();
        spun = true;
        rez = PrizeFor(GameRandom.Range(0, Draws));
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

    /// <summary>Pays the prize and opens its window over the wheel.</summary>
    public void ShowResult()
    {
        if (resultShown) return;
        resultShown = true;
        var amount = win_dic.GetValueOrDefault(rez);
        var player = World.player;
        player?.set_wheel_purchase_bonus(0);
        var shown = new Dictionary<string, string>();
        var plus = "+ " + amount.ToString(CultureInfo.InvariantCulture);
        switch (rez)
        {
            case WheelWin.scatter:
                shown["anim"] = "scatter";
                shown["text"] = plus;
                player?.update_extra_scatter_count(amount);
                break;
            case WheelWin.treasury:
                shown["texture"] = Window_WheelOfFortuneResult.Gold;
                shown["text"] = plus + " " + Localization.Get("lbl_coins");
                player?.update_monets(amount);
                break;
            case WheelWin.bonus:
                shown["anim"] = "bonus";
                shown["text"] = plus;
                player?.update_extra_bonus_count(amount);
                break;
            case WheelWin.wild:
                shown["anim"] = "wild";
                shown["text"] = plus;
                player?.update_extra_wild_count(amount);
                break;
            case WheelWin.crystals:
                // The wheel shows ten crystals on this sector, so ten are paid.
                shown["texture"] = Window_WheelOfFortuneResult.Crystal;
                shown["text"] = plus + " " + Localization.Get("lbl_crystals");
                player?.update_crystals(amount);
                break;
            case WheelWin.magic_box:
                shown["texture"] = Window_WheelOfFortuneResult.Gift;
                shown["text"] = WheelWinManager.GetWinText(amount, m_ext_win);
                if (m_ext_win == WheelWinExt.discount)
                {
                    wheel_purchase_bonus = amount;
                    player?.set_wheel_purchase_bonus(amount);
                }
                else
                {
                    player?.update_extra_scatter_count(amount);
                    player?.update_extra_bonus_count(amount);
                    player?.update_extra_wild_count(amount);
                }
                break;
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

/// <summary>The prize labels on the wheel, and the extra pack's picture on the magic box.</summary>
public sealed class WheelWinManager : Component
{
    /// <summary>The prize each label stands for, label 0 first.</summary>
    public static readonly WheelWin[] LabelPrizes = [WheelWin.crystals, WheelWin.treasury, WheelWin.magic_box, WheelWin.wild, WheelWin.bonus, WheelWin.scatter];

    public Label[] m_WinLbls = [];
    public readonly Dictionary<WheelWin, Label> m_map = new();
    public GameObject? m_WBS;

    protected override void Awake() => Map();

    private void Map()
    {
        for (var i = 0; i < m_WinLbls.Length && i < LabelPrizes.Length; i++) m_map[LabelPrizes[i]] = m_WinLbls[i];
    }

    public void Init(IReadOnlyDictionary<WheelWin, int> amounts, WheelWinExt ext)
    {
        if (m_map.Count == 0) Map();
        foreach (var (prize, label) in m_map)
        {
            var amount = amounts.GetValueOrDefault(prize);
            label.text = prize == WheelWin.magic_box ? GetWinText(amount, ext) : amount.ToString(CultureInfo.InvariantCulture);
        }
        m_WBS?.SetActive(ext != WheelWinExt.discount);
    }

    public static string GetWinText(int value, WheelWinExt ext) =>
        ext == WheelWinExt.discount
            ? Localization.Get("lbl_discount") + "\n +" + value.ToString(CultureInfo.InvariantCulture) + "%"
            : "+" + value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The prize of the wheel of fortune: a still picture or a looping mark animation, and a line
/// of text. OK answers true and closes it; the wheel underneath then closes too.
/// </summary>
public sealed class Window_WheelOfFortuneResult : WindowBase
{
    public const string Gold = "wheel_gold", Gift = "wheel_gift", Crystal = "wheel_crystal";
    public const int FramesPerSecond = 15;

    public Label? labelWinDescription;
    public Sprite? spriteWin;
    public TextureWidget? textureWin;
    public Texture? gold, gift, crystal;
    public string bonus_anim = "bonus_anim", wild_anim = "wild_anim", scatt_anim = "scatt_anim";

    public override EGameWindow GetWindowType() => EGameWindow.wnd_win_wheel_fortune;

    public override void Init(object? init_params)
    {
        if (init_params is not IReadOnlyDictionary<string, string> p) return;
        if (p.TryGetValue("texture", out var picture))
        {
            spriteWin?.gameObject.SetActive(false);
            if (textureWin is not null)
            {
                textureWin.mainTexture = picture switch { Gold => gold, Gift => gift, Crystal => crystal, _ => null };
                textureWin.MakePixelPerfect();
                textureWin.size *= 2f;
                textureWin.gameObject.SetActive(true);
            }
        }
        if (p.TryGetValue("anim", out var anim))
        {
            textureWin?.gameObject.SetActive(false);
            var (atlas, prefix) = anim switch
            {
                "bonus" => (bonus_anim, "a_bonus_"),
                "scatter" => (scatt_anim, "a_scatter_"),
                "wild" => (wild_anim, "a_wild_"),
                _ => ("", ""),
            };
            if (spriteWin is not null && atlas.Length > 0)
            {
                var o = spriteWin.gameObject;
                o.SetActive(true);
                var player = o.GetComponent<SpriteAnimation>() ?? o.AddComponent<SpriteAnimation>();
                player.namePrefix = prefix;
                player.framesPerSecond = FramesPerSecond;
                player.loop = true;
                var loader = o.GetComponent<UICachedAtlasDownloader>() ?? o.AddComponent<UICachedAtlasDownloader>();
                loader.atlas_name = atlas;
                loader.sprite_name = prefix + "01";
                loader.Download();
            }
        }
        if (p.TryGetValue("text", out var text) && labelWinDescription is not null) labelWinDescription.text = text;
    }

    public void on_button_ok()
    {
        if (windowData is { } data) data.returnParametrs = true;
        hide();
    }
}

/// <summary>A button that opens the wheel of fortune; while it may be pressed it swells and shrinks gently.</summary>
public sealed class WheelOfFortuneButton : Component
{
    public const float PulseScale = 1.05f, PulseSeconds = 0.8f;

    public Button? button;
    public Collider? _collider;

    private Vector3? _rest;
    private bool _enabled = true;

    public bool ColiderEnable
    {
        get => _enabled;
        set
        {
            _enabled = value;
            _rest ??= gameObject.localScale;
            if (_collider is not null) _collider.enabled = value;
            if (button is not null)
            {
                button.isEnabled = value;
                button.SetState(value ? ButtonState.Normal : ButtonState.Disabled);
            }
            if (value)
            {
                gameObject.localScale = _rest.Value;
                var pulse = TweenScale.Begin(gameObject, PulseSeconds, _rest.Value * new Vector3(PulseScale, PulseScale, 1));
                pulse.style = Tweener.Style.PingPong;
            }
            else
            {
                if (gameObject.GetComponent<TweenScale>() is { } pulse) pulse.enabled = false;
                gameObject.localScale = Vector3.One;
            }
        }
    }

    public void OnClick()
    {
        if (_enabled) WindowManager.show_window(EGameWindow.wnd_wheel_fortune);
    }
}

/// <summary>
/// The bulbs round the wheel's rim. <see cref="SetLightAmount"/> sets how bright they glow;
/// every other bulb takes the opposite, so an animation of the amount makes them chase.
/// </summary>
public sealed class LightsOnWheel : Component
{
    public const float IdleSeconds = 0.6f, RunSeconds = 0.12f;

    public Sprite[] lights = [];
    public float amount { get; private set; }

    public void SetLightAmount(float value)
    {
        amount = Math.Clamp(value, 0f, 1f);
        for (var i = 0; i < lights.Length; i++) lights[i].alpha = i % 2 == 0 ? amount : 1f - amount;
    }

    protected override void Start() => Run(false);

    /// <summary>The animation that drives the lights: slow at rest, quick while the wheel turns.</summary>
    public void Run(bool fast)
    {
        if (isDestroyed) return;
        var tween = TweenValue.Begin(gameObject, fast ? RunSeconds : IdleSeconds, 1f);
        tween.from = 0f;
        tween.style = Tweener.Style.PingPong;
        tween.method = Tweener.Method.EaseInOut;
        tween.ActionValue = v => SetLightAmount((float)v);
    }
}
