using Slots.Platform;

namespace Slots.Slot;

/// <summary>The special-mark effects of the slot screen: the free-spin panel, the anticipation and the curves.</summary>
public static class EffectsTemplate
{
    public static void Build(GameObject root, UISlotController controller)
    {
    }

    /// <summary>The windows this part owns.</summary>
    public static void Register()
    {
    }
}
