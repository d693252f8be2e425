using System.Diagnostics;
using Slots.Engine;

namespace Slots.Desktop;

/// <summary>The store page of a package, in the desktop's browser: the store's own address first, then its web page.</summary>
public static class DesktopStore
{
    public const string Opener = "xdg-open";

    public static void OpenStorePage(string package)
    {
        var id = Uri.EscapeDataString(package);
        if (Open($"market://details?id={id}")) return;
        if (!Open($"https://play.google.com/store/apps/details?id={id}"))
            Log.Info($"No browser could be opened for the store page of {package}");
    }

    // The address goes as one argument, never through a shell.
    private static bool Open(string address)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(Opener) { ArgumentList = { address }, UseShellExecute = false, RedirectStandardError = true });
            if (process is null) return false;
            if (!process.WaitForExit(10_000)) return true;   // a browser that stays in front: it took the address
            return process.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
