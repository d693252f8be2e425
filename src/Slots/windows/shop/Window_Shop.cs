using Slots.Core;
using Slots.Engine;

namespace Slots.Windows;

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
        if (!pages.TryGetValue(kind, out var shown)) return;
        shownKind = kind;
        foreach (var (k, page) in pages) page.SetActive(k == kind);
        // The cards of the page pop up one after the other.
        var cards = shown.children.Where(c => c.name.StartsWith("pack_")).ToList();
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
