using System.Globalization;
using System.Text.Json.Nodes;
using Slots.Core;
using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>From launch to the lobby, headless, against the real cloud on loopback.</summary>
public sealed class LoginFlowTests : LaunchedGameTest
{
    [Fact]
    public void A_fresh_guest_reaches_the_lobby_and_a_second_start_restores_the_sign_in()
    {
        using (var host = Launch())
        {
            host.Step(2);
            Assert.Equal(EScreen.login, Screen);
            Assert.True(host.Click("btn_later"));
            Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
            Assert.True(World.GetBool("finish_download_1"));
            var record = CloudServices.Database!.GetJsonAsync($"users/{World.RecordKey}").Result;
            Assert.Contains("\"money\":5000", record);
            Assert.Null(WindowManager.current_window);   // no social bonus for a guest
            // The device key signs its guest in: only the user may read it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(DataPaths.DataDirectory, "device-id")));
        }
        using (var host = Launch())
        {
            host.Step(2);
            Assert.NotNull(World.user);
            Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        }
    }

    [Fact]
    public void The_pay_table_opened_from_the_lobby_shows_the_pictures_of_the_machine_it_describes()
    {
        using var host = Launch();
        host.Step(2);
        Assert.True(host.Click("btn_later"));
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        Assert.True(host.Click("btn_help"));
        host.StepSeconds(0.5f);

        static IEnumerable<GameObject> All(GameObject o) => o.children.SelectMany(All).Prepend(o);
        var pictures = All(WindowManager.current_window!.transform!).Where(o => o.name.StartsWith("mark_")).Select(o => o.GetComponent<Sprite>()!).ToList();
        var marks = new Slots.Core.SlotModel("1").marks_info.Values.Select(m => m.spriteName).ToHashSet();
        Assert.NotEmpty(pictures);
        Assert.All(pictures, p =>
        {
            Assert.Contains(p.spriteName, marks);
            Assert.NotNull(p.spriteData);
            Assert.NotNull(p.atlas?.texture);
        });
    }

    [Fact]
    public void A_first_social_sign_in_creates_the_account_record_and_pays_the_bonus()
    {
        using var host = Launch();
        host.Step(2);
        Assert.True(host.Click("btn_facebook"));
        SignInSteps.SignIn(host, "Ann");
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        Assert.False(World.user!.IsAnonymous);
        Assert.Equal(6000f, World.player!.get_monets());
        Assert.Equal(EGameWindow.wnd_bonus, WindowManager.current_window?.window_name);
        Assert.True(host.RunUntil(() => WindowManager.current_window?.windowBase is Window_Bonus { isOpen: true }, 10));
        Assert.Equal("CONGRATULATIONS!\n[00afc6][b]+1,000[/b][-] coins for signing in", ((Window_Bonus)WindowManager.current_window!.windowBase!).text);
        var link = CloudServices.Database!.GetJsonAsync($"users/{Device.UniqueIdentifier}/facebook_user").Result;
        Assert.Equal($"\"{World.user.UserId}\"", link);
    }

    [Fact]
    public void After_a_first_social_sign_in_and_a_sign_out_the_devices_guest_reaches_the_lobby_on_the_linked_record()
    {
        string socialUid;
        float socialMoney;
        using (var host = Launch())
        {
            host.Step(2);
            Assert.True(host.Click("btn_facebook"));
            SignInSteps.SignIn(host, "Ann");
            Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
            socialUid = World.user!.UserId;
            socialMoney = World.player!.get_monets();
            // The bonus reaches the cloud before the player signs out, as it does while a player looks at it.
            var money = socialMoney;
            Assert.True(host.RunUntil(() => CloudServices.Database!.GetJsonAsync($"users/{World.RecordKey}/money").Result is var m
                && float.TryParse(m, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v == money, 10));
            CloudServices.Auth!.SignOut();
        }
        using (var host = Launch())
        {
            host.Step(2);
            Assert.Null(World.user);
            Assert.True(host.Click("btn_later"));
            Assert.True(host.RunUntil(() => Screen == EScreen.lobby || WindowManager.current_window?.window_name == EGameWindow.wnd_error, 60), $"stuck on {Screen}");
            Assert.Equal(EScreen.lobby, Screen);
            Assert.True(World.user!.IsAnonymous);
            Assert.NotEqual(socialUid, World.user.UserId);
            // The device's record links to the social account, so its guest plays that record.
            Assert.Equal(socialUid, World.RecordKey);
            Assert.Equal(socialMoney, World.player!.get_monets());
            Assert.Contains("\"money\":", CloudServices.Database!.GetJsonAsync($"users/{World.RecordKey}").Result);
            Assert.Equal($"\"{socialUid}\"", CloudServices.Database!.GetJsonAsync($"users/{Device.UniqueIdentifier}/facebook_user").Result);
        }
    }

    [Fact]
    public async Task A_social_player_whose_id_token_is_refused_after_a_restart_is_signed_in_again_as_the_same_account()
    {
        // Id tokens that run out at once, as after a night away; the social network's token lives on.
        await Cloud.DisposeAsync();
        Cloud = await CloudServer.StartAsync(CloudSettings() with { TokenLifetime = TimeSpan.FromSeconds(2) });
        var lines = new List<string>();
        string uid, refused;
        using (var host = Launch())
        {
            Log.InfoSink = Log.ErrorSink = line => { lock (lines) lines.Add(line); };
            host.Step(2);
            Assert.True(host.Click("btn_facebook"));
            SignInSteps.SignIn(host, "Ann");
            Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
            uid = World.user!.UserId;
            refused = World.user.IdToken;
        }
        var expired = DateTime.UtcNow.AddSeconds(3);
        var kept = Path.Combine(Data, "player", "social.json");
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
        var access = JsonNode.Parse(File.ReadAllText(kept))!["token"]!.GetValue<string>();
        // Past the id token's last second.
        while (DateTime.UtcNow < expired) await Task.Delay(100);

        using (var host = Launch())
        {
            Log.InfoSink = Log.ErrorSink = line => { lock (lines) lines.Add(line); };
            host.Step(2);
            Assert.True(host.RunUntil(() => Screen == EScreen.lobby || WindowManager.current_window?.window_name == EGameWindow.wnd_error, 60), $"stuck on {Screen}");
            Assert.Equal(EScreen.lobby, Screen);
            Assert.Null(WindowManager.current_window);
            Assert.Equal(uid, World.user!.UserId);
            Assert.False(World.user.IsAnonymous);
            Assert.NotEqual(refused, World.user.IdToken);
            Assert.True(host.Click("btn_settings"));
            Assert.True(host.RunUntil(() => WindowManager.current_window?.windowBase is Window_Settings { isOpen: true }, 10));
            Assert.Equal("SIGN OUT", ((Window_Settings)WindowManager.current_window!.windowBase!).logLabel!.text);
        }
        lock (lines) Assert.DoesNotContain(lines, l => l.Contains(access, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("btn_later", "a folder where the file belongs")]
    [InlineData("btn_facebook", "a folder where the file belongs")]
    [InlineData("btn_later", "a data directory below a file")]
    public void Without_a_device_identifier_of_its_own_the_login_says_so_and_signs_nobody_in(string button, string fault)
    {
        using var host = Launch();
        if (fault.StartsWith("a folder")) Directory.CreateDirectory(Path.Combine(DataPaths.DataDirectory, "device-id"));
        else
        {
            File.WriteAllText(Path.Combine(Data, "blocked"), "");
            DataPaths.Override = Path.Combine(Data, "blocked", "player");
        }
        host.Step(2);
        Assert.True(host.Click(button));
        if (button == "btn_facebook") SignInSteps.SignIn(host, "Ann");
        Assert.True(host.RunUntil(() => WindowManager.current_window?.window_name == EGameWindow.wnd_error || Screen != EScreen.login, 60), $"went on to {Screen}");
        var window = Assert.IsType<Window_Error>(WindowManager.current_window!.windowBase);
        Assert.Equal(ScreenLogin.DeviceErrorText, window.message!.text);
        window.hide();
        host.Step(2);
        Assert.Equal(EScreen.login, Screen);
        Assert.Null(World.user);
    }

    [Fact]
    public async Task A_cloud_that_is_down_shows_the_connection_window_and_retry_goes_on_after_it_is_back()
    {
        using var host = Launch();
        host.Step(2);
        var url = Cloud.BaseUrl;
        await Cloud.DisposeAsync();
        Device.IsConnected = () => false;
        Assert.True(host.Click("btn_later"));
        Assert.True(host.RunUntil(() => WindowManager.current_window?.window_name == EGameWindow.wnd_connection_lost, 30));
        Cloud = await CloudServer.StartAsync(CloudSettings(url));
        Device.IsConnected = () => true;
        var window = (Window_ConnectionLost)WindowManager.current_window!.windowBase!;
        Assert.True(host.RunUntil(() => window.isOpen, 5));
        window.on_retry();
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
    }

    private static ScreenLogin Login => (ScreenLogin)ScreenManager.current_screen!;

    private static JsonObject ReadRecord(string key) =>
        JsonNode.Parse(CloudServices.Database!.GetJsonAsync($"users/{key}").GetAwaiter().GetResult()) as JsonObject ?? new JsonObject();

    /// <summary>Writes records as this device's guest account would, then signs out again; the game starts at the choice.</summary>
    private static async Task<string> AsTheDevicesGuest(params (string key, string json)[] records)
    {
        var guest = await CloudServices.Auth!.SignInAnonymouslyAsync();
        foreach (var (key, json) in records) await CloudServices.Database!.SetRawJsonAsync($"users/{key}", json);
        CloudServices.Auth.SignOut();
        return guest.UserId;
    }

    /// <summary>The player's six record values, as the record holds them.</summary>
    private static Dictionary<string, double> PlayerValues()
    {
        var p = World.player!;
        return new()
        {
            ["experience"] = p.get_experience(), ["level"] = p.get_level(), ["money"] = p.get_monets(), ["bet"] = p.get_last_bet(),
            ["next_bonus_time"] = (p.get_next_bonus_time().ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds, ["bonus_counter"] = p.get_bonus_counter(),
            ["crystals"] = p.get_crystals(),
        };
    }

    private static readonly Dictionary<string, double> Stored = new()
    {
        ["experience"] = 33, ["level"] = 4, ["money"] = 7777, ["bet"] = 1.5, ["next_bonus_time"] = 1_900_000_000, ["bonus_counter"] = 1, ["crystals"] = 12,
    };

    [Theory]
    [InlineData(0, 100, 100, 100)]   // bought on another device
    [InlineData(50, 0, 50, 50)]      // bought here, its write never landed: the record is made good
    [InlineData(50, 100, 100, 100)]
    [InlineData(100, 50, 100, 100)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(-5, 0, 0, 0)]        // run out here: nothing to send
    public async Task A_boost_runs_until_the_later_of_the_device_s_and_the_record_s_expiry(int localHours, int recordHours, int hoursLeft, int recordAfter)
    {
        using var host = Launch();
        var now = new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc);
        Device.UtcNow = () => now;
        int At(int hours) => hours == 0 ? 0 : (int)(now.AddHours(hours) - DateTime.UnixEpoch).TotalSeconds;
        var device = Device.UniqueIdentifier;
        var record = new JsonObject();
        foreach (var (k, v) in Stored) record[k] = v;
        if (recordHours != 0) record["double_earnings_expire"] = At(recordHours);
        await AsTheDevicesGuest((device, record.ToJsonString()));
        if (localHours != 0) ((PlayerMobile)World.player!).set_boost_expiry(PriceManager.DoubleEarnings, now.AddHours(localHours).ToLocalTime());
        host.Step(2);
        Assert.True(host.Click("btn_later"));
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        Assert.Equal(TimeSpan.FromHours(hoursLeft), Boosts.Left(World.player!.double_earnings_expire_time));
        Assert.True(host.RunUntil(() => (ReadRecord(device)["double_earnings_expire"]?.GetValue<int>() ?? 0) == At(recordAfter), 10), "the record's expiry is not the later one");
    }

    [Theory]
    [InlineData(true, 80)]     // this device's change never reached the record: it is newer
    [InlineData(false, 12)]    // a change for another record: the record's value stands
    public async Task Crystals_the_record_never_got_are_kept_at_login_and_sent(bool unsentHere, int expected)
    {
        using var host = Launch();
        var device = Device.UniqueIdentifier;
        var record = new JsonObject();
        foreach (var (k, v) in Stored) record[k] = v;
        await AsTheDevicesGuest((device, record.ToJsonString()));
        Prefs.SetInt(Player.Player.KEY_CRYSTALS, 80);
        Prefs.SetString(Player.Player.KEY_CRYSTALS_UNSENT, unsentHere ? device : "elsewhere");
        host.Step(2);
        Assert.True(host.Click("btn_later"));
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        Assert.Equal(expected, World.player!.get_crystals());
        Assert.True(host.RunUntil(() => ReadRecord(device)["crystals"]!.GetValue<int>() == expected, 10), "the record's crystals stayed behind");
        if (unsentHere) Assert.True(host.RunUntil(() => !Prefs.HasKey(Player.Player.KEY_CRYSTALS_UNSENT), 10), "the record is still marked behind");
    }

    [Theory]
    [InlineData("experience")]
    [InlineData("level")]
    [InlineData("money")]
    [InlineData("bet")]
    [InlineData("next_bonus_time")]
    [InlineData("bonus_counter")]
    [InlineData("crystals")]   // a record from before the crystals
    public async Task A_record_missing_a_field_keeps_the_local_value_and_is_made_whole(string missing)
    {
        using var host = Launch();
        var device = Device.UniqueIdentifier;
        var partial = new JsonObject();
        foreach (var (k, v) in Stored.Where(e => e.Key != missing)) partial[k] = v;
        await AsTheDevicesGuest((device, partial.ToJsonString()));
        // Local values the record does not hold.
        Prefs.SetFloat(Player.Player.KEY_EXPERIENCE, 12);
        Prefs.SetInt(Player.Player.KEY_BONUS_COUNTER, 2);
        Prefs.SetString(Player.Player.KEY_NEXT_BONUS_TIME, PlayerMobile.DateToText(DateTime.UnixEpoch.AddSeconds(1_800_000_000)));
        Prefs.SetInt(Player.Player.KEY_CRYSTALS, 9);
        host.Step(2);
        var local = PlayerValues();
        Assert.True(host.Click("btn_later"));

        // The record goes into the player a second after the bar is full, not before.
        Assert.True(host.RunUntil(() => Screen != EScreen.login || Login.loadSlider!.value >= 1, 60), $"stuck on {Screen}");
        var full = Time.time;
        host.StepSeconds(0.95f);
        Assert.Equal(EScreen.login, Screen);
        Assert.Equal(local, PlayerValues());
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 10));
        Assert.InRange(Time.time - full, 1f, 1.1f);

        var expected = new Dictionary<string, double>(Stored) { [missing] = local[missing] };
        Assert.Equal(expected, PlayerValues());
        Assert.True(host.RunUntil(() => ReadRecord(device).ContainsKey(missing), 10), "the record was not repaired");
        var repaired = ReadRecord(device);
        Assert.Equal(expected, Stored.Keys.ToDictionary(k => k, k => repaired[k]!.GetValue<double>()));
    }

    [Fact]
    public async Task A_guest_follows_the_device_link_to_the_record_it_names()
    {
        using var host = Launch();
        var device = Device.UniqueIdentifier;
        await AsTheDevicesGuest(("elsewhere", """{"money":4321,"experience":5,"level":2,"bet":1,"next_bonus_time":1900000000,"bonus_counter":3}"""),
            (device, """{"money":1111,"experience":0,"level":1,"bet":1,"next_bonus_time":1900000000,"bonus_counter":0,"facebook_user":"elsewhere"}"""));
        host.Step(2);
        Assert.True(host.Click("btn_later"));
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        Assert.Equal("elsewhere", World.AnonymousRealUserId);
        Assert.Equal((4321f, 2, 3), (World.player!.get_monets(), World.player.get_level(), World.player.get_bonus_counter()));
    }

    [Fact]
    public async Task A_first_social_sign_in_carries_the_guest_progress_into_the_new_account_record()
    {
        using var host = Launch();
        var device = Device.UniqueIdentifier;
        await AsTheDevicesGuest((device, """{"money":7000,"experience":40,"level":3,"bet":2,"next_bonus_time":1900000000,"bonus_counter":2}"""));
        host.Step(2);
        Assert.True(host.Click("btn_facebook"));
        SignInSteps.SignIn(host, "Cy");
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        var record = ReadRecord(World.user!.UserId);
        // The new record holds the total experience, the guest's 40 on top of what levels 1 and 2 took.
        Assert.True(GameData.experience_on_level(3) > 0);
        Assert.Equal(GameData.experience_on_level(3) + 40, record["experience"]!.GetValue<float>());
        Assert.Equal((3, 2f, 2), (record["level"]!.GetValue<int>(), record["bet"]!.GetValue<float>(), record["bonus_counter"]!.GetValue<int>()));
        // The guest's coins, and the social bonus on top.
        Assert.Equal(8000f, World.player!.get_monets());
        Assert.True(host.RunUntil(() => ReadRecord(World.user.UserId)["money"]!.GetValue<float>() == 8000f, 10));
        Assert.Equal(World.user.UserId, ReadRecord(device)["facebook_user"]!.GetValue<string>());
    }

    /// <summary>The real database, except that the device link's write waits until the test lets it go.</summary>
    private sealed class HeldLinkWrite(IRealtimeDatabase real) : IRealtimeDatabase
    {
        public readonly TaskCompletionSource Reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task? Link;

        public Task SetValueAsync(string path, object? value, CancellationToken cancel = default) =>
            path.EndsWith("/facebook_user", StringComparison.Ordinal) ? Link = Held(path, value, cancel) : real.SetValueAsync(path, value, cancel);

        private async Task Held(string path, object? value, CancellationToken cancel)
        {
            Reached.TrySetResult();
            await Release.Task.WaitAsync(cancel);
            await real.SetValueAsync(path, value, cancel);
        }

        public Task<string> GetJsonAsync(string path, CancellationToken cancel = default) => real.GetJsonAsync(path, cancel);
        public Task SetRawJsonAsync(string path, string json, CancellationToken cancel = default) => real.SetRawJsonAsync(path, json, cancel);
        public Task UpdateChildrenAsync(string path, string json, CancellationToken cancel = default) => real.UpdateChildrenAsync(path, json, cancel);
        public Task RemoveAsync(string path, CancellationToken cancel = default) => real.RemoveAsync(path, cancel);
    }

    [Theory]
    [InlineData("btn_cancel")]
    [InlineData("btn_retry")]
    public async Task Losing_the_cloud_while_the_device_link_is_written_opens_the_connection_window(string button)
    {
        using var host = Launch();
        var held = new HeldLinkWrite(CloudServices.Database!);
        CloudServices.Database = held;
        host.Step(2);
        Assert.True(host.Click("btn_facebook"));
        SignInSteps.SignIn(host, "Di");
        Assert.True(host.RunUntil(() => held.Reached.Task.IsCompleted, 60), $"stuck on {Screen}");
        var url = Cloud.BaseUrl;
        await Cloud.DisposeAsync();
        Device.IsConnected = () => false;
        held.Release.SetResult();   // the write now waits for a cloud that is gone

        Assert.True(host.RunUntil(() => WindowManager.current_window is { window_name: EGameWindow.wnd_connection_lost, windowBase.isOpen: true }, 30),
            "no connection window");
        if (button == "btn_cancel")
        {
            Assert.True(host.Click(button));
            Assert.True(host.RunUntil(() => held.Link!.IsCompleted && WindowManager.current_window is null, 10));
            host.Step();
            Assert.True(held.Link!.IsCanceled);
            Assert.Equal(EScreen.login, Screen);
            Assert.Null(World.user);   // the cancel signs out
            Assert.Null(CloudServices.Auth!.CurrentUser);
            Assert.True(Login.facebookButton!.activeSelf);
            Assert.True(Login.laterButton!.isEnabled);
            Assert.Equal(ScreenLogin.LaterText, Login.statusLabel!.text);
            Cloud = await CloudServer.StartAsync(CloudSettings(url));
        }
        else
        {
            Cloud = await CloudServer.StartAsync(CloudSettings(url));
            Device.IsConnected = () => true;
            Assert.True(host.Click(button));
            Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
            Assert.Equal($"\"{World.user!.UserId}\"", await CloudServices.Database.GetJsonAsync($"users/{Device.UniqueIdentifier}/facebook_user"));
        }
    }
}
