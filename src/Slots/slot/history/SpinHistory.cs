using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;

namespace Slots.Slot;

/// <summary>
/// The last <see cref="Capacity"/> rounds, oldest first: in the preferences as compact rows, one
/// a line, and mirrored to the player's cloud record under "history", one child per slot of a
/// ring of <see cref="Capacity"/>. The mirror is written after the round, never inside the
/// spin's confirmed writes, and at most one of its writes is out at a time.
/// </summary>
public static class SpinHistory
{
    public const string KEY_HISTORY = "SPIN_HISTORY";

    /// <summary>Rounds ever recorded on this device: the next round's slot in the cloud ring.</summary>
    public const string KEY_HISTORY_COUNT = "SPIN_HISTORY_COUNT";

    public const int Capacity = 100;
    public const string CloudChild = "history";

    /// <summary>Raised on the main loop when a row is added or brought up to date.</summary>
    public static event Action? OnChanged;

    private static readonly Dictionary<int, string> Pending = new();
    private static bool _sending, _mirroredAll;
    private static CancellationTokenSource _life = new();

    /// <summary>The kept rounds, oldest first. A line that does not read as a row is left out.</summary>
    public static List<HistoryRow> Rows()
    {
        var text = Prefs.GetString(KEY_HISTORY, "");
        var rows = new List<HistoryRow>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (HistoryRow.FromCompact(line) is { } row) rows.Add(row);
        return rows;
    }

    /// <summary>
    /// Adds a round, or brings the row of the same round up to date, and mirrors it. The one
    /// way rows come in: whatever follows the rounds feeds them through here.
    /// </summary>
    internal static void Record(HistoryRow row)
    {
        var rows = Rows();
        var count = Math.Max(Prefs.GetInt(KEY_HISTORY_COUNT, 0), rows.Count);
        var at = rows.FindIndex(r => r.Round == row.Round);
        int sequence;
        if (at >= 0)
        {
            rows[at] = row;
            sequence = count - rows.Count + at;
        }
        else
        {
            rows.Add(row);
            sequence = count++;
            if (rows.Count > Capacity) rows.RemoveRange(0, rows.Count - Capacity);
        }
        Prefs.SetString(KEY_HISTORY, string.Join('\n', rows.Select(r => r.ToCompact())));
        Prefs.SetInt(KEY_HISTORY_COUNT, count);
        Prefs.Flush();
        if (!_mirroredAll)
        {
            // The first row of a run also sends what an earlier run may not have got out.
            _mirroredAll = true;
            for (var i = 0; i < rows.Count; i++) Pending[Slot(count - rows.Count + i)] = rows[i].ToCompact();
        }
        Pending[Slot(sequence)] = row.ToCompact();
        Send();
        OnChanged?.Invoke();
    }

    private static int Slot(int sequence) => ((sequence % Capacity) + Capacity) % Capacity;

    /// <summary>The kept rounds as JSON lines, oldest first: the export format of the README.</summary>
    public static string ExportText()
    {
        var text = new StringBuilder();
        foreach (var row in Rows()) text.Append(row.ToJsonLine()).Append('\n');
        return text.ToString();
    }

    /// <summary>Writes the export to <paramref name="path"/> whole or not at all; the rows written.</summary>
    public static int Export(string path)
    {
        var rows = Rows();
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        File.WriteAllText(temp, string.Concat(rows.Select(r => r.ToJsonLine() + "\n")), new UTF8Encoding(false));
        File.Move(temp, full, overwrite: true);
        return rows.Count;
    }

    /// <summary>The file a player's export goes to: the data folder, named by the time of the export.</summary>
    public static string DefaultExportPath() =>
        Path.Combine(DataPaths.DataDirectory, "history-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".jsonl");

    private static void Send()
    {
        if (_sending || Pending.Count == 0) return;
        var key = World.RecordKey;
        // Without a signed-in record the rows wait for the next round's write.
        if (CloudServices.Database is not { } db || key.Length == 0) return;
        var batch = Pending.ToDictionary(e => e.Key, e => e.Value);
        var body = new JsonObject();
        foreach (var (slot, text) in batch.OrderBy(e => e.Key)) body[slot.ToString(CultureInfo.InvariantCulture)] = text;
        _sending = true;
        var life = _life;
        db.UpdateChildrenAsync($"users/{key}/{CloudChild}", body.ToJsonString(), life.Token).ContinueWith(t => MainThread.Post(() =>
        {
            if (life.IsCancellationRequested) return;
            _sending = false;
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error("The spin history could not be mirrored to the cloud; it is sent with the next round");
                return;
            }
            foreach (var (slot, text) in batch)
                if (Pending.TryGetValue(slot, out var now) && now == text) Pending.Remove(slot);
            Send();
        }), TaskScheduler.Default);
    }

    /// <summary>True while no row waits for the cloud.</summary>
    public static bool Mirrored => !_sending && Pending.Count == 0;

    internal static void ResetStatics()
    {
        _life.Cancel();
        _life = new CancellationTokenSource();
        Pending.Clear();
        _sending = false;
        _mirroredAll = false;
        OnChanged = null;
    }
}
