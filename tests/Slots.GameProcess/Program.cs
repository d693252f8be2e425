using System.Globalization;
using Slots.App;
using Slots.Engine;
using Slots.Engine.Cloud;

// The game started as the desktop starts it, without a window, against a cloud given by its
// address, on a data directory that outlives the process:
//   --data DIR --cloud URL [--buy SKU] [--watch 1]
// It plays as a guest (or the restored sign-in) until the lobby, buys the SKU if one is given,
// watches a rewarded video to its end if asked, lets the purchase and reward journals finish,
// and reports on standard output:
//   lobby=<coins on reaching the lobby>  credited=<true|false>  rewarded=<true|false>  coins=<coins at the end>
//   unfinished=<purchases left>  rewards=<rewards left>
string? data = null, cloud = null, buy = null;
var watch = false;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--data": data = args[i + 1]; break;
        case "--cloud": cloud = args[i + 1]; break;
        case "--buy": buy = args[i + 1]; break;
        case "--watch": watch = args[i + 1] == "1"; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 1;
    }
}
if (data is null || cloud is null)
{
    Console.Error.WriteLine("usage: --data DIR --cloud URL [--buy SKU]");
    return 1;
}

Log.InfoSink = line => Console.Error.WriteLine(line);
Log.ErrorSink = line => Console.Error.WriteLine("ERROR " + line);
using var host = new HeadlessHost(data);
Game.Start(new GameOptions { Cloud = CloudEndpoints.At(cloud) });
host.Step(2);
if (CloudServices.Auth!.CurrentUser is null) host.Click("btn_later");
if (!host.RunUntil(() => ScreenManager.current_screen?.GetScreenType() == EScreen.lobby, 120))
{
    Console.Error.WriteLine("the lobby was not reached");
    return 3;
}
string Coins() => World.player!.get_monets().ToString("R", CultureInfo.InvariantCulture);
Console.WriteLine("lobby=" + Coins());

if (buy is not null)
{
    bool? credited = null;
    Purchases.Buy(buy, ok => credited = ok);
    if (!host.RunUntil(() => credited is not null, 60)) return 4;
    Console.WriteLine("credited=" + (credited == true ? "true" : "false"));
}
if (watch)
{
    if (!host.RunUntil(() => AdsManager.Instance?.isWatchForVideo == true, 60)) return 5;
    host.Step(2);
    // The lobby's entry interstitial, where its chance drew one, is closed as a player would.
    AdvertView.Current?.Close();
    var coins = World.player!.get_monets();
    AdsManager.ShowRewardedVideo();
    if (AdvertView.Current is not { IsRewarded: true }) return 6;
    // Frames, not seconds: game time stands still while the advert shows.
    for (var i = 0; i < 60 * 30 && AdvertView.Current is not null; i++) host.Step();
    Console.WriteLine("rewarded=" + (World.player.get_monets() > coins ? "true" : "false"));
}
host.RunUntil(() => Purchases.Unfinished == 0 && RewardJournal.Unfinished == 0, 60);
Prefs.Flush();
Console.WriteLine("coins=" + Coins());
Console.WriteLine("unfinished=" + Purchases.Unfinished.ToString(CultureInfo.InvariantCulture));
Console.WriteLine("rewards=" + RewardJournal.Unfinished.ToString(CultureInfo.InvariantCulture));
return 0;
