using System.Runtime.CompilerServices;

namespace Slots.Tests;

internal static class NoChanceAdverts
{
    // The tests script the game step by step; an interstitial met by chance would stop its time.
    // The advert tests ask for theirs through an operator's ads2.json, which wins over this.
    [ModuleInitializer]
    internal static void Register() => Environment.SetEnvironmentVariable(Slots.Cloud.CloudSettings.InterstitialsVariable, "off");
}
