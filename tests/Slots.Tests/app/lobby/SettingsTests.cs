using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

public sealed class SettingsTests : CloudGameTest
{
    protected override Task OnCloudStarted()
    {
        Game.Compose(new GameOptions());
        World.player = new Slots.Player.PlayerMobile();
        World.player.init(null);
        return Task.CompletedTask;
    }


    private Window_Settings Open()
    {
        WindowManager.show_window(EGameWindow.wnd_settings);
        Host.StepSeconds(0.5f);
        return (Window_Settings)WindowManager.current_window!.windowBase!;
    }

    [Fact]
    public void The_sliders_show_and_set_the_volumes_with_the_low_end_snapping_to_silence()
    {
        var w = Open();
        Assert.Equal(SoundManager.SliderFromVolume(SoundManager.DefaultVolume), w.sliderMusic!.value, 4);
        w.sliderMusic.value = 0.1f;
        Assert.Equal(0.22f, w.sliderMusic.value);
        Assert.Equal(0f, SoundManager.volume_music);
        w.sliderSound!.value = 1f;
        Assert.Equal(1f, SoundManager.volume_sound, 4);
        Assert.Equal("SIGN IN", w.logLabel!.text);
    }

    [Fact]
    public void Signing_in_from_settings_goes_to_the_login_and_the_same_account_again_only_relabels()
    {
        Game.StartScreens();
        var w = Open();
        w.LogInOutFacebook();
        SignInSteps.SignIn(Host, "Ann");
        Assert.True(Host.RunUntil(() => ScreenManager.current_screen?.GetScreenType() == EScreen.login, 10));
        Assert.False(CloudServices.Auth!.CurrentUser!.IsAnonymous);

        var again = Open();
        again.changeStatus(false);
        again.LogInOutFacebook();
        SignInSteps.SignIn(Host, "Ann");
        Assert.True(Host.RunUntil(() => again.facebookLogin, 10));
        Assert.Equal("SIGN OUT", again.logLabel!.text);
        again.LogInOutFacebook();
        Assert.Equal("SIGN IN", again.logLabel.text);
        Assert.NotNull(CloudServices.Auth.CurrentUser);   // the account and the record stay
    }

    [Fact]
    public void The_back_key_over_settings_gives_up_the_sign_in_and_leaves_the_settings_open()
    {
        Game.StartScreens();
        var w = Open();
        w.LogInOutFacebook();
        SignInSteps.WaitForWindow(Host);
        Host.Type("Ann");
        Host.PressBack();
        Host.StepSeconds(0.5f);
        Assert.Null(Window_SignIn.open);
        Assert.Null(GameObject.FindInScene(nameof(EGameWindow.wnd_sign_in)));
        Assert.Same(w, WindowManager.current_window?.windowBase);
        Assert.True(w.isOpen);
        Assert.Equal("SIGN IN", w.logLabel!.text);
        Assert.Null(CloudServices.Social!.AccessToken);
        Assert.Null(CloudServices.Auth!.CurrentUser);
    }

    [Fact]
    public void The_wheel_window_s_claim_pays_the_wheel_bonus_through_the_timed_bonus_button()
    {
        var root = new GameObject("bonus");
        var button = (Slots.Player.BonusByTimerButton)root.AddComponent(new Slots.Player.BonusByTimerButton());
        World.player!.set_monets(0);
        WindowManager.show_window(EGameWindow.wnd_wheel_fortune);
        Host.StepSeconds(0.5f);
        var wheel = (Window_Wheel)WindowManager.current_window!.windowBase!;
        Assert.True(Host.Click("btn_spin_wheel"));
        Host.StepSeconds(10.5f);
        Assert.True(Host.Click("btn_claim"));
        Host.StepSeconds(7f);
        Assert.True(wheel.winAmount > 0);
        Assert.Equal(wheel.winAmount, World.player.get_monets());
        Assert.Null(WindowManager.current_window);
    }

    [Fact]
    public void The_exit_dialog_quits_on_yes_and_goes_away_on_no()
    {
        var quits = 0;
        ExitDialog.OnQuit = () => quits++;
        ExitDialog.Show();
        ExitDialog.Show();   // only one at a time
        Assert.True(Host.Click("btn_no"));
        Assert.Null(GameObject.FindInScene(ExitDialog.Name));
        ExitDialog.Show();
        Assert.True(Host.Click("btn_yes"));
        Assert.Equal(1, quits);
    }

    [Theory]
    [InlineData(EScreen.login)]
    [InlineData(EScreen.lobby)]
    public void The_back_key_opens_the_exit_dialog_and_closes_it_again_without_quitting(EScreen screen)
    {
        var quits = 0;
        ExitDialog.OnQuit = () => quits++;
        Game.StartScreens();
        ScreenManager.load_screen(screen);
        Host.Step();
        Host.PressBack();
        Assert.NotNull(GameObject.FindInScene(ExitDialog.Name));
        Host.PressBack();
        Assert.Null(GameObject.FindInScene(ExitDialog.Name));
        Assert.Equal(0, quits);
        Assert.Equal(screen, ScreenManager.current_screen!.GetScreenType());

        // A window that opens under the dialog keeps its place: the key takes the dialog down first.
        Host.PressBack();
        WindowManager.show_window(EGameWindow.wnd_help);
        Host.StepSeconds(0.5f);
        Host.PressBack();
        Assert.Null(GameObject.FindInScene(ExitDialog.Name));
        Assert.Equal(EGameWindow.wnd_help, WindowManager.current_window?.windowBase?.GetWindowType());
        Host.PressBack();
        Host.StepSeconds(0.5f);
        Assert.Null(WindowManager.current_window);
        Assert.Null(GameObject.FindInScene(ExitDialog.Name));
        Assert.Equal(0, quits);
    }
}
