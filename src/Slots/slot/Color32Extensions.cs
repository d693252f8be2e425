using Slots.Core;
using Slots.Engine;

namespace Slots.Slot;

public static class Color32Extensions
{
    public static Color ToColor(this Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);
}
