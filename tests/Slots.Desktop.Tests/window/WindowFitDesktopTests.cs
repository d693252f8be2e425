using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Xunit;

namespace Slots.Desktop.Tests;

/// <summary>
/// The window at start on screens of several sizes, each a virtual screen of its own: it fits
/// at 16:9, and on a small screen the controls at its edges take a real click.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed partial class WindowFitDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-window-").FullName;
    private Process? _xvfb;

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) _xvfb.Kill();
        _xvfb?.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>An X display of its own with one screen of the given size.</summary>
    private string Screen(int width, int height)
    {
        game.RequireDisplay();
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        Skip.If(xvfb is null && Environment.GetEnvironmentVariable("CI") != "true", "no Xvfb for a screen of another size");
        Assert.NotNull(xvfb);
        // No reset when a client leaves, so a work area published before the game starts is still there for it.
        _xvfb = Process.Start(new ProcessStartInfo(xvfb, $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(TimeSpan.FromSeconds(60)) && int.TryParse(line.Result, out _), "Xvfb did not start");
        return ":" + line.Result!.Trim();
    }

    private DesktopFixture.Game Launch(string display, params string[] args) =>
        game.Launch(["--data", Path.Combine(_dir, "data"), .. args], environment: new Dictionary<string, string> { ["DISPLAY"] = display });

    [GeneratedRegex(@"Window (\d+)x(\d+) at (\d+),(\d+)")]
    private static partial Regex WindowLine();

    private static (int w, int h, int x, int y) Placed(string stdout)
    {
        var m = WindowLine().Match(stdout);
        Assert.True(m.Success, "the game did not say where its window went:\n" + stdout);
        int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return (N(1), N(2), N(3), N(4));
    }

    /// <summary>
    /// Screen size, the work area a window manager publishes on it ("" for none: the whole screen),
    /// then the window the game opens there and where.
    /// </summary>
    [SkippableTheory]
    [InlineData(1920, 1080, "", 1280, 720, 320, 180)]               // room to spare: the usual window
    [InlineData(1024, 768, "", 1008, 567, 8, 100)]                  // as wide as the screen allows with its frame, at 16:9
    [InlineData(800, 600, "", 784, 441, 8, 79)]
    [InlineData(640, 480, "", 640, 360, 0, 60)]                     // never below the smallest window
    [InlineData(1920, 1080, "0 40 1920 700", 1159, 652, 380, 64)]   // a tall panel: the work area, not the screen, decides
    public void The_window_fits_the_work_area_at_16_to_9(int screenWidth, int screenHeight, string workArea, int width, int height, int x, int y)
    {
        var display = Screen(screenWidth, screenHeight);
        if (workArea.Length > 0) PublishWorkArea(display, workArea.Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray());
        var shot = Path.Combine(_dir, "shot.png");
        using var running = Launch(display, "--scene", "demo", "--screenshot", shot, "--frames", "30");
        var run = running.WaitForExit(120);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal((width, height, x, y), Placed(run.Stdout));
        Assert.InRange(x + width, width, screenWidth);
        Assert.InRange(y + height, height, screenHeight);
        using var image = SkiaSharp.SKBitmap.Decode(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
    }

    /// <summary>Sets the root window's _NET_WORKAREA, as a window manager with a panel would.</summary>
    private static void PublishWorkArea(string display, long[] area)
    {
        var d = X.XOpenDisplay(display);
        Assert.True(d != IntPtr.Zero, $"cannot open the display {display}");
        try
        {
            var atom = X.XInternAtom(d, "_NET_WORKAREA", false);
            _ = X.XChangeProperty(d, X.XDefaultRootWindow(d), atom, 6, 32, 0, area, area.Length);
            _ = X.XSync(d, false);
        }
        finally { _ = X.XCloseDisplay(d); }
    }

    [SkippableFact]
    public void On_a_1024_by_768_screen_help_settings_and_spin_take_a_click()
    {
        var display = Screen(1024, 768);
        var script = Path.Combine(_dir, "script.txt");
        var shot = Path.Combine(_dir, "slots.png");
        File.WriteAllLines(script, [
            "frames 20", "click btn_later", "waitfor btn_play 60", "click btn_play", "waitfor SlotController 30", "wait 2",
            "screenshot " + shot, "where btn_help", "where btn_settings", "where btn_spin", "echo slots up",
            "waitfor wnd_help 60", "echo help open", "back", "waitgone wnd_help 10",
            "waitfor wnd_settings 60", "echo settings open", "back", "waitgone wnd_settings 10",
            "waitspin 60", "echo spinning", "settle", "quit",
        ]);
        using var running = Launch(display, "--script", script);
        running.WaitForOutput("slots up", 120);
        var (_, _, x, y) = Placed(running.Stdout);
        foreach (var (button, answer) in new[] { ("btn_help", "help open"), ("btn_settings", "settings open"), ("btn_spin", "spinning") })
        {
            var m = Regex.Match(running.Stdout, $@"where {button} (\d+) (\d+)");
            Assert.True(m.Success, $"no place for {button}:\n{running.Stdout}");
            var (bx, by) = (x + int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), y + int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            Assert.InRange(bx, 0, 1023);
            Assert.InRange(by, 0, 767);
            ClickUntil(display, bx, by, () => running.Stdout.Contains(answer, StringComparison.Ordinal));
        }
        var run = running.WaitForExit(120);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stdout + run.Stderr);
    }

    /// <summary>
    /// Clicks the screen point as a mouse does, through the X test extension, until the game shows
    /// it took it. The game reads the button once a frame, so the press is held a little; a click a
    /// slow frame missed is made again.
    /// </summary>
    private static void ClickUntil(string display, int x, int y, Func<bool> taken)
    {
        var clock = Stopwatch.StartNew();
        while (!taken())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"the click at {x},{y} was never taken");
            var d = X.XOpenDisplay(display);
            Assert.True(d != IntPtr.Zero, $"cannot open the display {display}");
            try
            {
                _ = X.XTestFakeMotionEvent(d, -1, x, y, 0);
                _ = X.XFlush(d);
                Thread.Sleep(150);
                _ = X.XTestFakeButtonEvent(d, 1, true, 0);
                _ = X.XFlush(d);
                Thread.Sleep(150);
                _ = X.XTestFakeButtonEvent(d, 1, false, 0);
                _ = X.XFlush(d);
            }
            finally { _ = X.XCloseDisplay(d); }
            var wait = Stopwatch.StartNew();
            while (!taken() && wait.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(50);
        }
    }

    private static class X
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XSync(IntPtr display, bool discard);
        [DllImport("libX11.so.6")] public static extern nuint XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] public static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")] public static extern int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode, long[] data, int elements);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
    }
}
