using System.Globalization;
using Slots.App;
using Slots.Core;
using Slots.Engine;

namespace Slots.Player;

/// <summary>The extra marks the player holds, by kind, kept up with every change of any of them.</summary>
public sealed class ExtraMarkCountWndController : Component
{
    public Label? labelScatterCount;
    public Label? labelWildCount;
    public Label? labelBonusCount;

    protected override void Awake()
    {
        Listen(() => Player.onExtraMarksCountChanged += OnExtraMarksCountChanged, () => Player.onExtraMarksCountChanged -= OnExtraMarksCountChanged);
        Show();
    }

    private void OnExtraMarksCountChanged(EExtraMarkType type, int count) => Show();

    private void Show()
    {
        if (World.player is not { } p) return;
        if (labelScatterCount is not null) labelScatterCount.text = p.get_extra_scatter_count().ToString(CultureInfo.InvariantCulture);
        if (labelWildCount is not null) labelWildCount.text = p.get_extra_wild_count().ToString(CultureInfo.InvariantCulture);
        if (labelBonusCount is not null) labelBonusCount.text = p.get_extra_bonus_count().ToString(CultureInfo.InvariantCulture);
    }
}
