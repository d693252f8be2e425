using Slots.App;
using Slots.Core;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>
/// Asks the player to pay for one pack, then buys it and waits for the store. PAY and CANCEL
/// are off while the purchase runs; a purchase that fails says so, with a CLOSE button.
/// </summary>
public sealed class Window_Checkout : WindowBase
{
    public const string ProcessingText = "Processing…";
    // A purchase the store did not answer is asked again later, and credited if it was paid.
    public const string FailedText = "The purchase could not be completed.\nIf the store took a payment, the pack\nis credited as soon as it answers.";

    public string sku = "";
    public Price? pack;
    public Label? question, packName, packDetail, status;
    public Sprite? picture;
    public Button? payButton, cancelButton, closeButton, dismissButton;
    public GameObject? busy;

    /// <summary>True from PAY until the store answers.</summary>
    public bool waiting { get; private set; }
    public bool failed { get; private set; }

    private static Window_Checkout? _open;

    /// <summary>The checkout on screen, until it starts to close.</summary>
    public static Window_Checkout? open => _open is { isDestroyed: false, _leaving: false } w ? w : null;

    private bool _leaving;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_checkout;

    public override void Init(object? init_params)
    {
        sku = init_params as string ?? "";
        if (!World.priceManager.price.TryGetValue(sku, out var p))
        {
            // Nothing to sell: the window does not open.
            hide();
            return;
        }
        pack = p;
        _open = this;
        if (question is not null) question.text = $"Pay {PackTexts.Cost(p)}?";
        if (packName is not null) packName.text = PackTexts.Name(p);
        if (packDetail is not null)
            packDetail.text = p.price_type == Price.EPriceType.extra ? PackTexts.BoostEffect(p.name)
                : p.GetPercent(true) > 0 ? $"{PackTexts.Count(p.count)} {p.GetPercentText(true)} BONUS" : "";
        if (picture is not null)
        {
            picture.spriteName = ShopTemplate.PictureOf(sku, p);
            // Boost pictures are square; piles and heaps are wide.
            if (p.price_type == Price.EPriceType.extra) picture.size = new System.Numerics.Vector2(170, 170);
        }
        Show(busyLook: false, error: false);
    }

    public void Pay()
    {
        if (waiting || failed || _leaving || pack is null) return;
        waiting = true;
        Show(busyLook: true, error: false);
        Purchases.Buy(sku, Done);
    }

    private void Done(bool credited)
    {
        waiting = false;
        if (isDestroyed || _leaving) return;
        if (credited)
        {
            SoundManager.PlayFX("cash");
            hide();
            return;
        }
        failed = true;
        Show(busyLook: false, error: true);
    }

    public void Cancel()
    {
        if (waiting) return;
        hide();
    }

    public override void OnBack() => Cancel();

    public override void hide()
    {
        _leaving = true;
        base.hide();
    }

    public override void OnWindowClose()
    {
        if (_open == this) _open = null;
    }

    private void Show(bool busyLook, bool error)
    {
        if (payButton is not null)
        {
            payButton.gameObject.SetActive(!error);
            payButton.isEnabled = !busyLook;
        }
        if (cancelButton is not null)
        {
            cancelButton.gameObject.SetActive(!error);
            cancelButton.isEnabled = !busyLook;
        }
        if (closeButton is not null) closeButton.isEnabled = !busyLook;
        dismissButton?.gameObject.SetActive(error);
        busy?.SetActive(busyLook);
        if (status is not null)
        {
            status.gameObject.SetActive(busyLook || error);
            // The error takes the question's place; the busy line sits under the question.
            status.gameObject.localPosition = status.gameObject.localPosition with { Y = error ? -50 : -105 };
            status.text = error ? FailedText : ProcessingText;
            status.color = error ? Color.FromHex("ff8a8a") : Color.FromHex("ffe9a0");
        }
        question?.gameObject.SetActive(!error);
    }

    internal static void ResetStatics() => _open = null;
}
