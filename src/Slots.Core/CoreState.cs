namespace Slots.Core;

/// <summary>The core's statics back at their start values; hosts call it through their own reset.</summary>
public static class CoreState
{
    public static void Reset()
    {
        GameData.ResetStatics();
        GameConfData.ResetStatics();
        SlotConfig.ResetStatics();
        GameRandom.Reset();
    }
}
