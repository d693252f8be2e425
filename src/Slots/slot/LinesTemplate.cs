using Slots.Platform;

namespace Slots.Slot;

/// <summary>The line display of the slot screen: the line manager and the two columns of line markers.</summary>
public static class LinesTemplate
{
    public static void Build(GameObject root, UISlotController controller)
    {
        controller.m_lines_manager = controller.gameObject.AddComponent<UILinesManager>();
    }
}
