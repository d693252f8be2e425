using System.Collections;
using Slots.Engine;
using Slots.Slot;

namespace Slots.Windows;

/// <summary>
/// A big or mega win: the machine's celebration picture while the amount counts up, then,
/// three seconds after the window has opened, the titles and the animation; the window
/// closes itself when the animation ends. The back key does nothing.
/// </summary>
public abstract class Window_WinCelebration : WindowBase
{
    /// <summary>From the end of the opening to the titles.</summary>
    public const float TitleDelay = 3f;

    /// <summary>The title objects, inactive until the titles show.</summary>
    public readonly List<GameObject> titles = new();

    /// <summary>The celebration animation.</summary>
    public CelebrationAnimation? myAnim;

    /// <summary>The picture holder.</summary>
    public Sprite? myTexture;

    /// <summary>The amount won, set in gold digits; it counts up while the picture shows.</summary>
    public GoldAmount? amount;

    /// <summary>What the amount stands on; shown only when there is an amount.</summary>
    public GameObject? amountPlate;

    /// <summary>The spin's win the amount counts up to.</summary>
    public float winAmount { get; private set; }

    public override float shadow_alfa => 0.9f;

    public override void OnBack() { }

    /// <summary>The parameter is the celebration picture; a window opened without one (from a test panel) takes the machine's.</summary>
    public override void Init(object? init_params)
    {
        var picture = init_params as Sprite ?? UISlotController.instance?.winSprite;
        winAmount = UISlotController.instance?.lastWin ?? 0f;
        if (myTexture is not null)
        {
            if (picture is { destroyed: false, atlas: { } atlas })
            {
                myTexture.atlas = atlas;
                myTexture.spriteName = picture.spriteName;
            }
            // Woken only now, with its picture, so that its check sees what it would show.
            myTexture.gameObject.SetActive(true);
        }
        if (amount is not null)
        {
            amount.target = winAmount;
            amount.SetValue(0f);
            (amountPlate ?? amount.gameObject).SetActive(winAmount > 0f);
        }
    }

    public override void OnWindowShow()
    {
        base.OnWindowShow();
        if (amount is { } a && winAmount > 0f)
        {
            var count = TweenValue.Begin(a.gameObject, TitleDelay, winAmount);
            count.from = 0f;
            count.target = a;
            count.method = Tweener.Method.EaseOut;
        }
        StartRoutine(Celebrate());
    }

    private IEnumerator Celebrate()
    {
        yield return new WaitForSeconds(TitleDelay);
        // However the count went, the titles show the whole amount.
        amount?.SetValue(winAmount);
        foreach (var title in titles) title.SetActive(true);
        if (myAnim is null)
        {
            hide();
            yield break;
        }
        myAnim.onFinished.Add(hide);
        myAnim.Play();
    }
}
