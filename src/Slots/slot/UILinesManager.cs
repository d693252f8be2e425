using Slots.Core;
using Slots.Platform;

namespace Slots.Slot;

/// <summary>Shows the pay lines over the reels: the lines in play between spins, and the won lines after a win.</summary>
public sealed class UILinesManager : Component
{
    /// <summary>The texture of every line strip.</summary>
    public Texture? winLines;

    public int current_animationLine;
    public List<SpinResult.WonLineInfo> won_lines = new();
    public SlotModel? m_slot;
    public UISlotController? m_slot_controller;

    public void Init(SlotModel slot, UISlotController controller)
    {
        m_slot = slot;
        m_slot_controller = controller;
    }

    public void ResetAnimation() => won_lines = new();
    public void HideAllLines() { }
    public void ShowCurrentLines(int linesCount) { }
    public void ShowAllLines() { }
    public void ShowWonLines() { }
}
