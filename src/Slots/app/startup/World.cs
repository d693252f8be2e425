using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;

namespace Slots.App;

/// <summary>
/// The root of the game: the one player, the guest's record key, the cloud uploads of the
/// timed bonus and the boolean preferences.
/// </summary>
public static partial class World
{
    public static PlayerMobile? player;

    private static PriceManager? _priceManager;

    /// <summary>The store's catalogue, made on first use.</summary>
    public static PriceManager priceManager => _priceManager ??= new PriceManager();

    /// <summary>The record key login chose for a guest (the device id, or the account linked to it).</summary>
    public static string AnonymousRealUserId = "";

    /// <summary>The last uploads of the bonus time and counter; start-up retries them while they failed.</summary>
    public static Task? nextBonusTimeUpload, bonusCounterUpload;

    public static bool GetBool(string key) => Prefs.GetInt(key, 0) == 1;

    /// <summary>With a default for an absent key.</summary>
    public static bool GetBool(string key, bool defaultValue) => Prefs.GetInt(key, -1) is var v && v == -1 ? defaultValue : v == 1;

    /// <summary>Which bonus game is next: the card game first, then the chest game, in turn.</summary>
    public static bool card;

    public static Slots.Windows.EGameWindow GetRandomGame()
    {
        card = !card;
        return card ? Slots.Windows.EGameWindow.wnd_bonus_game_card : Slots.Windows.EGameWindow.wnd_bonus_game_box;
    }

    /// <summary>The last values handed to the two uploads, for the retry.</summary>
    public static int timeToUpload, bonusCounter;

    private static readonly UploadRetry timeRetry = new(), counterRetry = new(), crystalsRetry = new();

    /// <summary>The last crystal write and its value; retried like the bonus uploads.</summary>
    public static Task? crystalsUpload;
    public static int crystalsToUpload;

    /// <summary>
    /// Once a frame: a bonus-time or bonus-counter write that failed or was cancelled is sent
    /// again with its last value, at once the first time, then less and less often.
    /// </summary>
    public static void RetryUploads()
    {
        if (timeRetry.Due(nextBonusTimeUpload)) nextBonusTimeUpload = Upload("next_bonus_time", timeToUpload);
        if (counterRetry.Due(bonusCounterUpload)) bonusCounterUpload = Upload("bonus_counter", bonusCounter);
        if (crystalsRetry.Due(crystalsUpload)) crystalsUpload = Upload("crystals", crystalsToUpload);
        // The latest balance has reached the record: a login need no longer send it.
        if (crystalsUpload is { IsCompletedSuccessfully: true } && Prefs.HasKey(Slots.Player.Player.KEY_CRYSTALS_UNSENT))
        {
            Prefs.DeleteKey(Slots.Player.Player.KEY_CRYSTALS_UNSENT);
            Prefs.Flush();
        }
        FollowExtraMarkUploads();
    }

    /// <summary>
    /// When a failed upload goes again. A write the cloud refuses (a record it will not let
    /// this account write) fails the same way each time, so after the first retry the waits
    /// double from one second up to a minute; a new value starts afresh.
    /// </summary>
    internal sealed class UploadRetry
    {
        public const float FirstWait = 1f, LongestWait = 60f;

        private int _retries;
        private float _notBefore;

        public bool Due(Task? upload)
        {
            if (upload is not ({ IsFaulted: true } or { IsCanceled: true }) || Time.realtimeSinceStartup < _notBefore) return false;
            _notBefore = Time.realtimeSinceStartup + Math.Min(LongestWait, FirstWait * MathF.Pow(2, _retries));
            _retries++;
            return true;
        }

        public void Reset() => (_retries, _notBefore) = (0, 0);
    }

    public static void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    /// <summary>The record key of the signed-in account: the guest's chosen key, else the account id.</summary>
    public static string RecordKey =>
        CloudServices.Auth?.CurrentUser is { } user ? (user.IsAnonymous && AnonymousRealUserId.Length > 0 ? AnonymousRealUserId : user.UserId) : AnonymousRealUserId;

    public static void UploadNextBonusTime(int seconds)
    {
        timeToUpload = seconds;
        timeRetry.Reset();
        nextBonusTimeUpload = Upload("next_bonus_time", seconds);
    }

    public static void UploadBonusCounter(int counter)
    {
        bonusCounter = counter;
        counterRetry.Reset();
        bonusCounterUpload = Upload("bonus_counter", counter);
    }

    public static void UploadCrystals(int crystals)
    {
        crystalsToUpload = crystals;
        crystalsRetry.Reset();
        crystalsUpload = Upload("crystals", crystals);
    }

    public static void UploadBoostExpiry(string child, DateTime expiry) =>
        Upload(child, UnixSeconds(expiry))?.ContinueWith(t => Log.Error($"The record's {child} could not be written: {t.Exception?.InnerException?.Message}"),
            TaskContinuationOptions.OnlyOnFaulted);

    /// <summary>Whole seconds since 1970 as the record keeps times; a time never set is long past: 1970.</summary>
    public static int UnixSeconds(DateTime time) => (int)Math.Clamp((time.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds, 0, int.MaxValue);

    private static Task? Upload(string child, int value)
    {
        if (CloudServices.Database is not { } db || RecordKey.Length == 0) return null;
        return db.SetValueAsync($"users/{RecordKey}/{child}", value);
    }

    internal static void ResetStatics()
    {
        player = null;
        user = null;
        _priceManager = null;
        card = false;
        timeToUpload = bonusCounter = 0;
        AnonymousRealUserId = "";
        nextBonusTimeUpload = bonusCounterUpload = crystalsUpload = null;
        crystalsToUpload = 0;
        timeRetry.Reset();
        counterRetry.Reset();
        crystalsRetry.Reset();
        ResetExtraMarkUploads();
    }
}
