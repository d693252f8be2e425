using Slots.Engine;

namespace Slots.App;

/// <summary>Counts the spins of a run; every "SpinAmount"-th brings an interstitial unless adverts are off.</summary>
public static class SpinCounter
{
    public static int spinNumber;
    private static int? _spinAmount;

    public static int spinAmount => _spinAmount ??= Prefs.GetInt(Player.Player.AD_EVERY_SPIN, 20);

    public static void AddSpin()
    {
        spinNumber++;
        if (spinNumber < spinAmount) return;
        spinNumber = 0;
        if (!World.GetBool("disable ads")) AdsManager.ShowStatic();
    }

    internal static void ResetStatics()
    {
        spinNumber = 0;
        _spinAmount = null;
    }
}
