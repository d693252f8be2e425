using System.Globalization;
using Slots.App;
using Slots.Core;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>What the shop shows of a pack: the texts on its card and in the checkout.</summary>
public static class PackTexts
{
    /// <summary>What a boost is called on its card.</summary>
    public static readonly IReadOnlyDictionary<string, string> BoostNames = new Dictionary<string, string>
    {
        [PriceManager.TripleLevelBonus] = "TRIPLE LEVEL BONUS",
        [PriceManager.DoubleEarnings] = "DOUBLE EARNINGS",
        [PriceManager.DoubleBonuses] = "DOUBLE BONUSES",
    };

    /// <summary>What a boost does, for as long as it runs.</summary>
    public static string BoostEffect(string boost) => boost switch
    {
        PriceManager.TripleLevelBonus => "Triple level-up bonus for " + Duration(GameData.TRIPLE_LEVEL_BOUNUS_HOURS),
        PriceManager.DoubleEarnings => "Double wins for " + Duration(GameData.DOUBLE_EARNINGS_HOURS),
        PriceManager.DoubleBonuses => "Double timed bonus for " + Duration(GameData.DOUBLE_BONUSES_HOURS),
        _ => "",
    };

    private static string Duration(int hours) => hours % 24 == 0
        ? Plural(hours / 24, "day")
        : Plural(hours, "hour");

    private static string Plural(int n, string unit) => n.ToString(CultureInfo.InvariantCulture) + " " + unit + (n == 1 ? "" : "s");

    /// <summary>The cost as the player pays it: "$4.99".</summary>
    public static string Cost(Price pack) => World.priceManager.sufix + pack.cost;

    public static string Count(int n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>The pack by what the player gets: "50,000 COINS", "64 CRYSTALS", "DOUBLE EARNINGS".</summary>
    public static string Name(Price pack) => pack.price_type switch
    {
        Price.EPriceType.coins => Count(pack.GetTotal(true)) + " COINS",
        Price.EPriceType.gems => Count(pack.GetTotal(true)) + " CRYSTALS",
        _ => BoostNames.TryGetValue(pack.name, out var n) ? n : pack.name.ToUpperInvariant(),
    };
}

/// <summary>
/// The purchase windows: the coin packs (<c>wnd_add_found</c>), the crystal packs
/// (<c>wnd_add_gems</c>) and the whole shop with its tabs (<c>wnd_shop</c>). A pack's buy
/// button opens the checkout over the window.
/// </summary>
public sealed class Window_Shop : WindowBase
{
    public EGameWindow type;

    /// <summary>The page of each kind of pack this window holds, and its tab (the shop only).</summary>
    public readonly Dictionary<Price.EPriceType, GameObject> pages = new();
    public readonly Dictionary<Price.EPriceType, Sprite> tabs = new();

    public Price.EPriceType shownKind { get; private set; } = Price.EPriceType.invalid;

    public override EGameWindow GetWindowType() => type;

    /// <summary>The shop may be opened on a tab: its parameter is the kind of pack.</summary>
    public override void Init(object? init_params)
    {
        var first = pages.Keys.FirstOrDefault();
        ShowTab(init_params is Price.EPriceType kind && pages.ContainsKey(kind) ? kind : first);
    }

    public void ShowTab(Price.EPriceType kind)
    {
        if (!pages.ContainsKey(kind)) return;
        shownKind = kind;
        foreach (var (k, page) in pages) page.SetActive(k == kind);
        // The cards of the page pop up one after the other.
        var cards = pages[kind].children.Where(c => c.name.StartsWith("pack_")).ToList();
        for (var i = 0; i < cards.Count; i++)
        {
            cards[i].localScale = new System.Numerics.Vector3(0.8f, 0.8f, 1);
            var pop = TweenScale.Begin(cards[i], 0.22f, System.Numerics.Vector3.One);
            pop.delay = i * 0.035f;
            pop.method = Tweener.Method.Baraban;
        }
        foreach (var (k, tab) in tabs)
        {
            tab.spriteName = k == kind ? "tab_on" : "tab_off";
            if (tab.gameObject.GetComponentInChildren<Label>() is { } label)
                label.color = k == kind ? Color.white : Color.FromHex("c8b4f0");
        }
    }

    /// <summary>A pack's buy button: the checkout asks the player to confirm.</summary>
    public void Buy(string sku)
    {
        if (!isOpen || Window_Checkout.open is not null) return;
        WindowManager.show_modal_window(EGameWindow.wnd_checkout, sku);
    }

    /// <summary>The back key reaches the listed window; while the checkout is up over it, the key is the checkout's.</summary>
    public override void OnBack()
    {
        if (Window_Checkout.open is { } checkout)
        {
            checkout.OnBack();
            return;
        }
        base.OnBack();
    }
}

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
