using System.Collections;
using System.Numerics;
using Slots.App;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>
/// One chest: its closed and open pictures, its clickable area and the prize display above
/// it. The opening animation's length decides when the prize shows and is paid.
/// </summary>
public sealed class BoxItemController : Component
{
    public const float OpenSeconds = 0.6f, PopSeconds = 0.35f, PrizeSeconds = 0.5f;
    public const string OpenSound = "chest_open";

    public TextureWidget? texture_close_box;
    public TextureWidget? texture_open_box;
    public Collider? box_collider;
    public Window_GameBox? parent_controller;
    public GameObject? wonObject;

    /// <summary>The halo behind the chest, lit on the pick.</summary>
    public TextureWidget? glow;

    /// <summary>The coins that burst out of the picked chest.</summary>
    public ParticleEmitter? coins;

    /// <summary>The open picture of the picked chest: open and full of gold.</summary>
    public Material? won_material;

    public BoxBonus? bonus;
    public Label? wonLabel;
    public Sprite? wonSprite;
    public bool this_win;

    /// <summary>Takes a prize: the display reads "+ prize", hidden and small until it shows.</summary>
    public void SetBonus(BoxBonus prize)
    {
        bonus = prize;
        if (wonObject is null) return;
        wonLabel = wonObject.GetComponentInChildren<Label>(includeInactive: true);
        wonSprite = wonObject.GetComponentInChildren<Sprite>(includeInactive: true);
        if (wonSprite is not null) wonSprite.spriteName = "coin in";
        if (wonLabel is not null)
        {
            wonLabel.text = Window_GameBox.PrizeText(prize.count);
            wonLabel.alpha = 0f;
        }
        if (wonSprite is not null) wonSprite.alpha = 0f;
        wonObject.localScale = new Vector3(0.1f, 0.1f, 1);
    }

    /// <summary>Both pictures start nearly clear; the closed one fades in.</summary>
    public void FadeIn()
    {
        if (texture_open_box is not null) texture_open_box.alpha = 0.01f;
        if (texture_close_box is null) return;
        texture_close_box.alpha = 0.01f;
        TweenAlpha.Begin(texture_close_box.gameObject, 1f, 1f);
        // The closed chests breathe, each a little after the one before, inviting the pick.
        var breathe = TweenScale.Begin(texture_close_box.gameObject, 0.9f, new Vector3(1.04f, 1.04f, 1));
        breathe.style = Tweener.Style.PingPong;
        breathe.method = Tweener.Method.EaseInOut;
        breathe.delay = 0.15f * Array.IndexOf(parent_controller?.boxes ?? [], this);
    }

    public void SetClickable(bool on)
    {
        if (box_collider is not null) box_collider.enabled = on;
        if (gameObject.GetComponent<Button>() is { } b) b.isEnabled = on;
    }

    public void OnClick() => parent_controller?.Pick(this);

    /// <summary>The closed chest rattles and swells, then the open one pops up in its place.</summary>
    public void Open(Action opened)
    {
        SoundManager.PlayFX(OpenSound);
        StartRoutine(Opening(opened));
    }

    private IEnumerator Opening(Action opened)
    {
        if (texture_close_box?.gameObject is { } lid)
        {
            if (lid.GetComponent<TweenScale>() is { } breathe) breathe.enabled = false;
            for (var t = 0f; t < OpenSeconds; t += Time.deltaTime)
            {
                var f = t / OpenSeconds;
                lid.localEulerAngles = new Vector3(0, 0, MathF.Sin(f * MathF.PI * 9) * 7f * f);
                var swell = 1f + 0.12f * f * f;
                lid.localScale = new Vector3(swell, 2f - swell, 1);
                yield return null;
            }
            lid.localEulerAngles = Vector3.Zero;
            lid.localScale = Vector3.One;
            texture_close_box.alpha = 0f;
        }
        if (texture_open_box is not null)
        {
            if (won_material is not null) texture_open_box.material = won_material;
            texture_open_box.alpha = 1f;
            var o = texture_open_box.gameObject;
            o.localScale = new Vector3(1.25f, 1.25f, 1);
            TweenScale.Begin(o, PopSeconds, Vector3.One).method = Tweener.Method.BounceOut;
        }
        opened();
    }

    /// <summary>The picked prize: it fades in, grows and rises over the chest, in a burst of coins.</summary>
    public void ShowWon()
    {
        if (wonObject is not null)
        {
            wonSprite?.MakePixelPerfect();
            if (wonLabel is not null) TweenAlpha.Begin(wonLabel.gameObject, PrizeSeconds, 1f);
            if (wonSprite is not null) TweenAlpha.Begin(wonSprite.gameObject, PrizeSeconds, 1f);
            TweenScale.Begin(wonObject, PrizeSeconds, new Vector3(1.6f, 1.6f, 1)).method = Tweener.Method.EaseOut;
            TweenPosition.Begin(wonObject, PrizeSeconds, new Vector3(0, 60, -4)).method = Tweener.Method.EaseOut;
            if (wonLabel is not null) CountUp(wonLabel);
        }
        if (glow is not null)
        {
            glow.gameObject.SetActive(true);
            TweenAlpha.Begin(glow.gameObject, PrizeSeconds, 1f);
            var spin = TweenRotation.Begin(glow.gameObject, 6f, new Vector3(0, 0, -360));
            spin.style = Tweener.Style.Loop;
        }
        coins?.Burst(40);
        if (coins is not null) coins.emitting = true;
        SoundManager.PlayFX("sfx_alchemy_game_over");
    }

    // The label counts up to the prize as it grows; the prize itself is paid in one go.
    private void CountUp(Label label)
    {
        var target = bonus?.count ?? 0f;
        var tween = TweenValue.Begin(label.gameObject, PrizeSeconds, target);
        tween.from = 0f;
        tween.uiType = TweenValue.UIType.label;
        tween.target = label;
        tween.format = "+ {0:0}";
        tween.onFinished.Add(() => label.text = Window_GameBox.PrizeText(target));
    }

    /// <summary>A prize the player did not pick: shown at once, at rest above its open chest.</summary>
    public void ShowNotWon()
    {
        if (texture_close_box is not null) TweenAlpha.Begin(texture_close_box.gameObject, 0.25f, 0f);
        if (texture_open_box is not null)
        {
            texture_open_box.alpha = 1f;
            texture_open_box.color = new Color(0.72f, 0.68f, 0.78f, 1f);
        }
        if (wonObject is null) return;
        wonSprite?.MakePixelPerfect();
        if (wonLabel is not null) wonLabel.alpha = 1f;
        if (wonSprite is not null) wonSprite.alpha = 1f;
        TweenScale.Begin(wonObject, Window_GameBox.RevealSeconds / 2, Vector3.One);
        TweenPosition.Begin(wonObject, Window_GameBox.RevealSeconds / 2, new Vector3(0, 100, -4));
    }
}
