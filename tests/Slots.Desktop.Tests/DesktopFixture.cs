using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Xunit;

namespace Slots.Desktop.Tests;

/// <summary>
/// Finds the built game and a display for it: the one the tests were given, or an Xvfb
/// started here. Without either the tests are skipped, except under CI, where they fail.
/// </summary>
public sealed class DesktopFixture : IDisposable
{
    public string Repository { get; }
    public string GameDll { get; }
    public string? Display { get; }
    public string? Missing { get; }
    public string AlsaConfig { get; }
    public string PacksRoot { get; }
    private readonly Process? _xvfb;

    public DesktopFixture()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Slots.sln"))) dir = dir.Parent;
        Repository = dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        GameDll = Path.Combine(Repository, "src", "Slots.Desktop", "bin", configuration, "net10.0", "Slots.Desktop.dll");
        PacksRoot = Path.Combine(Repository, "assets", "packs");

        // A null sound device, so the game's audio path runs without a sound card.
        // One file per fixture: the fixtures of classes that run side by side each delete their own.
        AlsaConfig = Path.Combine(Path.GetTempPath(), $"slots-alsa-{Environment.ProcessId}-{Guid.NewGuid():N}.conf");
        File.WriteAllText(AlsaConfig, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        var given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(given))
        {
            Display = given;
            return;
        }
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            Missing = "no display and no Xvfb (install the xvfb package)";
            return;
        }
        // Xvfb picks a free display itself and says which; lock files that killed servers left
        // behind do not stop it, as they would a search of our own.
        var p = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1920x1080x24 -nolisten tcp")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(line.Result, out var n))
        {
            _xvfb = p;
            Display = $":{n}";
            return;
        }
        if (!p.HasExited) p.Kill();
        Missing = "Xvfb would not start";
    }

    /// <summary>Skips the test where no display can be had; under CI that is a failure instead.</summary>
    public void RequireDisplay()
    {
        if (Missing is null) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail($"desktop tests must run under CI: {Missing}");
        Skip.If(true, Missing);
    }

    public sealed record Run(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Presses and releases a key at once, as a quick tap does, through the X test extension.
    /// The pointer goes to the middle of the screen first, where the game's window sits, so
    /// the window has the keyboard.
    /// </summary>
    public void TapKey(string keyName)
    {
        var display = X.XOpenDisplay(Display);
        Assert.True(display != IntPtr.Zero, $"cannot open the display {Display}");
        try
        {
            var code = X.XKeysymToKeycode(display, X.XStringToKeysym(keyName));
            Assert.True(code != 0, $"no key {keyName}");
            _ = X.XTestFakeMotionEvent(display, -1, 960, 540, 0);
            _ = X.XTestFakeKeyEvent(display, code, true, 0);
            _ = X.XTestFakeKeyEvent(display, code, false, 0);
            _ = X.XFlush(display);
        }
        finally { _ = X.XCloseDisplay(display); }
    }

    /// <summary>Asks the window of that title to close, as a window manager's close box does.</summary>
    public void PressCloseBox(string title)
    {
        var display = X.XOpenDisplay(Display);
        Assert.True(display != IntPtr.Zero, $"cannot open the display {Display}");
        try
        {
            var root = X.XDefaultRootWindow(display);
            Assert.NotEqual(0, X.XQueryTree(display, root, out _, out _, out var children, out var count));
            var window = UIntPtr.Zero;
            for (var i = 0; i < count && window == UIntPtr.Zero; i++)
            {
                var child = new UIntPtr((ulong)Marshal.ReadInt64(children, i * 8));
                if (X.XFetchName(display, child, out var name) != 0 && name != IntPtr.Zero)
                {
                    if (Marshal.PtrToStringUTF8(name) == title) window = child;
                    _ = X.XFree(name);
                }
            }
            if (children != IntPtr.Zero) _ = X.XFree(children);
            Assert.True(window != UIntPtr.Zero, $"no window \"{title}\" on {Display}");
            // A ClientMessage of WM_PROTOCOLS carrying WM_DELETE_WINDOW, laid out as an XEvent (24 longs).
            var e = new long[24];
            e[0] = 33;
            e[2] = 1;
            e[3] = display.ToInt64();
            e[4] = (long)(ulong)window;
            e[5] = (long)(ulong)X.XInternAtom(display, "WM_PROTOCOLS", false);
            e[6] = 32;
            e[7] = (long)(ulong)X.XInternAtom(display, "WM_DELETE_WINDOW", false);
            Assert.NotEqual(0, X.XSendEvent(display, window, false, 0, e));
            _ = X.XFlush(display);
        }
        finally { _ = X.XCloseDisplay(display); }
    }

    private static class X
    {
        [DllImport("libX11.so.6")] public static extern UIntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XQueryTree(IntPtr display, UIntPtr window, out UIntPtr root, out UIntPtr parent, out IntPtr children, out int count);
        [DllImport("libX11.so.6")] public static extern int XFetchName(IntPtr display, UIntPtr window, out IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XFree(IntPtr data);
        [DllImport("libX11.so.6")] public static extern UIntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")] public static extern int XSendEvent(IntPtr display, UIntPtr window, bool propagate, long mask, long[] e);
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] public static extern UIntPtr XStringToKeysym(string name);
        [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    }

    /// <summary>
    /// A copy of the built game in <paramref name="dir"/>, away from the source tree, as an
    /// installed game would be: it keeps its packs in its data directory. Only this machine's
    /// native libraries go along. Returns the copy's entry assembly.
    /// </summary>
    public string CopyGame(string dir)
    {
        var from = Path.GetDirectoryName(GameDll)!;
        var native = Path.Combine("runtimes", RuntimeInformation.RuntimeIdentifier);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith("runtimes" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !relative.StartsWith(native + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var to = Path.Combine(dir, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return Path.Combine(dir, Path.GetFileName(GameDll));
    }

    /// <summary>Starts the game with the arguments and waits for it to end.</summary>
    public Run Start(IEnumerable<string> args, bool withDisplay = true, int timeoutSeconds = 120)
    {
        using var game = Launch(args, withDisplay);
        return game.WaitForExit(timeoutSeconds);
    }

    /// <summary>Starts the game and leaves it running; its output is collected as it comes.</summary>
    public Game Launch(IEnumerable<string> args, bool withDisplay = true, string? gameDll = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = gameDll ?? GameDll;
        Assert.True(File.Exists(dll), $"the game is not built at {dll}");
        var info = new ProcessStartInfo(ResetsSignals.Value ? "env" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (ResetsSignals.Value)
        {
            info.ArgumentList.Add("--default-signal=INT,QUIT");
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        if (withDisplay && Display is not null) info.Environment["DISPLAY"] = Display;
        info.Environment["ALSA_CONFIG_PATH"] = AlsaConfig;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) info.Environment[key] = value;
        return new Game(Process.Start(info)!);
    }

    /// <summary>
    /// Whether env can start a program with the default signal dispositions. A shell without job
    /// control starts its background jobs with SIGINT and SIGQUIT ignored, and a child inherits
    /// that: the game must start as it would from a terminal, where Ctrl-C reaches it.
    /// </summary>
    private static readonly Lazy<bool> ResetsSignals = new(() =>
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("env", ["--default-signal=INT,QUIT", "true"])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            })!;
            probe.StandardOutput.ReadToEnd();
            probe.StandardError.ReadToEnd();
            return probe.WaitForExit(30_000) && probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    /// <summary>A running game: its output so far, signals, and its end.</summary>
    public sealed class Game : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _stdout = new(), _stderr = new();
        private readonly TaskCompletionSource _outDone = new(), _errDone = new();

        public Game(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) => Collect(_stdout, _outDone, e.Data);
            process.ErrorDataReceived += (_, e) => Collect(_stderr, _errDone, e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        private static void Collect(StringBuilder into, TaskCompletionSource done, string? line)
        {
            if (line is null) { done.TrySetResult(); return; }
            lock (into) into.AppendLine(line);
        }

        public int Id => _process.Id;
        public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }
        public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

        /// <summary>Waits until the game has printed a line holding the text; fails if it ends or the time runs out first.</summary>
        public void WaitForOutput(string text, int timeoutSeconds)
        {
            var clock = Stopwatch.StartNew();
            while (!Stdout.Contains(text, StringComparison.Ordinal))
            {
                if (_process.HasExited) Assert.Fail($"the game ended before printing \"{text}\":\n{Stdout}\n{Stderr}");
                if (clock.Elapsed.TotalSeconds > timeoutSeconds) Assert.Fail($"the game did not print \"{text}\" within {timeoutSeconds} s:\n{Stdout}\n{Stderr}");
                Thread.Sleep(50);
            }
        }

        public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

        /// <summary>Whether the game ignores the signal, as its process status tells.</summary>
        public bool Ignores(int signal)
        {
            var line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            var mask = ulong.Parse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
            return (mask >> (signal - 1) & 1) == 1;
        }

        public Run WaitForExit(int timeoutSeconds)
        {
            if (!_process.WaitForExit(timeoutSeconds * 1000))
            {
                _process.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not end within {timeoutSeconds} s:\n{Stdout}\n{Stderr}");
            }
            Task.WaitAll([_outDone.Task, _errDone.Task], TimeSpan.FromSeconds(10));
            return new Run(_process.ExitCode, Stdout, Stderr);
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) _xvfb.Kill();
        _xvfb?.Dispose();
        File.Delete(AlsaConfig);
    }
}

[CollectionDefinition(Name)]
public sealed class DesktopCollection : ICollectionFixture<DesktopFixture>
{
    public const string Name = "Desktop";
}
