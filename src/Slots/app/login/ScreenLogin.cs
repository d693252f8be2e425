using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;

namespace Slots.App;

/// <summary>
/// The login screen: the guest or social-network choice, then the sign-in, the internet
/// time, game 1's art and the player's online record, with a progress bar and rotating sentences.
/// </summary>
public sealed class ScreenLogin : ScreenBase
{
    public static readonly string[] sentences =
    [
        "Awesome MEGA wins!", "30 Reel Slots and YOUR choice of line count!", " FREE Bonus Coin & Lucky Prize Wheel EVERY 3 hours",
        "Amazing HD graphics", "Level Up: Free coins, MORE lines, BIGGER bet max!", "Bonus game - choose a chest",
        "Double Down on your slot machine wins!", "Jackpot, auto-spins and free spins!", "Vegas and Wildcards",
        "Auto spins and Fast stop!", "Premium sound effects", "Mini games galore!!!",
    ];

    public const string LaterText = "[u]LATER[/u]";

    public GameObject? loadingBar;
    public Slider? loadSlider;
    public Task? currentTask;
    public CancellationTokenSource? currentTokenSource;
    public bool openWindow;
    public bool login;
    public Label? statusLabel;
    public Button? laterButton;
    public GameObject? facebookButton;
    public bool isReplaceSentences;

    /// <summary>Shows the exit dialog; the device part sets it.</summary>
    public static Action? ExitDialog;

    public override EScreen GetScreenType() => EScreen.login;
    public override string GetBackGroungClipName() => "";
    public override void OnBack() => ExitDialog?.Invoke();

    private float progress
    {
        get => loadSlider?.value ?? 0;
        set { if (loadSlider is not null) loadSlider.value = value; }
    }

    private void RaiseProgress(float atLeast) => progress = Math.Max(progress, atLeast);

    protected override void OnScreenStart()
    {
        SoundManager.StopBgMusic();
        CloudServices.RemoteConfig?.SetDefaults(new Dictionary<string, object> { ["facebook_login_bonus"] = 1000.0 });
        if (loadSlider is null && loadingBar is not null) loadSlider = loadingBar.GetComponent<Slider>();
        TimerManager.OnLoginTime = ReloadUser;
        TimerManager.LoginCancelLoading = CancelLoading;
        if (World.user is not null) loadTimer();
    }

    protected override void OnDestroy()
    {
        if (TimerManager.OnLoginTime == ReloadUser) TimerManager.OnLoginTime = null;
        if (TimerManager.LoginCancelLoading == CancelLoading) TimerManager.LoginCancelLoading = null;
    }

    private void ShowLoading()
    {
        if (!isReplaceSentences) StartRoutine(Sentences());
        if (laterButton is not null) laterButton.isEnabled = false;
        loadingBar?.SetActive(true);
        facebookButton?.SetActive(false);
    }

    public void OnFacebookLogin()
    {
        var social = CloudServices.Social;
        if (social is null) { CancelLoading(); return; }
        if (social.AccessToken is not null) social.LogOut();
        progress = 0;
        // The window hears the player's name and password and asks the network; null is a login given up.
        Window_SignIn.Show(token =>
        {
            if (!isDestroyed) AuthCallback(token);
        });
    }

    public void AuthCallback(string? accessToken)
    {
        if (accessToken is null || CloudServices.Social?.UserId is not { } id)
        {
            Log.Info("User cancelled login");
            CancelLoading();
            return;
        }
        Log.Info("Social user " + id);
        Prefs.SetString("FacebookTokenId", id);
        handleFacebookAccessToken(accessToken);
    }

    public void handleFacebookAccessToken(string token)
    {
        ShowLoading();
        Begin(() => CloudServices.Auth!.SignInWithSocialAsync(token), t => OnLoginComplete(t));
    }

    public void OnGuestLogin()
    {
        ShowLoading();
        progress = 0;
        if (CloudServices.Auth is not { } auth) { CancelLoading(); return; }
        Begin(() => auth.SignInAnonymouslyAsync(), t => OnLoginComplete(t));
    }

    private Action? _restart;

    /// <summary>
    /// Starts a step: its own cancellation source, and its completion on the main loop unless
    /// cancelled. The step can be started again by the lost-connection window's retry.
    /// </summary>
    private void Begin(Func<Task> start, Action<Task> then)
    {
        _restart = () => Begin(start, then);
        var source = currentTokenSource = new CancellationTokenSource();
        var token = source.Token;
        Task step;
        try { step = start(); }
        catch (Exception e) when (e is CloudException or InvalidOperationException or NullReferenceException)
        {
            Log.Error("Login step could not start: " + e.Message);
            CancelLoading();
            return;
        }
        currentTask = step;
        step.ContinueWith(t => MainThread.Post(() =>
        {
            if (token.IsCancellationRequested || isDestroyed) return;
            then(t);
        }), TaskScheduler.Default);
    }

    private bool Failed(Task t) => !t.IsCompletedSuccessfully;

    public void OnLoginComplete(Task signIn)
    {
        if (Failed(signIn)) return;   // the watch shows the error
        progress = 0.1f;
        login = true;
        loadTimer();
    }

    public void loadTimer()
    {
        ShowLoading();
        RaiseProgress(0.33f);
        currentTask = null;
        TimerManager.StartTime();
    }

    public void ReloadUser()
    {
        RaiseProgress(0.66f);
        if (login) { StartRoutine(LoadingUsers(null)); return; }
        Begin(() => CloudServices.Auth!.ReloadAsync(), t => StartRoutine(LoadingUsers(t)));
    }

    private IEnumerator LoadingUsers(Task? reload)
    {
        if (reload is not null && Failed(reload)) yield break;
        currentTask = null;
        if (!World.GetBool(AssetsDownloader.FinishKey + "1"))
        {
            if (!AssetsDownloader.DownloadTasks.ContainsKey(1)) AssetsDownloader.Download(null, null, 1);
            RaiseProgress(0.77f);
            yield return new WaitUntil(() => AssetsDownloader.DownloadTasks.Count == 0);
            if (!World.GetBool(AssetsDownloader.FinishKey + "1"))
            {
                CancelLoading();
                yield break;
            }
        }
        yield return new WaitForSeconds(1f);
        RaiseProgress(0.88f);
        var db = CloudServices.Database!;
        string device;
        try { device = Device.UniqueIdentifier; }
        catch (DeviceIdentifierException)
        {
            ShowDeviceError();
            yield break;
        }
        var account = World.user?.UserId ?? "";
        Begin(() => Task.WhenAll(db.GetJsonAsync($"users/{device}"), db.GetJsonAsync($"users/{account}")), t => StartRoutine(LoadingUsersComplete(t, device)));
    }

    private IEnumerator LoadingUsersComplete(Task readTask, string device)
    {
        if (Failed(readTask)) yield break;
        currentTask = null;
        var results = ((Task<string[]>)readTask).Result;
        var deviceRecord = JsonNode.Parse(results[0]) as JsonObject;
        var accountRecord = JsonNode.Parse(results[1]) as JsonObject;
        var linked = deviceRecord?["facebook_user"]?.ToString();
        var guest = World.user?.IsAnonymous ?? true;
        var account = World.user?.UserId ?? "";
        if (guest)
        {
            World.AnonymousRealUserId = linked ?? device;
        }
        else if (linked is null)
        {
            if (deviceRecord is not null) Apply(deviceRecord, device);
            var source = currentTokenSource = new CancellationTokenSource();
            var link = CloudServices.Database!.SetValueAsync($"users/{device}/facebook_user", account, source.Token);
            // Watched like every step, so a write waiting for an unreachable cloud opens the
            // lost-connection window; its failure is no failure of the login, so the watch sees none.
            _restart = null;
            currentTask = link.ContinueWith(_ => { }, TaskScheduler.Default);
            yield return new WaitUntil(() => link.IsCompleted);
            if (source.IsCancellationRequested) yield break;
            currentTask = null;
        }
        var recordKey = guest ? World.AnonymousRealUserId : account;
        var existing = guest ? (linked is not null ? null : deviceRecord) : accountRecord;
        if (guest && linked is not null)
        {
            var linkedRead = CloudServices.Database!.GetJsonAsync($"users/{linked}");
            yield return new WaitUntil(() => linkedRead.IsCompleted);
            if (linkedRead.Exception?.InnerException is CloudException { Status: 403 })
            {
                // The linked record belongs to the social account; a guest plays on the device's own.
                World.AnonymousRealUserId = recordKey = device;
                existing = deviceRecord;
            }
            else if (Failed(linkedRead)) { currentTask = linkedRead; yield break; }
            else existing = JsonNode.Parse(linkedRead.Result) as JsonObject;
        }
        // A node with none of the six fields (only a device's link) is no record.
        if (existing is null || !RecordFields.Any(existing.ContainsKey))
        {
            SetNewUser(recordKey);
            yield break;
        }
        progress = 1;
        yield return new WaitForSeconds(1f);
        // Coins a purchase or a rewarded video credited here, whose upload was cut short, are in the local balance
        // only: it stands, and the purchase journal uploads it.
        // So are a round of play and a timed bonus the record may not have yet, and the bonus cycle that turn moved.
        var keepCoins = Purchases.HoldsUnsentCredit() || RewardJournal.HoldsUnsentCredit() || RoundJournal.HoldsUnsentCredit() || SignInBonusJournal.HoldsUnsentCredit(recordKey);
        var keepTurn = RoundJournal.HoldsUnsentTurn();
        string[] local = [.. keepCoins ? new[] { "money" } : [], .. keepTurn ? new[] { "next_bonus_time", "bonus_counter" } : []];
        if (local.Length > 0) existing = new JsonObject(existing.Where(e => !local.Contains(e.Key)).Select(e => KeyValuePair.Create(e.Key, e.Value?.DeepClone())));
        var kept = Apply(existing, recordKey);
        foreach (var field in local) kept.Remove(field);
        // The crystals go by their own retried write, which also marks the record as caught up.
        if (kept.Remove("crystals")) World.UploadCrystals(World.player!.get_crystals());
        if (kept.Remove(ExtraMarksField)) World.UploadExtraMarks();
        if (kept.Count > 0) Repair(recordKey, kept);
        ScreenManager.load_screen(EScreen.lobby, false, false);
        // A bonus an ended game owed this record, or paid but never sent.
        SignInBonusJournal.Resume(recordKey);
    }

    /// <summary>The record's extra-mark counts, read and kept together.</summary>
    private const string ExtraMarksField = "extra marks";

    /// <summary>The six fields of a player's record, in the order they are read into the player.</summary>
    private static readonly string[] RecordFields = ["experience", "level", "money", "bet", "next_bonus_time", "bonus_counter"];

    /// <summary>
    /// The record's values into the player, in the record reader's order. A field that is
    /// missing or unreadable keeps the player's own value; the names of those are returned.
    /// Crystals this device changed but never got into the record are newer than the record's.
    /// </summary>
    private static List<string> Apply(JsonObject record, string recordKey)
    {
        var p = World.player!;
        var kept = new List<string>();
        bool Read<T>(string key, out T value) where T : struct, IParsable<T>
        {
            if (record[key] is JsonValue v && T.TryParse(v.ToString(), CultureInfo.InvariantCulture, out value)) return true;
            kept.Add(key);
            value = default;
            return false;
        }
        if (Read<float>("experience", out var exp)) p.set_experience(exp);
        if (Read<int>("level", out var level)) p.set_level(level);
        if (Read<float>("money", out var money)) p.set_monets(money);
        if (Read<float>("bet", out var bet)) p.set_last_bet(bet);
        if (Read<int>("next_bonus_time", out var due)) p.set_bonus_time(due);
        if (Read<int>("bonus_counter", out var counter)) p.set_bonus_counter(counter);
        if (Prefs.GetString(Player.Player.KEY_CRYSTALS_UNSENT, "") == recordKey) kept.Add("crystals");
        else if (Read<int>("crystals", out var crystals)) p.set_crystals(crystals);
        // The extra marks go as one: kept when this device changed them last or the record has none.
        var counts = new Dictionary<EExtraMarkType, int>();
        foreach (var (kind, (_, child)) in PlayerMobile.ExtraMarkKeys)
            if (record[child] is JsonValue v && int.TryParse(v.ToString(), CultureInfo.InvariantCulture, out var n)) counts[kind] = n;
        if (Prefs.GetString(Player.Player.KEY_EXTRA_MARKS_UNSENT, "") == recordKey || counts.Count < PlayerMobile.ExtraMarkKeys.Count) kept.Add(ExtraMarksField);
        else foreach (var (kind, n) in counts) p.set_extra_count(kind, n);
        // A boost runs until the later of the two expiries: bought on another device, or bought
        // here with a write that never landed.
        foreach (var (sku, (_, child)) in PlayerMobile.BoostKeys)
        {
            var local = World.UnixSeconds(p.get_boost_expiry(sku));
            var remote = record[child] is JsonValue v && int.TryParse(v.ToString(), CultureInfo.InvariantCulture, out var s) ? s : 0;
            if (remote > local) p.set_boost_expiry(sku, DateTime.UnixEpoch.AddSeconds(remote).ToLocalTime());
            else if (local > remote && Boosts.Running(p.get_boost_expiry(sku))) kept.Add(child);
        }
        return kept;
    }

    /// <summary>Writes the player's values of the fields a loaded record lacked, so it is whole again.</summary>
    private static void Repair(string recordKey, List<string> fields)
    {
        var p = World.player!;
        var values = new Dictionary<string, object>
        {
            ["experience"] = p.get_experience(), ["level"] = p.get_level(), ["money"] = p.get_monets(), ["bet"] = p.get_last_bet(),
            ["next_bonus_time"] = UnixSeconds(p.get_next_bonus_time()), ["bonus_counter"] = p.get_bonus_counter(),
        };
        foreach (var (sku, (_, child)) in PlayerMobile.BoostKeys) values[child] = UnixSeconds(p.get_boost_expiry(sku));
        var patch = JsonSerializer.Serialize(fields.ToDictionary(f => f, f => values[f]));
        Log.Info("Repairing the record's " + string.Join(", ", fields));
        CloudServices.Database?.UpdateChildrenAsync($"users/{recordKey}", patch)
            .ContinueWith(t => Log.Error("The record could not be repaired: " + t.Exception?.InnerException?.Message), TaskContinuationOptions.OnlyOnFaulted);
    }

    // A bonus time never set (before the first internet time) is long past: written as 1970, due at once.
    private static int UnixSeconds(DateTime time) => World.UnixSeconds(time);

    private void SetNewUser(string recordKey)
    {
        RaiseProgress(1f);
        var p = World.player!;
        p.reset_next_bonus_time(false);
        var user = new User(p.get_monets(), p.get_total_expirience(), p.get_level(), p.get_last_bet(), UnixSeconds(p.get_next_bonus_time()), p.get_bonus_counter(), p.get_crystals(),
            p.get_extra_wild_count(), p.get_extra_bonus_count(), p.get_extra_scatter_count());
        // The bonus is owed from before the record exists, so no end of the game on the way loses it.
        if (World.user is { IsAnonymous: false }) SignInBonusJournal.Due(recordKey);
        Begin(() => CloudServices.Database!.SetRawJsonAsync($"users/{recordKey}", user.ToJson()), t => StartRoutine(SetNewUserComplete(t)));
    }

    private IEnumerator SetNewUserComplete(Task write)
    {
        if (Failed(write)) yield break;
        currentTask = null;
        // The new record holds the local crystals and extra marks.
        Prefs.DeleteKey(Player.Player.KEY_CRYSTALS_UNSENT);
        Prefs.DeleteKey(Player.Player.KEY_EXTRA_MARKS_UNSENT);
        if (World.user is { IsAnonymous: false })
        {
            SignInBonusJournal.RecordWritten();
            var bonusTask = CloudServices.RemoteConfig!.GetDoubleAsync("facebook_login_bonus");
            yield return new WaitUntil(() => bonusTask.IsCompleted);
            SignInBonusJournal.Pay(World.RecordKey, bonusTask.IsCompletedSuccessfully ? bonusTask.Result : SignInBonusJournal.DefaultAmount);
        }
        ScreenManager.load_screen(EScreen.lobby);
    }

    public void CancelLoading()
    {
        openWindow = false;
        currentTokenSource?.Cancel();
        CloudServices.Auth?.SignOut();
        isReplaceSentences = false;
        if (statusLabel is not null) { statusLabel.text = LaterText; statusLabel.alpha = 1; }
        if (laterButton is not null) laterButton.isEnabled = true;
        loadingBar?.SetActive(false);
        facebookButton?.SetActive(true);
        currentTask = null;
        currentTokenSource = null;
        _restart = null;
    }

    /// <summary>Watches the pending step: no connection opens the lost-connection window, a failure the error window.</summary>
    protected override void Update()
    {
        if (currentTask is null || openWindow) return;
        if (!Device.IsConnected())
        {
            openWindow = true;
            var sources = currentTokenSource is null ? new List<CancellationTokenSource>() : new List<CancellationTokenSource> { currentTokenSource };
            // Retry runs the pending step again once the connection is back.
            Action retry = () =>
            {
                openWindow = false;
                if (currentTask is { IsCompleted: true, IsCompletedSuccessfully: false }) _restart?.Invoke();
            };
            WindowManager.show_window(EGameWindow.wnd_connection_lost, new object?[] { sources, (Action)CancelLoading, (Action)(() => openWindow = false), retry, null });
            return;
        }
        if (currentTask.IsCompleted && !currentTask.IsCompletedSuccessfully)
        {
            Log.Error("Login step failed: " + (currentTask.Exception?.InnerException?.Message ?? "cancelled"));
            if (currentTask.Exception?.InnerException is DeviceIdentifierException) { ShowDeviceError(); return; }
            openWindow = true;
            WindowManager.show_window(EGameWindow.wnd_error, (Action)CancelLoading);
        }
    }

    /// <summary>The social sign-in bonus's window: the coins it paid.</summary>
    public const string SignInBonusText = "CONGRATULATIONS!\n[00afc6][b]+{0:N0}[/b][-] coins for signing in";

    public const string DeviceErrorText = "THIS DEVICE'S ID COULD NOT BE SAVED,\nSO IT CANNOT SIGN IN.\nCHECK THE DISK AND TRY AGAIN.";

    /// <summary>Without a device identifier of its own the player cannot sign in: say so, then back to the choice.</summary>
    private void ShowDeviceError()
    {
        openWindow = true;
        WindowManager.show_window(EGameWindow.wnd_error, new ErrorInfo(DeviceErrorText, CancelLoading));
    }

    private IEnumerator Sentences()
    {
        isReplaceSentences = true;
        var i = GameRandom.Range(0, sentences.Length);
        while (isReplaceSentences && statusLabel is not null)
        {
            TweenAlpha.Begin(statusLabel.gameObject, 0.25f, 0f);
            yield return new WaitForSeconds(0.25f);
            if (!isReplaceSentences) yield break;
            statusLabel.text = sentences[i];
            TweenAlpha.Begin(statusLabel.gameObject, 0.25f, 1f);
            yield return new WaitForSeconds(0.25f);
            yield return new WaitForSeconds(5f);
            i = (i + 1) % sentences.Length;
        }
    }
}
