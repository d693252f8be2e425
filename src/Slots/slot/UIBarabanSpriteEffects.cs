using System.Collections;
using System.Numerics;
using Slots.Core;
using Slots.Engine;

namespace Slots.Slot;

/// <summary>The highlights of a reel picture: frame animations of special marks and the shine.</summary>
public sealed partial class UIBarabanSprite
{
    public const string AnimationName = "Animation";
    public const int AnimationFps = 15;
    public const float SwitchToAnimationSprite = 0.1f;

    private Routine? _switchToAnimation;

    /// <summary>The line highlight: the mark's frame animation where it has one, else the shine.</summary>
    public void Animate()
    {
        if (markAnimation is null && AnimationAtlas() is not null) CreateAnimation();
        else TweenMark.Begin(this, gameObject.localScale);
    }

    /// <summary>The anticipation's animation of a landed special mark.</summary>
    public void AnimateExtra() => CreateAnimation();

    public void AnimateBonus()
    {
        if (m_markInfo?.markType == EExtraMarkType.bonus) CreateAnimation();
    }

    public void AnimateScatter()
    {
        if (m_markInfo?.markType == EExtraMarkType.scatter) CreateAnimation();
    }

    private Atlas? AnimationAtlas() => m_markInfo?.animationInfo?.atlas as Atlas;

    /// <summary>
    /// Plays the mark's frames in a looping object over the picture, or restarts the one
    /// already there; a mark without animation art is left as it is.
    /// </summary>
    public void CreateAnimation()
    {
        if (m_markInfo?.animationInfo is not { } info || AnimationAtlas() is not { } atlas) return;
        if (markAnimation is { isDestroyed: false } existing && existing.GetComponent<SpriteAnimation>() is { } running)
        {
            running.loop = true;
            running.framesPerSecond = AnimationFps;
            running.ResetToBeginning();
            return;
        }
        var o = new GameObject(AnimationName, gameObject.parent)
        {
            localPosition = gameObject.localPosition + new Vector3(0, 0, -1),
            localScale = Vector3.One,
            depth = gameObject.depth,
        };
        var frames = o.AddComponent<Sprite>();
        frames.atlas = atlas;
        var names = atlas.GetNamesWithPrefix(info.prefix);
        frames.spriteName = names.Count > 0 ? names[0] : info.sprite;
        frames.MakePixelPerfect();
        // The frame list is read when the player wakes, so the atlas and prefix come first.
        var player = (SpriteAnimation)o.AddComponent(new SpriteAnimation { namePrefix = info.prefix, loop = true, framesPerSecond = AnimationFps });
        player.ResetToBeginning();
        markAnimation = o;
        _switchToAnimation?.Stop();
        _switchToAnimation = StartRoutine(ShowAnimationSprite(atlas, info.sprite));
    }

    private IEnumerator ShowAnimationSprite(Atlas atlas, string spriteName)
    {
        yield return new WaitForSeconds(SwitchToAnimationSprite);
        _switchToAnimation = null;
        if (sprite is null || markAnimation is null) yield break;
        sprite.atlas = atlas;
        sprite.spriteName = spriteName;
    }

    /// <summary>Back to the plain mark: no animation, no shine, no subscriptions to the special-mark events.</summary>
    public void ResetAnimation()
    {
        _switchToAnimation?.Stop();
        _switchToAnimation = null;
        var shine = gameObject.GetComponent<TweenMark>();
        var mask = gameObject.Find(TweenMark.MaskName);
        if (shine is not null || mask is not null)
        {
            gameObject.depth = 0;
            GameObject.Destroy(mask);
            if (shine is not null)
            {
                gameObject.localScale = shine.m_scale;
                Destroy(shine);
            }
        }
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
