using Slots.Core;
using Slots.Player;

namespace Slots.Platform;

/// <summary>
/// The game keeps its singletons and class-wide events in real statics. This puts
/// every one of them back to its start value, so hosts and tests start clean.
/// </summary>
public static class StaticState
{
    public static void Reset()
    {
        GameData.ResetStatics();
        GameConfData.ResetStatics();
        SlotConfig.ResetStatics();
        GameResources.Reset();
        GameRandom.Reset();
    }
}
