using System.Numerics;
using Slots.Core;
using Slots.Engine;

namespace Slots.Slot;

/// <summary>Builds the reels of a machine under the slot panel.</summary>
public static class UIBarabanTools
{
    public const float ReelWidth = 170f;

    public static UIBaraban GenerateBaraban(BarabanInfo info, UISlotController controller, List<MarkInfo> firstMarks)
    {
        var parent = controller.slotPanel ?? controller.gameObject;
        var o = new GameObject("Baraban" + info.id, parent) { localPosition = new Vector3(info.pos.X, info.pos.Y, 0) };
        var reel = o.AddComponent(new UIBaraban
        {
            id = info.id,
            rotateDirection = info.rotate_direction,
            sprite_count = info.marks_on_screen,
            visible_size = new Vector2(ReelWidth, controller.PanelHeight),
            controller = controller,
        }) as UIBaraban;
        reel!.Generate(firstMarks);
        return reel;
    }
}
