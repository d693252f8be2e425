using Slots.Platform;
using Slots.Slot;

namespace Slots.Player;

/// <summary>The slot screen's controls on the bottom bar: bet, lines, automatic spins, speed and the spin button.</summary>
public static class SpinControlsTemplate
{
    public static void Build(GameObject root, UISlotController controller)
    {
    }
}
