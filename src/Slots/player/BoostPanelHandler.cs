using System.Globalization;
using Slots.App;
using Slots.Engine;
using Slots.Slot;

namespace Slots.Player;

/// <summary>
/// The boost panel: the offers' prices from the table, the crystals the player holds, and the
/// offers dimmed while they cannot be bought. Its buttons send their messages to the boost button.
/// </summary>
public sealed class BoostPanelHandler : Component
{
    /// <summary>The price labels, in the order of <see cref="BoostOffers.Table"/>.</summary>
    public Label[] labelsCost = [];

    public Label? labelCrystals;

    /// <summary>The offers' buttons, in table order.</summary>
    public Button[] offers = [];

    protected override void Awake()
    {
        for (var i = 0; i < labelsCost.Length && i < BoostOffers.Table.Length; i++)
            labelsCost[i].text = BoostOffers.Table[i].crystals.ToString(CultureInfo.InvariantCulture);
        Listen(() => Player.onCrystalsChanged += OnCrystals, () => Player.onCrystalsChanged -= OnCrystals);
        ShowCrystals(World.player?.get_crystals() ?? 0);
    }

    private void OnCrystals(int old, int now) => ShowCrystals(now);

    private void ShowCrystals(int crystals)
    {
        if (labelCrystals is not null) labelCrystals.text = crystals.ToString("N0", CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        var open = !UISlotController.isPlaying && (World.player?.get_boost_counter() ?? 0) == 0;
        foreach (var offer in offers)
            if (offer.isEnabled != open) offer.isEnabled = open;
    }
}
