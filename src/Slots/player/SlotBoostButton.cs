using System.Globalization;
using System.Numerics;
using Slots.App;
using Slots.Engine;
using Slots.Slot;
using Slots.Windows;

namespace Slots.Player;

/// <summary>
/// The slot screen's boost button. A tap slides the boost panel in from the left, a second
/// tap slides it back; while the boost counter is above 0 the button is greyed and takes no
/// taps, and stays so until the screen builds it again.
/// </summary>
public sealed class SlotBoostButton : Component
{
    public Collider? m_collider;
    public Sprite? spriteBg;
    public Sprite? spriteIco;
    public Label? labelBoost;

    /// <summary>The template the panel is made from.</summary>
    public Template? boostPanel;

    public GameObject? boost_panel;
    public Vector3 start_position = new(-1050, 186, -5);
    public Vector3 finish_position = new(-480, 186, -5);
    public bool canHidePanel;

    /// <summary>The glow behind the button, put out with it.</summary>
    public GameObject? halo;

    /// <summary>The badge that shows the armed multiplier on the greyed button, and its text.</summary>
    public GameObject? armedBadge;
    public Label? armedLabel;

    public const float SlideSeconds = 0.4f;
    public const string SlideClip = "boost_slide", ArmedClip = "boost_armed";
    public const string ReadyText = "BOOST";
    public const string UsedText = "BOOST USED";
    public static readonly Color GreyColor = new(0.55f, 0.55f, 0.55f);

    public bool isGrey { get; private set; }

    // The slide back is under way; a tap then would only start it again.
    private bool _hiding;

    protected override void Awake()
    {
        Listen(() => Player.onBoostChanged += OnBoostChanged, () => Player.onBoostChanged -= OnBoostChanged);
        if (Counter() > 0) Grey();
        ShowArmed(Counter());
    }

    private static int Counter() => World.player?.get_boost_counter() ?? 0;

    private void OnBoostChanged()
    {
        var counter = Counter();
        if (counter > 0)
        {
            Grey();
            // The greyed button cannot take the tap that would put the panel away.
            HidePanel();
        }
        // Still grey, as the rule has it, but no longer claiming a boost that has been paid.
        else if (isGrey && labelBoost is not null) labelBoost.text = UsedText;
        ShowArmed(counter);
    }

    private void ShowArmed(int counter)
    {
        armedBadge?.SetActive(counter > 0);
        if (counter > 0 && armedLabel is not null) armedLabel.text = "×" + counter.ToString(CultureInfo.InvariantCulture);
    }

    private void Grey()
    {
        isGrey = true;
        if (m_collider is not null) m_collider.enabled = false;
        if (spriteIco is not null) spriteIco.color = GreyColor;
        if (labelBoost is not null)
        {
            labelBoost.color = GreyColor;
            if (Counter() > 0) labelBoost.text = BoostOffers.ArmedText(Counter());
        }
        halo?.SetActive(false);
    }

    public void OnClick()
    {
        if (Counter() > 0) return;
        if (boost_panel is null) ShowPanel();
        else HidePanel();
    }

    private void ShowPanel()
    {
        if (boost_panel is not null || boostPanel is null) return;
        var panel = boostPanel.Instantiate(gameObject.parent);
        panel.localScale = Vector3.One;
        panel.localPosition = start_position;
        boost_panel = panel;
        SoundManager.PlayFX(SlideClip);
        var slide = TweenPosition.Begin(panel, SlideSeconds, finish_position);
        slide.method = Tweener.Method.EaseOut;
        slide.onFinished.Add(() =>
        {
            ButtonMessage.PointAll(panel, gameObject);
            canHidePanel = true;
            if (Counter() > 0) HidePanel();
        });
    }

    public void HidePanel()
    {
        if (boost_panel is not { } panel || !canHidePanel || _hiding) return;
        _hiding = true;
        SoundManager.PlayFX(SlideClip, true, 0.8f);
        var slide = TweenPosition.Begin(panel, SlideSeconds, start_position);
        slide.method = Tweener.Method.EaseIn;
        slide.onFinished.Add(() =>
        {
            GameObject.Destroy(panel);
            boost_panel = null;
            canHidePanel = false;
            _hiding = false;
        });
    }

    /// <summary>A button message from the panel: the crystal shop.</summary>
    public void ShowBuyCrystalsWindow() => WindowManager.show_window(EGameWindow.wnd_add_gems);

    /// <summary>
    /// A button message from the panel: arms the next win's multiplier for its crystals. Short
    /// of crystals, the crystal shop opens instead. Nothing while a spin runs or a boost is armed.
    /// </summary>
    public void BuyBoost(int multiplier)
    {
        if (World.player is not { } p || UISlotController.isPlaying || p.get_boost_counter() > 0 || _hiding) return;
        if (BoostOffers.PriceOf(multiplier) is not { } price) return;
        if (p.get_crystals() < price)
        {
            ShowBuyCrystalsWindow();
            return;
        }
        p.update_crystals(-price);
        SoundManager.PlayFX(ArmedClip);
        // Greys the button and puts the panel away.
        p.set_boost_counter(multiplier);
    }

    protected override void OnDestroy()
    {
        if (boost_panel is { isDestroyed: false } panel) GameObject.Destroy(panel);
        boost_panel = null;
    }
}
