using Slots.Core;
using Slots.Engine;

namespace Slots.Slot;

/// <summary>One picture of a reel: the mark it shows and the effects playing over it.</summary>
public sealed partial class UIBarabanSprite : Component
{
    /// <summary>The sprite widget on the same object.</summary>
    public Sprite? sprite;

    public MarkInfo? m_markInfo;

    /// <summary>The frame animation playing over the picture, if any.</summary>
    public GameObject? markAnimation;

    /// <summary>Shows <paramref name="value"/> at its natural size, dropping any highlight of the previous mark.</summary>
    public MarkInfo? markInfo
    {
        get => m_markInfo;
        set
        {
            m_markInfo = value;
            ResetAnimation();
            if (value is null) return;
            ShowMark();
            if (value.markType == EExtraMarkType.bonus) SubscribeBonus();
            else if (value.markType == EExtraMarkType.scatter) SubscribeScatter();
        }
    }

    /// <summary>The mark's own picture from its atlas, natural size.</summary>
    public void ShowMark()
    {
        if (sprite is null || m_markInfo is null) return;
        sprite.atlas = m_markInfo.spriteAtlas as Atlas;
        sprite.spriteName = m_markInfo.spriteName;
        sprite.MakePixelPerfect();
    }

    protected override void Awake()
    {
        sprite ??= gameObject.GetComponent<Sprite>();
        Listen(() => UISlotController.OnSpinEvent += ResetAnimation, () => UISlotController.OnSpinEvent -= ResetAnimation);
    }

    protected override void OnDestroy() => ResetAnimation();
}
