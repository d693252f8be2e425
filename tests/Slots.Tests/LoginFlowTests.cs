using Slots.App;
using Slots.Cloud;
using Slots.Platform;
using Slots.Platform.Cloud;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>From launch to the lobby, headless, against the real cloud on loopback.</summary>
[Collection(GameStatics.Name)]
public sealed class LoginFlowTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("slots-flow-").FullName;
    private CloudServer _cloud = null!;

    public async Task InitializeAsync() => _cloud = await CloudServer.StartAsync(new CloudSettings { DataDirectory = Path.Combine(_data, "cloud") });

    public async Task DisposeAsync()
    {
        await _cloud.DisposeAsync();
        Directory.Delete(_data, true);
    }

    /// <summary>Starts the game as the desktop does, in a host of its own.</summary>
    private HeadlessHost Launch()
    {
        var host = new HeadlessHost(Path.Combine(_data, "player"));
        CloudServices.Connect(CloudEndpoints.At(_cloud.BaseUrl));
        AppTemplates.RegisterAll();
        new GameObject("Screens").AddComponent<ScreenManager>();
        new GameObject("World").AddComponent<StartUp>();
        return host;
    }

    private static EScreen Screen => ScreenManager.current_screen?.GetScreenType() ?? EScreen.invalid;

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
        ScreenLogin.AskDisplayName = () => "Ann";
        host.Step(2);
        Assert.True(host.Click("btn_facebook"));
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        Assert.False(World.user!.IsAnonymous);
        Assert.Equal(6000f, World.player!.get_monets());
        Assert.Equal(EGameWindow.wnd_bonus, WindowManager.current_window?.window_name);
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
            ScreenLogin.AskDisplayName = () => "Ann";
            host.Step(2);
            Assert.True(host.Click("btn_facebook"));
            Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
            socialUid = World.user!.UserId;
            socialMoney = World.player!.get_monets();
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

    [Theory]
    [InlineData("btn_later", "a folder where the file belongs")]
    [InlineData("btn_facebook", "a folder where the file belongs")]
    [InlineData("btn_later", "a data directory below a file")]
    public void Without_a_device_identifier_of_its_own_the_login_says_so_and_signs_nobody_in(string button, string fault)
    {
        using var host = Launch();
        ScreenLogin.AskDisplayName = () => "Ann";
        if (fault.StartsWith("a folder")) Directory.CreateDirectory(Path.Combine(DataPaths.DataDirectory, "device-id"));
        else
        {
            File.WriteAllText(Path.Combine(_data, "blocked"), "");
            DataPaths.Override = Path.Combine(_data, "blocked", "player");
        }
        host.Step(2);
        Assert.True(host.Click(button));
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
        var url = _cloud.BaseUrl;
        await _cloud.DisposeAsync();
        Device.IsConnected = () => false;
        Assert.True(host.Click("btn_later"));
        Assert.True(host.RunUntil(() => WindowManager.current_window?.window_name == EGameWindow.wnd_connection_lost, 30));
        _cloud = await CloudServer.StartAsync(new CloudSettings { DataDirectory = Path.Combine(_data, "cloud"), Urls = url });
        Device.IsConnected = () => true;
        var window = (Window_ConnectionLost)WindowManager.current_window!.windowBase!;
        Assert.True(host.RunUntil(() => window.isOpen, 5));
        window.on_retry();
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
    }
}

