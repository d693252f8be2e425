using SkiaSharp;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class SignInDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-signin-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The most of each channel over a short upright run of design-canvas points.</summary>
    private static (byte r, byte g, byte b) Brightest(SKBitmap image, float x, float fromY, float toY)
    {
        byte r = 0, g = 0, b = 0;
        for (var y = fromY; y <= toY; y += 1f)
        {
            var c = DesktopTests.At(image, x, y);
            if (c.Red + c.Green > r + g) (r, g, b) = (c.Red, c.Green, c.Blue);
        }
        return (r, g, b);
    }

    /// <summary>
    /// The script types the name over the offered one and moves to the password; the password and Enter come from
    /// the keyboard, through the window's own input. The player reaches the lobby signed in socially.
    /// </summary>
    [SkippableFact]
    public void A_name_typed_by_the_script_and_a_password_typed_on_the_keyboard_sign_in_to_the_lobby()
    {
        game.RequireDisplay();
        var shot = Path.Combine(_dir, "sign-in.png");
        var script = Path.Combine(_dir, "sign-in.txt");
        File.WriteAllLines(script, [
            "click btn_facebook", "waitfor field_name 60", "wait 0.6", "click field_name",
            .. Enumerable.Repeat("key backspace", 40),
            "type Desk Tester", "key tab", "type x", "key backspace", "frames 2", "screenshot " + shot, "echo password field up",
            "waitfor btn_play 90", "echo lobby up", "quit",
        ]);
        using var running = game.Launch(["--data", Path.Combine(_dir, "data"), "--script", script]);
        running.WaitForOutput("password field up", 120);
        foreach (var key in new[] { "s", "3", "c", "r", "e", "t", "Return" }) game.TapKey(key);
        var run = running.WaitForExit(120);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr);
        Assert.Contains("lobby up", run.Stdout);
        Assert.Contains("Social user ", run.Stdout);
        Assert.DoesNotContain("User cancelled login", run.Stdout);

        // The window as the player saw it: white letters on the name field's dark glass, the password field lit
        // gold while it has the keyboard and the name field's rim dull, the green SIGN IN button.
        using var image = SKBitmap.Decode(shot);
        var letters = Enumerable.Range(0, 60).Count(k => DesktopTests.At(image, -290 + k * 4, 112) is { Red: > 200, Green: > 200, Blue: > 200 });
        var glass = DesktopTests.At(image, 250, 112);
        Assert.True(letters >= 6, $"{letters} white pixels of the typed name");
        Assert.True(glass.Red + glass.Green + glass.Blue < 160, $"name field pixel {glass}");
        var lit = Brightest(image, 0, -14, -6);
        var dull = Brightest(image, 0, 142, 150);
        Assert.True(lit.r > 200 && lit.g > 150 && lit.b < 110, $"password field rim {lit}");
        Assert.True(dull.r < 190, $"name field rim {dull}");
        var signIn = DesktopTests.At(image, -320, -262);
        Assert.True(signIn.Green > 150 && signIn.Green > signIn.Red + 50, $"SIGN IN pixel {signIn}");
    }
}
