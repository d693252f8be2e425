using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>The social sign-in window over the login screen, typed into through the input queue as the desktop does.</summary>
public sealed class SignInWindowTests : LaunchedGameTest
{
    private static TextField Field(string name) => GameObject.FindInScene(name)!.GetComponent<TextField>()!;

    /// <summary>The login screen is back at the choice, with nobody signed in.</summary>
    private static void AtTheChoice(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => Window_SignIn.open is null && GameObject.FindInScene(nameof(EGameWindow.wnd_sign_in)) is null, 10), "the sign-in window stayed");
        Assert.Equal(EScreen.login, Screen);
        Assert.Null(World.user);
        Assert.Null(CloudServices.Social!.AccessToken);
        var login = (ScreenLogin)ScreenManager.current_screen!;
        Assert.True(login.facebookButton!.activeSelf);
        Assert.True(login.laterButton!.isEnabled);
    }

    [Fact]
    public void The_keyboard_alone_signs_in_from_the_suggested_name_with_tab_backspace_and_enter()
    {
        using var host = Launch(new GameOptions { SuggestedName = () => "Box" });
        host.Step(2);
        Assert.True(host.Click("btn_facebook"));
        SignInSteps.WaitForWindow(host);
        var (name, password) = (Field("field_name"), Field("field_password"));
        // The name is offered, so the password has the keyboard.
        Assert.Equal("Box", name.text);
        Assert.True(password.isFocused);
        Assert.Equal("TYPE YOUR PASSWORD", password.label!.text);

        host.Type("s3cret");
        Assert.Equal("••••••", password.label.text);
        host.PressKey(InputKey.Tab);
        host.PressKey(InputKey.Backspace);
        host.Type("b");
        Assert.Equal(("Bob", "s3cret"), (name.text, password.text));
        host.PressKey(InputKey.Enter);

        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        Assert.False(World.user!.IsAnonymous);
        Assert.Equal("Bob", World.user.DisplayName);
        Assert.Null(Window_SignIn.open);
    }

    [Theory]
    [InlineData("", "pw", Window_SignIn.NoNameText, "field_name")]
    [InlineData("   ", "pw", Window_SignIn.NoNameText, "field_name")]
    [InlineData("Ann", "", Window_SignIn.NoPasswordText, "field_password")]
    public void Sign_in_without_a_name_or_a_password_asks_for_it_and_asks_nobody(string name, string password, string message, string focused)
    {
        using var host = Launch();
        host.Step(2);
        Assert.True(host.Click("btn_facebook"));
        SignInSteps.SignIn(host, name, password);
        host.StepSeconds(0.5f);
        var window = Window_SignIn.open;
        Assert.NotNull(window);
        Assert.False(window.busy);
        Assert.Equal(message, window.message!.text);
        Assert.True(Field(focused).isFocused);
        Assert.Null(CloudServices.Social!.AccessToken);
        Assert.Null(World.user);
    }

    [Theory]
    [InlineData("CANCEL")]
    [InlineData("the close button")]
    [InlineData("the back key")]
    [InlineData("a cloud that is gone")]
    public async Task Giving_up_or_failing_to_reach_the_network_goes_back_to_the_choice_as_a_cancelled_login(string way)
    {
        using var host = Launch();
        var said = new List<string>();
        Log.InfoSink = line => { lock (said) said.Add(line); };
        host.Step(2);
        Assert.True(host.Click("btn_facebook"));
        SignInSteps.WaitForWindow(host);
        Fill(host, "Ann", "pw");
        var url = Cloud.BaseUrl;
        switch (way)
        {
            case "CANCEL": Assert.True(host.Click("btn_sign_in_cancel")); break;
            case "the close button": Assert.True(host.Click($"{WindowManager.AnchorName}/{nameof(EGameWindow.wnd_sign_in)}/window/btn_close")); break;
            case "the back key": host.PressBack(); break;
            default:
                await Cloud.DisposeAsync();
                Assert.True(host.Click("btn_sign_in"));
                break;
        }
        AtTheChoice(host);
        lock (said) Assert.Contains("User cancelled login", said);
        // The back key went to the window, not to the screen's exit dialog.
        Assert.Null(GameObject.FindInScene(ExitDialog.Name));
        if (way == "a cloud that is gone") Cloud = await CloudServer.StartAsync(CloudSettings(url));

        // The player can try again.
        Assert.True(host.Click("btn_facebook"));
        SignInSteps.SignIn(host, "Ann", "pw");
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        Assert.False(World.user!.IsAnonymous);
    }

    [Fact]
    public async Task A_wrong_password_keeps_the_window_with_the_error_and_the_password_cleared_and_the_right_one_signs_in()
    {
        using var host = Launch();
        // Ann's first sign-in set her password.
        await CloudServices.Social!.LogInAsync("Ann", "right one");
        CloudServices.Social.LogOut();
        host.Step(2);
        Assert.True(host.Click("btn_facebook"));
        SignInSteps.SignIn(host, "ann", "wrong one");
        var window = Window_SignIn.open!;
        Assert.True(host.RunUntil(() => !window.busy, 30), "no answer");
        host.StepSeconds(0.5f);

        Assert.Same(window, Window_SignIn.open);
        Assert.Equal(Window_SignIn.WrongText, window.message!.text);
        Assert.Equal(("ann", ""), (Field("field_name").text, Field("field_password").text));
        Assert.True(Field("field_password").isFocused);
        Assert.Null(World.user);
        Assert.Null(CloudServices.Social.AccessToken);

        host.Type("right one");
        host.PressKey(InputKey.Enter);
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        Assert.False(World.user!.IsAnonymous);
    }

    private static void Fill(HeadlessHost host, string name, string password)
    {
        SignInSteps.Fill(host, "field_name", name);
        SignInSteps.Fill(host, "field_password", password);
    }
}
