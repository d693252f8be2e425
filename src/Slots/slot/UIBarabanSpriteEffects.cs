using Slots.Core;
using Slots.Platform;

namespace Slots.Slot;

/// <summary>The highlights of a reel picture: frame animations of special marks and the shine.</summary>
public sealed partial class UIBarabanSprite
{
    /// <summary>The line highlight: the mark's frame animation where it has one, else the shine.</summary>
    public void Animate() { }

    /// <summary>The anticipation's animation of a landed special mark.</summary>
    public void AnimateExtra() { }

    public void AnimateBonus() { }

    public void AnimateScatter() { }

    /// <summary>Back to the plain mark: no animation, no shine, no subscriptions to the special-mark events.</summary>
    public void ResetAnimation()
    {
        UnsubscribeSpecial();
        if (markAnimation is not null) { GameObject.Destroy(markAnimation); markAnimation = null; }
        ShowMark();
    }

    private bool _bonusSubscribed, _scatterSubscribed;

    private void SubscribeBonus()
    {
        if (_bonusSubscribed) return;
        UISlotController.AnimateBonusEvent += AnimateBonus;
        _bonusSubscribed = true;
    }

    private void SubscribeScatter()
    {
        if (_scatterSubscribed) return;
        UISlotController.AnimateScatterEvent += AnimateScatter;
        _scatterSubscribed = true;
    }

    private void UnsubscribeSpecial()
    {
        if (_bonusSubscribed) UISlotController.AnimateBonusEvent -= AnimateBonus;
        if (_scatterSubscribed) UISlotController.AnimateScatterEvent -= AnimateScatter;
        _bonusSubscribed = _scatterSubscribed = false;
    }
}
