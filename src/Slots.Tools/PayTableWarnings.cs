using System.Globalization;
using System.Text.Json;
using Slots.Core;

namespace Slots.Tools;

/// <summary>
/// Pay-table entries the strips can never show, and a top award too rare to matter. These
/// are warnings: the machine plays, but its pay table promises what it cannot give.
/// </summary>
public static class PayTableWarnings
{
    /// <summary>A top award rarer than this per spin is as good as never paid.</summary>
    public const double RarestTopAward = 1e-8;

    /// <summary>The words of a warning that other strips would mend.</summary>
    public const string StripsMakeImpossible = "which the strips make impossible";

    /// <summary>The words of a warning that no strips can mend: only the pay table or the line rules could.</summary>
    public const string RulesMakeImpossible = "which the line rules make impossible";

    public static List<ConfigValidator.Problem> Check(SlotModel model, string text)
    {
        var warnings = new List<ConfigValidator.Problem>();
        var n = model.barabans_info.Count;
        var lines = model.lines_info.Count;
        if (n == 0 || lines == 0) return warnings;
        long combinations = 1;
        foreach (var b in model.barabans_info.Values)
        {
            combinations *= b.marks.Distinct().Count();
            if (combinations > CompiledSlot.MaxTableEntries)
            {
                // The same bound the simulator compiles to: beyond it the check would take too long.
                warnings.Add(new("$.barabans", "too many combinations of marks to check the pay table against the strips"));
                return warnings;
            }
        }
        var rules = PayRules.LineRules(model, lines, 1f, out var reached);
        var rationAt = RationIndices(text);

        foreach (var mark in model.marks_info.Values.OrderBy(m => m.id))
        {
            if (mark.rationInfo is not { } ration) continue;
            var at = rationAt.TryGetValue(mark.id, out var i) ? $"$.win_ration[{i}].ration" : "$.win_ration";
            for (var d = 0; d < ration.ration.Length; d++)
            {
                if (ration.ration[d] <= 0 || reached.Contains((RuleKind.Line, mark.id, d + 1))) continue;
                // Leading wilds take the identity of the next mark, so a run of wilds ends only at the last reel.
                warnings.Add(mark.markType == EExtraMarkType.wild && d + 1 < n
                    ? new($"{at}[{d}]", $"mark {mark.id} ({mark.spriteName}) pays {ration.ration[d]} for {d + 1} in a row, {RulesMakeImpossible}: leading wilds take the next mark's identity, so wilds pay only as a line of {n}")
                    : new($"{at}[{d}]", $"mark {mark.id} ({mark.spriteName}) pays {ration.ration[d]} for {d + 1} in a row, {StripsMakeImpossible}: {WhyNot(model, mark, d + 1)}"));
            }
        }
        foreach (var (key, table, kind, what) in new[] { ("anybar", model.anybar, RuleKind.AnyBar, EExtraMarkType.bar), ("anyseven", model.anyseven, RuleKind.AnySeven, EExtraMarkType.seven) })
        {
            if (table is null) continue;
            for (var d = 0; d < table.Length; d++)
            {
                if (table[d] <= 0 || reached.Contains((kind, -1, d + 1))) continue;
                warnings.Add(new($"$.{key}[{d}]", $"mixed {what} marks pay {table[d]} for {d + 1} in a row, {StripsMakeImpossible}"));
            }
        }

        long cycle = 1;
        foreach (var b in model.barabans_info.Values) cycle *= b.marks.Length;
        var top = rules.Where(r => r.Pay > 0).OrderByDescending(r => r.Pay).ThenByDescending(r => r.Hits).FirstOrDefault();
        if (top is not null && top.Hits / (double)cycle < RarestTopAward)
        {
            var c = CultureInfo.InvariantCulture;
            warnings.Add(new("$.win_ration", $"the top award, {top.Name} paying {top.Pay.ToString("0.##", c)} per coin, comes 1 in {(cycle / (double)top.Hits).ToString("N0", c)} spins, rarer than 1 in {(1 / RarestTopAward).ToString("N0", c)}"));
        }
        return warnings;
    }

    /// <summary>The first reels of the run that show neither the mark nor a wild.</summary>
    private static string WhyNot(SlotModel model, MarkInfo mark, int length)
    {
        var n = model.barabans_info.Count;
        if (length > n) return $"the machine has {n} reels";
        var missing = new List<int>();
        for (var k = 0; k < length; k++)
        {
            var strip = model.barabans_info[(byte)k].marks;
            if (!strip.Any(id => id == mark.id || model.marks_info.TryGetValue(id, out var m) && m.markType == EExtraMarkType.wild)) missing.Add(k + 1);
        }
        if (mark.markType == EExtraMarkType.wild)
        {
            missing = Enumerable.Range(0, length).Where(k => !model.barabans_info[(byte)k].marks.Contains(mark.id)).Select(k => k + 1).ToList();
        }
        return missing.Count > 0
            ? $"it is not on reel{(missing.Count > 1 ? "s" : "")} {string.Join(", ", missing)}"
            : length < n ? $"reel {length + 1} always continues the run" : "no line can show it";
    }

    /// <summary>Each pay-table entry's place in the file, by mark id.</summary>
    private static Dictionary<int, int> RationIndices(string text)
    {
        var at = new Dictionary<int, int>();
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (!doc.RootElement.TryGetProperty("win_ration", out var rations) || rations.ValueKind != JsonValueKind.Array) return at;
        var i = 0;
        foreach (var e in rations.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("id", out var id) && id.TryGetInt32(out var v)) at.TryAdd(v, i);
            i++;
        }
        return at;
    }
}
