using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Windows;
using static Slots.Windows.WindowTemplates;

namespace Slots.Slot;

/// <summary>The HISTORY window: a page of rounds over a footer of page buttons and EXPORT.</summary>
public static class HistoryTemplate
{
    private static readonly Color Gold = Color.FromHex("f6c026");
    private static readonly Color Soft = Color.FromHex("f2e8ff");
    private static readonly Color Dim = Color.FromHex("9c8fb8");

    /// <summary>A mark cell of the small result: the reel cell's shape (170 × 180), scaled down.</summary>
    public static readonly Vector2 MarkCell = new(36, 38);

    private static readonly Dictionary<int, Dictionary<int, string>> Machines = new();

    public static void Register() => Templates.Register(nameof(EGameWindow.wnd_history), Build);

    private static GameObject Build(GameObject? parent)
    {
        var w = new Window_History();
        var root = WindowTemplates.Build(parent, w, "HISTORY", new Vector2(1640, 960));
        var panel = w.window!;
        var heads = new (string text, float x)[] { ("TIME", -600), ("BET", -370), ("RESULT", -110), ("WIN", 130), ("THE ROUND BROUGHT", 480) };
        foreach (var (text, x) in heads) AddLabel(panel, "lbl_head_" + text.Split(' ')[^1].ToLowerInvariant(), text, 28, Dim, new Vector3(x, 335, 0), 400);
        w.rowsRoot = new GameObject("rows", panel) { localPosition = new Vector3(0, 250, 0), depth = 2 };
        w.buildRow = BuildRow;
        w.previousButton = AddButton(panel, "btn_history_previous", "btn_blue", "<", new Vector3(-620, -400, 0), w.PreviousPage, new Vector2(130, 90));
        w.pageLabel = AddLabel(panel, "lbl_history_page", "1/1", 34, Soft, new Vector3(-480, -400, 0), 150);
        w.nextButton = AddButton(panel, "btn_history_next", "btn_blue", ">", new Vector3(-340, -400, 0), w.NextPage, new Vector2(130, 90));
        w.statusLabel = AddLabel(panel, "lbl_history_status", "", 26, Soft, new Vector3(150, -400, 0), 760);
        w.statusLabel.height = 80;
        AddButton(panel, "btn_history_export", "btn_green", "EXPORT", new Vector3(640, -400, 0), w.Export, new Vector2(260, 100));
        return root;
    }

    /// <summary>
    /// A game's mark pictures by mark id: the open machine's, else read from its configuration's
    /// marks alone, since reading a whole machine would set the line count of the one in play.
    /// </summary>
    private static Dictionary<int, string> MarkNames(int game)
    {
        if (UISlotController.instance is { m_slot: { } live } c && c.config == game.ToString(CultureInfo.InvariantCulture))
            return live.marks_info.ToDictionary(e => e.Key, e => e.Value.spriteName);
        if (Machines.TryGetValue(game, out var kept)) return kept;
        var names = new Dictionary<int, string>();
        if (CoreHost.Resources.LoadText(SlotConfig.ResourcePrefix + game.ToString(CultureInfo.InvariantCulture)) is { } text)
        {
            try
            {
                using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("marks", out var marks) && marks.ValueKind == JsonValueKind.Array)
                    foreach (var m in marks.EnumerateArray())
                        if (m.ValueKind == JsonValueKind.Object && m.TryGetProperty("id", out var id) && id.TryGetInt32(out var n)
                            && m.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                            names[n] = name.GetString()!;
            }
            // A configuration that does not read leaves its rounds' marks shown as their ids.
            catch (JsonException) { }
        }
        Machines[game] = names;
        return names;
    }

    /// <summary>The pictures of a game's marks: those of the open slot screen, else the downloaded ones.</summary>
    private static Atlas? MarksOf(int game) =>
        UISlotController.instance is { } c && c.config == game.ToString(CultureInfo.InvariantCulture) && c.marksAtlas is { } a
            ? a
            : ScreenSlots.LoadMarksAtlas(game);

    private static string Number(float v) => Formats.UpToTwoDecimals(v);

    /// <summary>What a round brought beyond its line wins, as short phrases.</summary>
    public static string Brought(HistoryRow row)
    {
        var parts = new List<string>();
        if (row.Boost != 1f) parts.Add("BOOST ×" + Number(row.Boost));
        if (row.FreeSpins > 0) parts.Add(row.FreeSpins.ToString(CultureInfo.InvariantCulture) + " FREE SPINS");
        if (row.Bonus is { } bonus) parts.Add((bonus == HistoryRow.CardGame ? "CARD GAME +" : "CHEST GAME +") + Number(row.BonusPrize));
        if (row.DoublePresses > 0)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"DOUBLE-UP {row.DoublePresses}×: {(row.DoubleWin > 0f ? Number(row.DoubleWin) : "LOST")}"));
        return parts.Count == 0 ? "—" : string.Join("\n", parts);
    }

    private static void BuildRow(GameObject parent, HistoryRow row, float y)
    {
        var o = new GameObject("history_row", parent) { localPosition = new Vector3(0, y, 0), depth = 1 };
        var backing = AddSprite(o, "bg", UiAtlas(), "white", Vector3.Zero, new Vector2(1480, 118));
        backing.color = new Color(0, 0, 0, 0.28f);
        var time = row.Time.ToLocalTime();
        AddLabel(o, "lbl_time", time.ToString("dd MMM yyyy\nHH:mm:ss", CultureInfo.InvariantCulture).ToUpperInvariant(), 28, Soft, new Vector3(-600, 0, 0), 260).height = 90;
        var stake = row.Free ? "FREE SPIN" : $"{row.Lines.ToString(CultureInfo.InvariantCulture)} × {Number(row.Bet)}";
        AddLabel(o, "lbl_bet", $"GAME {row.Game.ToString(CultureInfo.InvariantCulture)}\n{stake}", 28, row.Free ? Gold : Soft, new Vector3(-370, 0, 0), 220).height = 90;

        var grid = new GameObject("result", o) { localPosition = new Vector3(-110, 0, 0), depth = 2 };
        var reels = Math.Max(1, row.Result.Length);
        var rows = row.Result.Length == 0 ? 1 : row.Result.Max(r => r.Length);
        var well = AddSprite(grid, "bg", UiAtlas(), "white", Vector3.Zero, new Vector2(reels * MarkCell.X + 8, rows * MarkCell.Y + 4));
        well.color = new Color(1, 1, 1, 0.9f);
        var names = MarkNames(row.Game);
        var atlas = MarksOf(row.Game);
        for (var reel = 0; reel < row.Result.Length; reel++)
        {
            for (var r = 0; r < row.Result[reel].Length; r++)
            {
                var at = new Vector3((reel - (reels - 1) / 2f) * MarkCell.X, ((rows - 1) / 2f - r) * MarkCell.Y, 0);
                var name = $"mark_{reel}_{r}";
                if (names.TryGetValue(row.Result[reel][r], out var picture) && atlas is not null)
                    AddSprite(grid, name, atlas, picture, at, MarkCell).gameObject.depth = 2;
                else
                    AddLabel(grid, name, row.Result[reel][r].ToString(CultureInfo.InvariantCulture), 22, Color.black, at, MarkCell.X).gameObject.depth = 2;
            }
        }

        var win = AddLabel(o, "lbl_win", row.Win > 0f ? Number(row.Win) : "—", 40, row.Win > 0f ? Gold : Dim, new Vector3(130, 0, 0), 220);
        win.effect = LabelEffect.Outline;
        win.effectColor = Color.FromHex("3a0a24");
        var brought = AddLabel(o, "lbl_brought", Brought(row), 26, Soft, new Vector3(480, 0, 0), 560);
        brought.height = 110;
    }

    internal static void ResetStatics() => Machines.Clear();
}
