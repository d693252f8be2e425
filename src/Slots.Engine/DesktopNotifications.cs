using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tmds.DBus.Protocol;

namespace Slots.Engine;

/// <summary>
/// Reminders on a desktop: the game keeps the clock while it runs and shows a freedesktop
/// notification over the session bus when one falls due. At quit, what is still to come goes to
/// the session's scheduler as a transient user timer, so it appears after the game has gone;
/// the next start takes it back.
/// </summary>
public sealed class DesktopNotifications : INotificationScheduler, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string SessionBusSetting = "DBUS_SESSION_BUS_ADDRESS";

    private sealed record Pending(float due, string title, string message, string icon);

    private readonly DBusConnection _bus;
    private readonly string _appName;
    private readonly Dictionary<int, Pending> _pending = new();
    private readonly Dictionary<int, Task<uint>> _shown = new();

    /// <summary>The scheduler's unit name prefix; a reminder's unit is this and its id.</summary>
    public string UnitPrefix { get; }

    /// <summary>The program that takes a reminder over at quit; none on a desktop without it.</summary>
    public string TimerProgram { get; init; } = "systemd-run";

    public string TimerControlProgram { get; init; } = "systemctl";

    private DesktopNotifications(DBusConnection bus, string appName, string unitPrefix)
    {
        _bus = bus;
        _appName = appName;
        UnitPrefix = unitPrefix;
    }

    /// <summary>
    /// The session bus of this desktop session, or null (with one log line) when there is none,
    /// so the game runs on without reminders.
    /// </summary>
    public static DesktopNotifications? Connect(string appName, string unitPrefix)
    {
        var address = Environment.GetEnvironmentVariable(SessionBusSetting);
        if (string.IsNullOrEmpty(address))
        {
            Log.Info("No session bus: bonus reminders are off");
            return null;
        }
        var bus = new DBusConnection(address);
        // Connecting happens in the background; a bus that refuses makes each call fail and log.
        // Every bus call starts on the thread pool, so the connection's endless reading never
        // belongs to the caller's synchronisation context (a host's or a test runner's).
        _ = Task.Run(() => bus.ConnectAsync().AsTask()).ContinueWith(t => Log.Info($"The session bus refused the game: {t.Exception?.GetBaseException().Message}"),
            TaskContinuationOptions.OnlyOnFaulted);
        return new DesktopNotifications(bus, appName, unitPrefix);
    }

    public void SetNotification(int id, long delayMilliseconds, string title, string message, string ticker,
        int sound, int vibrate, int lights, string bigIcon, string smallIcon, int colour)
    {
        Close(id);
        _pending[id] = new Pending(Time.realtimeSinceStartup + delayMilliseconds / 1000f, title, message, bigIcon);
    }

    public void CancelNotification(int id)
    {
        _pending.Remove(id);
        Close(id);
    }

    /// <summary>At start: a reminder handed to the session's scheduler by an earlier run is not wanted any more.</summary>
    public void TakeBack(int id) => StopTimer(id);

    /// <summary>Seconds until reminder <paramref name="id"/> shows, or null when none is to come.</summary>
    public float? SecondsLeft(int id) => _pending.TryGetValue(id, out var p) ? Math.Max(0f, p.due - Time.realtimeSinceStartup) : null;

    /// <summary>Shows what has fallen due; the game calls it every frame, in front or not.</summary>
    public void Poll()
    {
        if (_pending.Count == 0) return;
        var now = Time.realtimeSinceStartup;
        foreach (var (id, p) in _pending.Where(e => e.Value.due <= now).ToList())
        {
            _pending.Remove(id);
            _shown[id] = Notify(p.title, p.message, p.icon);
            _shown[id].ContinueWith(t => Log.Error($"The reminder could not be shown: {t.Exception?.GetBaseException().Message}"),
                TaskContinuationOptions.OnlyOnFaulted);
        }
    }

    /// <summary>At quit: each reminder still to come becomes a timer of the session's scheduler.</summary>
    public void HandOver()
    {
        foreach (var (id, p) in _pending)
        {
            var seconds = (long)Math.Ceiling(Math.Max(1f, p.due - Time.realtimeSinceStartup));
            string[] notify =
            [
                "gdbus", "call", "--session", "--dest", ServiceName, "--object-path", ObjectPath,
                // Typed GVariant text throughout: a bare "-1" would be read as an option.
                "--method", ServiceName + ".Notify", GVariantString(_appName), "uint32 0", GVariantString(p.icon),
                GVariantString(p.title), GVariantString(p.message), "@as []", "@a{sv} {}", "int32 -1",
            ];
            Run(TimerProgram, ["--user", "--quiet", "--collect", "--unit=" + Unit(id), $"--on-active={seconds}s", "--timer-property=AccuracySec=1s", "--", .. notify]);
        }
        _pending.Clear();
    }

    private string Unit(int id) => UnitPrefix + id.ToString(CultureInfo.InvariantCulture);

    private void StopTimer(int id) => Run(TimerControlProgram, ["--user", "--quiet", "stop", Unit(id) + ".timer"], quiet: true);

    private static void Run(string program, string[] arguments, bool quiet = false)
    {
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in arguments) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            var error = process.StandardError.ReadToEnd();
            if (!process.WaitForExit(5000)) { process.Kill(); error = "no answer"; }
            if (process.ExitCode != 0 && !quiet) Log.Info($"{program} did not take the reminder: {error.Trim()}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            if (!quiet) Log.Info($"No {program} on this desktop: the reminder goes with the game");
        }
    }

    /// <summary>A string in GVariant text form, so no text of ours is read as another type.</summary>
    private static string GVariantString(string s)
    {
        var b = new StringBuilder("\"");
        foreach (var c in s) b.Append(c switch { '\\' => "\\\\", '"' => "\\\"", '\n' => "\\n", _ => c.ToString() });
        return b.Append('"').ToString();
    }

    private void Close(int id)
    {
        if (!_shown.Remove(id, out var shown)) return;
        shown.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) _ = CloseAsync(t.Result);
        }, TaskScheduler.Default);
    }

    private Task<uint> Notify(string title, string message, string icon) => Task.Run(() =>
    {
        using var writer = _bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(_appName);
        writer.WriteUInt32(0);
        writer.WriteString(icon);
        writer.WriteString(title);
        writer.WriteString(message);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["urgency"] = VariantValue.Byte(1) });
        writer.WriteInt32(-1);
        return _bus.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
    });

    private Task CloseAsync(uint notification) => Task.Run(() =>
    {
        using var writer = _bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, member: "CloseNotification", signature: "u");
        writer.WriteUInt32(notification);
        return _bus.CallMethodAsync(writer.CreateMessage());
    });

    public void Dispose() => _bus.Dispose();
}
