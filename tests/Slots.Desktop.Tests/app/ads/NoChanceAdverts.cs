using System.Runtime.CompilerServices;

namespace Slots.Desktop.Tests;

internal static class NoChanceAdverts
{
    // The tests script the game step by step; an interstitial met by chance would stop its time.
    // The advert tests ask for theirs through an operator's ads2.json, which wins over this. The
    // variable is the cloud's setting CloudSettings.InterstitialsVariable; the game started here inherits it.
    [ModuleInitializer]
    internal static void Register() => Environment.SetEnvironmentVariable("SLOTS_CLOUD_INTERSTITIALS", "off");
}
