using Slots.App;
using Slots.Engine;
using Slots.Slot;

namespace Slots.Player;

/// <summary>The fast-reels switch, kept under "Speed".</summary>
public sealed class UISlotSpeedButton : Component
{
    public const string KEY_SPEED = "Speed";
    public const string OnSprite = "speed on", OffSprite = "speed off";

    public Sprite? sprite;
    public Button? button;

    /// <summary>The switch as shown.</summary>
    public bool press;

    protected override void Awake()
    {
        sprite ??= gameObject.GetComponent<Sprite>();
        button ??= gameObject.GetComponent<Button>();
    }

    protected override void Start()
    {
        press = World.GetBool(KEY_SPEED, true);
        Show();
    }

    public void OnClick()
    {
        press = !press;
        World.SetBool(KEY_SPEED, press);
        Show();
        UIBaraban.SetSpeed(press ? 1f : 0f);
    }

    private void Show()
    {
        if (sprite is not null) sprite.spriteName = press ? OnSprite : OffSprite;
    }
}
