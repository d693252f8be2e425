namespace Slots.Engine;

/// <summary>What the game asks of the device: connectivity and the store page. Hosts and tests set them.</summary>
public static class Device
{
    /// <summary>Whether the device has a network connection (on the desktop: whether the cloud answers).</summary>
    public static Func<bool> IsConnected { get; set; } = () => true;

    /// <summary>The device's own clock, in UTC.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Opens this application's page in the store.</summary>
    public static Action<string> OpenStorePage { get; set; } = package => Log.Info($"Store page of {package}");

    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The device's unique identifier: made once and kept in the data directory, readable by
    /// this user only (it signs the device's guest in). When it cannot be kept this throws
    /// <see cref="DeviceIdentifierException"/>: a made-up or shared value would put the player
    /// on another guest's record.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            var path = Path.Combine(DataPaths.DataDirectory, "device-id");
            try
            {
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } known)
                {
                    if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != Private) File.SetUnixFileMode(path, Private);
                    return known;
                }
                var id = Guid.NewGuid().ToString("N");
                DataPaths.WritePrivate(path, id);
                return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The device identifier could not be kept: {e.Message}");
                throw new DeviceIdentifierException(e);
            }
        }
    }

    private static CancellationTokenSource? _watch;

    /// <summary>
    /// Connectivity on the desktop: whether the cloud at <paramref name="baseUrl"/> answers,
    /// asked in the background every <paramref name="interval"/>.
    /// </summary>
    public static void WatchConnectivity(string baseUrl, TimeSpan interval)
    {
        _watch?.Cancel();
        var stop = _watch = new CancellationTokenSource();
        var online = 1;
        IsConnected = () => Volatile.Read(ref online) == 1;
        var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(1.5) };
        var url = baseUrl.TrimEnd('/') + "/config";
        _ = Task.Run(async () =>
        {
            using (probe)
            {
                while (!stop.IsCancellationRequested)
                {
                    bool up;
                    // Whatever goes wrong on the way is "not connected"; the watch itself must never end on it.
                    try
                    {
                        using var answer = await probe.GetAsync(url, stop.Token).ConfigureAwait(false);
                        up = answer.IsSuccessStatusCode;
                    }
                    catch (Exception) when (!stop.IsCancellationRequested) { up = false; }
                    catch (OperationCanceledException) { break; }
                    if (stop.IsCancellationRequested) break;
                    Volatile.Write(ref online, up ? 1 : 0);
                    try { await Task.Delay(interval, stop.Token).ConfigureAwait(false); }
                    catch (TaskCanceledException) { break; }
                }
            }
        });
    }

    internal static void Reset()
    {
        _watch?.Cancel();
        _watch = null;
        IsConnected = () => true;
        UtcNow = () => DateTime.UtcNow;
        OpenStorePage = package => Log.Info($"Store page of {package}");
    }
}
