using System.Globalization;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;

// The game started as the desktop starts it, without a window, against a cloud given by its
// address, on a data directory that outlives the process:
//   --data DIR --cloud URL [--buy SKU] [--watch 1] [--pause FILE]
//   [--spin win|bonus|chest|none] [--press 1] [--timed 1] [--wheel bonus|fortune] [--social NAME]
// It plays as a guest, or signs in to the social network as NAME (or takes the restored sign-in), until the lobby, waits for FILE to exist if
// asked, buys the SKU if one is given, watches a rewarded video to its end if asked, plays one
// spin of game 1 with the result named (a line win, three bonus marks for the card or the chest
// game, or nothing), presses the double-up once, claims the timed bonus or a wheel turn of it,
// plays out whatever windows come (a recalled round, a bonus game), lets the journals finish,
// and reports on standard output:
//   lobby=<coins on reaching the lobby>  credited=<true|false>  rewarded=<true|false>  coins=<coins at the end>
//   unfinished=<purchases left>  rewards=<rewards left>  rounds=<rounds left>  record=<the cloud record's coins>  signin=<sign-in bonuses left>
//   finished=<rounds finished in this run>  paid=<what they paid>  bonus=<their bonus games' prizes>  staked=<their stakes>
//   recall=<what a recall window named>  faceN=<the face of the N-th card bet on>  chest=<the chest picked>  counter=<bonus counter>  due=<bonus due now>  sector=<the bonus wheel's>  prize=<the wheel of fortune's>
string? data = null, cloud = null, buy = null, pause = null, spin = null, wheel = null, social = null;
bool watch = false, press = false, timed = false;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--data": data = args[i + 1]; break;
        case "--cloud": cloud = args[i + 1]; break;
        case "--buy": buy = args[i + 1]; break;
        case "--watch": watch = args[i + 1] == "1"; break;
        case "--pause": pause = args[i + 1]; break;
        case "--spin": spin = args[i + 1]; break;
        case "--press": press = args[i + 1] == "1"; break;
        case "--timed": timed = args[i + 1] == "1"; break;
        case "--wheel": wheel = args[i + 1]; break;
        case "--social": social = args[i + 1]; break;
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
// One game on a data folder, as the desktop holds it.
using var folderLock = DataFolderLock.TryTake(data);
if (folderLock is null)
{
    Console.Error.WriteLine(DataFolderLock.InUseMessage(data));
    return DataFolderLock.InUseExitCode;
}
using var host = new HeadlessHost(data);
if (wheel == "fortune") GameConfData.Instance.m_Wheel = GameConfData.WheelFortune;
var finished = new List<RoundRecord>();
RoundJournal.RoundFinished += finished.Add;
Game.Start(new GameOptions { Cloud = CloudEndpoints.At(cloud) });
host.Step(2);
if (CloudServices.Auth!.CurrentUser is null && social is null) host.Click("btn_later");
else if (CloudServices.Auth.CurrentUser is null)
{
    // The sign-in window as a player fills it in.
    host.Click("btn_facebook");
    if (!host.RunUntil(() => Window_SignIn.open is { isOpen: true }, 60)) return 3;
    foreach (var (field, text) in new[] { ("field_name", social!), ("field_password", "open sesame") })
    {
        host.Click(field);
        host.Type(text);
    }
    host.Click("btn_sign_in");
}
if (!host.RunUntil(() => ScreenManager.current_screen?.GetScreenType() == EScreen.lobby, 120))
{
    Console.Error.WriteLine("the lobby was not reached");
    return 3;
}
string Coins() => World.player!.get_monets().ToString("R", CultureInfo.InvariantCulture);
Console.WriteLine("lobby=" + Coins());
if (pause is not null)
{
    while (!File.Exists(pause)) host.Step();
}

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

// Plays the windows a round brings as a player would: a bet the card shows wins, one card, then
// COLLECT; the first chest; every other window closed once it is open.
void PlayWindows()
{
    AdvertView.Current?.Close();
    switch (WindowManager.current_window?.windowBase)
    {
        case Window_GameCard { isOpen: true } card when !card.isPaid:
            if (GameObject.FindInScene("btn_collect")?.GetComponent<Button>() is not { isEnabled: true }) break;
            if (card.cardIndex >= 1) host.Click("btn_collect");
            else if (host.Click(card.face is 0 or 2 ? "btn_red" : "btn_black"))
                Console.WriteLine("face" + card.cardIndex.ToString(CultureInfo.InvariantCulture) + "=" + card.face.ToString(CultureInfo.InvariantCulture));
            break;
        case Window_GameBox { isOpen: true, picked: null } box when box.boxes.Length > 0 && box.boxes[0].bonus is not null:
            Console.WriteLine("chest=" + box.boxes[0].bonus!.count.ToString("R", CultureInfo.InvariantCulture));
            box.Pick(box.boxes[0]);
            break;
        case Window_GameBox or Window_GameCard or Window_FreeSpinAnimation:
            break;
        case Window_RoundRecall { isOpen: true } recall:
            // What the recall names, one line: round, bet, result (mark sprites), verdict and win.
            Console.WriteLine("recall=" + string.Join(" | ", recall.roundLabel?.text, recall.betLabel?.text,
                string.Join(",", recall.cells.Select(c => c.gameObject.activeSelf ? c.spriteName : "-")), recall.verdictLabel?.text, recall.winLabel?.text));
            recall.hide();
            break;
        case { isOpen: true } other when other.GetWindowType() is not (EGameWindow.wnd_wheel_fortune or EGameWindow.wnd_win_wheel_fortune):
            other.hide();
            break;
    }
}

void LetTheLobbyIn()
{
    host.Step(2);
    AdvertView.Current?.Close();
    host.RunUntil(() => { PlayWindows(); return WindowManager.current_window is null; }, 30);
}

if (spin is not null)
{
    LetTheLobbyIn();
    if (!host.Click("btn_play") || !host.RunUntil(() => ScreenManager.current_screen?.GetScreenType() == EScreen.slots && ScreenManager.IsLoaded, 60)) return 7;
    if (!host.RunUntil(() => UISlotController.instance is { m_slot: not null } c && c.reels.Length > 0 && !UISlotController.isPlaying, 30)) return 7;
    int[][] columns = spin switch
    {
        "win" => [[0, 1, 2], [0, 3, 3], [0, 1, 2], [1, 2, 3], [1, 2, 3]],
        "bonus" or "chest" => [[11, 0, 1], [2, 3, 4], [11, 5, 6], [7, 8, 0], [11, 1, 2]],
        _ => [[0, 1, 2], [3, 3, 3], [0, 1, 2], [1, 2, 3], [1, 2, 3]],
    };
    World.card = spin == "chest";
    UISlotController.OnSpinEvent += () => Force(columns);
    var stopped = false;
    UISlotController.OnStopEvent += () => stopped = true;
    UISlotController.instance!.Spin();
    // An advert that loaded late stops game time while it shows: closed as a player would.
    if (!host.RunUntil(() => { AdvertView.Current?.Close(); return stopped; }, 60)) return 8;
    if (press)
    {
        var offer = GameObject.FindInScene("double_up")?.GetComponent<WinDoubleManager>();
        if (offer is null || !host.RunUntil(() => offer.game && !offer.game_over, 10)) return 9;
        offer.OnClick();
        host.StepSeconds(1f);
    }
    // What the spin brought is played out, then the player goes back to the lobby.
    host.RunUntil(() => { PlayWindows(); return WindowManager.current_window is null && WindowManager.count_window_in_list() == 0; }, 60);
    ((ScreenSlots)ScreenManager.current_screen!).on_button_lobby();
    if (!host.RunUntil(() => ScreenManager.current_screen?.GetScreenType() == EScreen.lobby && ScreenManager.IsLoaded, 60)) return 15;
}

if (timed || wheel is not null)
{
    LetTheLobbyIn();
    var p = World.player!;
    // The turn is made due, here and in the record, as the clock would make it.
    if (wheel is not null)
    {
        p.set_bonus_counter(3);
        World.UploadBonusCounter(3);
    }
    p.set_bonus_time(0);
    World.UploadNextBonusTime(0);
    host.RunUntil(() => World.bonusCounterUpload is not { IsCompleted: false } && World.nextBonusTimeUpload is not { IsCompleted: false }, 30);
    TimerManager.instance!.CheckTimers();
    BonusByTimerButton.instance!.SetBtnEnable(true, false);
    var counter = p.get_bonus_counter();
    BonusByTimerButton.instance!.OnClick();
    if (wheel is null)
    {
        if (!host.RunUntil(() => p.get_bonus_counter() != counter, 60)) return 10;
    }
    else
    {
        if (!host.RunUntil(() => WindowManager.current_window?.windowBase is { isOpen: true } w && w.GetWindowType() == EGameWindow.wnd_wheel_fortune, 30)) return 11;
        var spinButton = wheel == "fortune" ? WheelOfFortuneTemplate.SpinButtonName : "btn_spin_wheel";
        var opened = WindowManager.current_window!.windowBase!;
        if (!host.RunUntil(() => GameObject.FindInScene(spinButton) is not null && host.Click(spinButton), 10)) return 12;
        // Where the wheel lands: the bonus wheel's sector, the wheel of fortune's prize.
        if (opened is Window_Wheel bonusWheel)
        {
            host.RunUntil(() => bonusWheel.restSector >= 0, 30);
            Console.WriteLine("sector=" + bonusWheel.restSector.ToString(CultureInfo.InvariantCulture));
        }
        else if (opened.gameObject.GetComponentInChildren<GUIWheelOfFortuneHandler>() is { } fortune)
            Console.WriteLine("prize=" + fortune.rez);
        if (wheel == "fortune")
        {
            if (!host.RunUntil(() => GameObject.FindInScene(WheelOfFortuneTemplate.OkButtonName) is not null && host.Click(WheelOfFortuneTemplate.OkButtonName), 30)) return 13;
        }
        else if (!host.RunUntil(() => GameObject.FindInScene("btn_claim")?.GetComponent<Button>() is { isEnabled: true } && host.Click("btn_claim"), 30)) return 13;
        if (!host.RunUntil(() => p.get_bonus_counter() != counter, 60)) return 14;
    }
    host.StepSeconds(6f);
}

host.RunUntil(() =>
{
    PlayWindows();
    return Purchases.Unfinished == 0 && RewardJournal.Unfinished == 0 && RoundJournal.Unfinished == 0 && !SignInBonusJournal.Unfinished && WindowManager.current_window is null;
}, 90);
Prefs.Flush();
Console.WriteLine("coins=" + Coins());
Console.WriteLine("unfinished=" + Purchases.Unfinished.ToString(CultureInfo.InvariantCulture));
Console.WriteLine("rewards=" + RewardJournal.Unfinished.ToString(CultureInfo.InvariantCulture));
Console.WriteLine("signin=" + (SignInBonusJournal.Unfinished ? "1" : "0"));
Console.WriteLine("rounds=" + RoundJournal.Unfinished.ToString(CultureInfo.InvariantCulture));
Console.WriteLine("finished=" + finished.Count.ToString(CultureInfo.InvariantCulture));
Console.WriteLine("paid=" + finished.Sum(r => r.TotalPaid).ToString("R", CultureInfo.InvariantCulture));
Console.WriteLine("bonus=" + finished.Sum(r => r.BonusPrize).ToString("R", CultureInfo.InvariantCulture));
Console.WriteLine("staked=" + finished.Where(r => !r.FreeSpin).Sum(r => r.Bet * r.Lines).ToString("R", CultureInfo.InvariantCulture));
Console.WriteLine("counter=" + World.player!.get_bonus_counter().ToString(CultureInfo.InvariantCulture));
Console.WriteLine("due=" + (World.player.get_next_bonus_time() <= DateTime.UtcNow ? "true" : "false"));
var record = CloudServices.Database!.GetJsonAsync($"users/{World.RecordKey}/money");
host.RunUntil(() => record.IsCompleted, 30);
if (record.IsCompletedSuccessfully) Console.WriteLine("record=" + record.Result);
return 0;

// The named result in place of the drawn one: each reel's feed ends with it, the top row last.
static void Force(int[][] columns)
{
    var controller = UISlotController.instance!;
    var model = controller.m_slot!;
    var result = model.spinResult!;
    for (var reel = 0; reel < columns.Length && reel < controller.reels.Length; reel++)
    {
        var marks = columns[reel].Select(id => model.marks_info[id]).ToArray();
        result.result_table[reel] = marks;
        var feed = controller.reels[reel]!.marksResult;
        for (var row = 0; row < marks.Length; row++) feed[feed.Count - 1 - row] = marks[row];
    }
}
