using System.Runtime.InteropServices;

namespace Slots.Cloud;

/// <summary>The few calls of the C library on Linux that .NET has no API for.</summary>
internal static class Libc
{
    // As on x86 and ARM Linux, the platforms .NET runs on there.
    private const int RlimitNoFile = 7;
    private const int OpenReadOnly = 0, OpenCloseOnExec = 0x80000;

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public nuint Current, Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetResourceLimit(int resource, out ResourceLimit limit);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Sync(int descriptor);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int descriptor);

    /// <summary>How many files and sockets the process may have open (RLIMIT_NOFILE), or null where that cannot be read.</summary>
    public static long? DescriptorLimit()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (GetResourceLimit(RlimitNoFile, out var limit) != 0) return null;
            // Unlimited reads as the largest value.
            return (long)Math.Min((ulong)limit.Current, long.MaxValue);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Syncs a folder, so that a rename in it survives a power loss; where that cannot be
    /// done the rename stands as the file system keeps it.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var descriptor = Open(folder, OpenReadOnly | OpenCloseOnExec);
            if (descriptor < 0) return;
            // Best effort: the renamed file is already durable on every file system that matters here.
            _ = Sync(descriptor);
            _ = Close(descriptor);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
