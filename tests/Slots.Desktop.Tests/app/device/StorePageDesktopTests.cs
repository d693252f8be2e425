using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class StorePageDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-store-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static void Program(string path, string body)
    {
        File.WriteAllText(path, "#!/bin/sh\n" + body);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    // What the desktop answers for "market:" addresses, and the address that must go to the browser.
    public static TheoryData<string, string> Handlers => new()
    {
        { "", "https://play.google.com/store/apps/details?id=com.starlightslots.cherrysevens" },
        { "store-app.desktop", "market://details?id=com.starlightslots.cherrysevens" },
    };

    /// <summary>
    /// MORE GAMES' first poster opens its store page through an xdg-open that takes its time:
    /// the window goes on drawing while it runs, and the address is the one the desktop can open.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Handlers))]
    public void A_slow_browser_opens_the_store_page_while_the_game_goes_on_drawing(string handler, string address)
    {
        game.RequireDisplay();
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        string At(string name) => Path.Combine(_dir, name);
        // A browser that holds its opener for eight seconds, unless the test lets it go sooner.
        Program(Path.Combine(bin, "xdg-open"),
            $"printf '%s\\n' \"$1\" >> '{At("opened")}'\ni=0\nwhile [ ! -e '{At("release")}' ] && [ $i -lt 80 ]; do sleep 0.1; i=$((i+1)); done\ntouch '{At("ended")}'\n");
        Program(Path.Combine(bin, "xdg-mime"), handler.Length == 0 ? "exit 0\n" : $"echo {handler}\n");
        var script = At("store.txt");
        File.WriteAllLines(script, [
            "frames 20", "click btn_later", "waitfor btn_promo 40", "wait 1", "click btn_promo", "waitfor btn_promo_get_0 5", "wait 1",
            "click btn_promo_get_0", "frames 10", "echo drawn on", "waitfor nothing_at_all 120", "quit",
        ]);
        using var run = game.Launch(["--data", At("data"), "--script", script],
            environment: new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") });
        try
        {
            run.WaitForOutput("drawn on", 120);
            // The frames came while the browser still held its opener.
            Assert.False(File.Exists(At("ended")), "the game stood still until the browser was done");
            Assert.True(SpinWait.SpinUntil(() => File.Exists(At("opened")), 30_000), "no browser was asked");
            Assert.Equal([address], File.ReadAllLines(At("opened")));
        }
        finally
        {
            File.WriteAllText(At("release"), "");
        }
    }
}
