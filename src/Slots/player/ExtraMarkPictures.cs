using Slots.Core;
using Slots.Engine;
using Slots.Slot;

namespace Slots.Player;

/// <summary>Puts the machine's own special marks on the extra-marks plate once the machine has been read.</summary>
public sealed class ExtraMarkPictures : Component
{
    public UISlotController? controller;
    public EExtraMarkType[] kinds = [];
    public Sprite[] pictures = [];

    protected override void Update()
    {
        if (controller?.m_slot is not { } slot) return;
        for (var i = 0; i < kinds.Length && i < pictures.Length; i++)
        {
            var mark = slot.marks_info.Values.OrderBy(m => m.id).FirstOrDefault(m => m.markType == kinds[i]);
            pictures[i].atlas = controller.marksAtlas;
            pictures[i].spriteName = mark?.spriteName ?? "";
        }
        enabled = false;
    }
}
