using Slots.App;
using Slots.Engine;
using Xunit;

namespace Slots.Tests;

/// <summary>The social sign-in as a player goes through it: the window's fields typed into, then SIGN IN.</summary>
public static class SignInSteps
{
    public const string Password = "open sesame";

    /// <summary>Waits for the sign-in window, types the name and password into its fields and clicks SIGN IN.</summary>
    public static void SignIn(HeadlessHost host, string name, string password = Password)
    {
        WaitForWindow(host);
        Fill(host, "field_name", name);
        Fill(host, "field_password", password);
        Assert.True(host.Click("btn_sign_in"), "SIGN IN is covered");
    }

    public static Window_SignIn WaitForWindow(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => Window_SignIn.open is { isOpen: true }, 30), "no sign-in window");
        return Window_SignIn.open!;
    }

    /// <summary>Clicks the field and types over what it held.</summary>
    public static void Fill(HeadlessHost host, string field, string text)
    {
        Assert.True(host.Click(field), $"{field} is covered");
        var typed = GameObject.FindInScene(field)!.GetComponent<TextField>()!;
        Assert.True(typed.isFocused, $"{field} did not take the keyboard");
        while (typed.text.Length > 0) host.PressKey(InputKey.Backspace);
        host.Type(text);
    }
}
