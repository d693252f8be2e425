using System.Diagnostics;
using Slots.Engine;

namespace Slots.Desktop;

/// <summary>
/// The store page of a package, in the desktop's browser: the store's own address where the
/// desktop knows a handler for it, else its web page. The openers run off the frame loop, so a
/// slow browser never stops the game.
/// </summary>
public static class DesktopStore
{
    public const string Opener = "xdg-open";
    public const string MimeQuery = "xdg-mime";

    /// <summary>How long a helper may take before it is left to itself.</summary>
    private static readonly TimeSpan HelperTimeout = TimeSpan.FromSeconds(10);

    public static void OpenStorePage(string package)
    {
        var id = Uri.EscapeDataString(package);
        _ = Task.Run(() =>
        {
            var address = KnowsMarketAddresses() ? $"market://details?id={id}" : $"https://play.google.com/store/apps/details?id={id}";
            if (!Open(address)) MainThread.Post(() => Log.Info($"No browser could be opened for the store page of {package}"));
        });
    }

    /// <summary>Whether the desktop names a handler for "market:" addresses; xdg-open's exit code does not tell.</summary>
    private static bool KnowsMarketAddresses()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(MimeQuery) { ArgumentList = { "query", "default", "x-scheme-handler/market" }, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true });
            if (process is null) return false;
            var answer = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(HelperTimeout) || !answer.Wait(HelperTimeout)) return false;
            return process.ExitCode == 0 && answer.Result.Trim().Length > 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    // The address goes as one argument, never through a shell.
    private static bool Open(string address)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(Opener) { ArgumentList = { address }, UseShellExecute = false, RedirectStandardError = true });
            if (process is null) return false;
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(HelperTimeout)) return true;   // a browser that stays in front: it took the address
            return process.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
