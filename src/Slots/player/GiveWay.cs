using Slots.Engine;

namespace Slots.Player;

/// <summary>Fades its panel out while another one that takes the same place shows.</summary>
public sealed class GiveWay : Component
{
    public Panel? own;
    public Panel? other;

    protected override void Update()
    {
        if (own is null || other is null) return;
        own.alpha = 1f - Math.Clamp(other.alpha, 0f, 1f);
    }
}
