/*
 * Parses a slot configuration and collects its problems in one list instead of stopping at the
 * first, except that malformed JSON yields a single problem and ends the check. ValidateText hands
 * the parsed root to a new Checker, which appends to the list that ValidateText returns. The
 * passes depend on their order: marks are recorded first, reels are checked against them and
 * record their row counts, and lines are checked against those rows. The pay table is compared
 * last with the marks seen on reel 0. Small helpers report a wrong type themselves and return
 * null, so callers skip whatever depends on a bad value.
 */
using System.Text.Json;
using Slots.Core;

namespace Slots.Tools;

/// <summary>
/// Checks a slot configuration for everything the game relies on but its reader does not
/// check. Each problem names the JSON location and what is wrong.
/// </summary>
public static class ConfigValidator
{
    /// <summary>
    /// At is a path such as $.lines[2].pivots[0], with indexes counted from 0, or a line and byte
    /// position when the text could not be parsed.
    /// </summary>
    public readonly record struct Problem(string At, string What)
    {
        public override string ToString() => $"{At}: {What}";
    }

    /// <summary>
    /// An empty list means that no problem was found.
    /// </summary>
    public static List<Problem> ValidateText(string text)
    {
        var problems = new List<Problem>();
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted here, so neither is reported as a problem.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            problems.Add(Malformed(e));
            return problems;
        }
        // The elements read from the document are valid only until it is disposed, so the whole
        // check runs inside the using. The problems hold plain strings and outlive it.
        using (doc) new Checker(problems).Check(doc.RootElement);
        return problems;
    }

    /// <summary>Where a text stops being JSON, counted from 1, and why.</summary>
    public static Problem Malformed(JsonException e) =>
        new($"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", $"malformed JSON: {FirstSentence(e.Message)}");

    /// <summary>
    /// JsonException appends its own position, counted from 0, to the message. Cutting it off keeps
    /// it from contradicting the position counted from 1 that Malformed gives.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    private sealed class Checker(List<Problem> problems)
    {
        /// <summary>
        /// Mark id to kind, filled by CheckMarks; a strip entry whose id is not a key here is
        /// reported as undefined.
        /// </summary>
        private readonly Dictionary<int, EExtraMarkType> _marks = new();
        /// <summary>
        /// Reel id to visible row count, filled by CheckReels and used by CheckLines to bound each
        /// pivot.
        /// </summary>
        private readonly Dictionary<int, int> _rowsByReel = new();
        /// <summary>
        /// Mark ids on the strip of reel 0, where a line begins; Check compares them with the pay
        /// table.
        /// </summary>
        private readonly HashSet<int> _firstReelMarks = new();

        private void Add(string at, string what) => problems.Add(new Problem(at, what));

        /// <summary>
        /// An absent top-level section is passed over without a problem; only a section of the
        /// wrong type or with bad contents is reported.
        /// </summary>
        public void Check(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Add("$", "the configuration must be a JSON object");
                return;
            }
            // Marks first: the reels refer to them.
            if (ArrayAt(root, "marks", "$") is { } marks) CheckMarks(marks);
            // Without a "barabans" array the count is 0, so a line that has any pivots is then
            // reported as a mismatch.
            var reelCount = ArrayAt(root, "barabans", "$") is { } reels ? CheckReels(reels) : 0;
            if (ArrayAt(root, "animations", "$") is { } anims) CheckIdObjects(anims, "$.animations", ["sprite", "atlas", "prefix"], null);
            var rationIds = new HashSet<int>();
            if (ArrayAt(root, "win_ration", "$") is { } rations) CheckIdObjects(rations, "$.win_ration", [], rationIds);
            if (ArrayAt(root, "lines", "$") is { } lines) CheckLines(lines, reelCount);
            foreach (var key in new[] { "anybar", "anyseven" })
                if (ArrayAt(root, key, "$") is { } table) IntArray(table, $"$.{key}");
            foreach (var key in new[] { "feedback", "bigwin", "megawin" })
                if (root.TryGetProperty(key, out var v)) Integer(v, $"$.{key}");

            // Sorting makes the report order independent of the strip order. This runs after both
            // the reels and the pay table have been read, since it compares the two.
            foreach (var id in _firstReelMarks.Order())
            {
                // Undefined marks were already reported with the strip, and scatter and bonus
                // marks are exempt from needing a pay-table entry.
                if (!_marks.TryGetValue(id, out var kind) || kind is EExtraMarkType.scatter or EExtraMarkType.bonus) continue;
                if (!rationIds.Contains(id)) Add("$.win_ration", $"mark {id} can begin a line but has no pay-table entry");
            }
        }

        private void CheckMarks(JsonElement marks)
        {
            var i = 0;
            foreach (var e in marks.EnumerateArray())
            {
                // The index advances before any check can skip the entry, so later paths still
                // point at the right element.
                var at = $"$.marks[{i++}]";
                if (!IsObject(e, at)) continue;
                var id = IntProp(e, "id", at, required: true);
                StringProp(e, "name", at);
                StringProp(e, "atlas", at);
                // A mark without "extra", or with one that is not a string, counts as an ordinary
                // mark.
                var kind = EExtraMarkType.mark;
                if (e.TryGetProperty("extra", out var extra))
                {
                    if (extra.ValueKind != JsonValueKind.String) Add(at + ".extra", "must be a string");
                    else if (!EnumNames.TryParse(extra.GetString(), out kind))
                        Add(at + ".extra", $"\"{extra.GetString()}\" is not a mark kind ({string.Join(", ", Enum.GetNames<EExtraMarkType>())})");
                }
                if (e.TryGetProperty("multiple", out var mult) && Integer(mult, at + ".multiple") is { } mv && (mv < 1 || mv > 255))
                    Add(at + ".multiple", $"{mv} is outside 1 … 255");
                // A repeated id keeps the kind of its first definition.
                if (id is { } v) _marks.TryAdd(v, kind);
            }
        }

        private int CheckReels(JsonElement reels)
        {
            var seen = new HashSet<int>();
            var i = 0;
            foreach (var e in reels.EnumerateArray())
            {
                var at = $"$.barabans[{i++}]";
                if (!IsObject(e, at)) continue;
                var id = IntProp(e, "id", at, required: true);
                if (id is { } v && !seen.Add(v)) Add(at + ".id", $"reel {v} is defined twice");
                var rows = IntProp(e, "marks_on_screen", at, required: true);
                // A missing or non-integer count is null, which does not match this pattern, so it
                // is not reported a second time.
                if (rows is <= 0) Add(at + ".marks_on_screen", "a reel must show at least one row");
                if (id is { } rid && rows is { } r) _rowsByReel[rid] = r;

                if (!e.TryGetProperty("rotation_direction", out var dir)) Add(at, "has no \"rotation_direction\"");
                else if (dir.ValueKind != JsonValueKind.String) Add(at + ".rotation_direction", "must be a string");
                else if (!EnumNames.TryParse<ERotateDirection>(dir.GetString(), out var d))
                    Add(at + ".rotation_direction", $"\"{dir.GetString()}\" is not a direction (Left, Right, Up, Down)");
                else if (d == ERotateDirection.None) Add(at + ".rotation_direction", "\"None\" is not a direction a reel can turn in");

                // Null covers both an absent strip and one that is not an array.
                var strip = ArrayAt(e, "marks", at);
                if (strip is null) Add(at, "has no strip (\"marks\")");
                else
                {
                    var ids = IntArray(strip.Value, at + ".marks");
                    if (strip.Value.GetArrayLength() == 0) Add(at + ".marks", "the strip is empty");
                    // IntArray keeps a null for each bad entry, so j is still the entry's index in
                    // the JSON strip.
                    for (var j = 0; j < ids.Count; j++)
                    {
                        if (ids[j] is not { } mid) continue;
                        if (!_marks.ContainsKey(mid)) Add($"{at}.marks[{j}]", $"mark {mid} is not defined under \"marks\"");
                        if (id == 0) _firstReelMarks.Add(mid);
                    }
                }
                foreach (var key in new[] { "x", "y" })
                    if (e.TryGetProperty(key, out var p) && p.ValueKind != JsonValueKind.Number) Add($"{at}.{key}", "must be a number");
            }
            // With n distinct ids, one outside 0 … n-1 must leave a gap inside it, so looking for
            // gaps is enough. Ids 0, 1 and 3 give n = 3 and report 2 as missing.
            for (var k = 0; k < seen.Count; k++)
                if (!seen.Contains(k)) Add("$.barabans", $"reel ids must run 0 … {seen.Count - 1}; {k} is missing");
            // Counts distinct readable ids, so a repeated reel or one without an id does not raise
            // the pivot count expected of lines.
            return seen.Count;
        }

        /// <summary>
        /// Serves two sections: passing a set in ids makes "ration" required and gathers the entry
        /// ids, while null checks only the id and the named strings.
        /// </summary>
        private void CheckIdObjects(JsonElement array, string path, string[] strings, HashSet<int>? ids)
        {
            var i = 0;
            foreach (var e in array.EnumerateArray())
            {
                var at = $"{path}[{i++}]";
                if (!IsObject(e, at)) continue;
                var id = IntProp(e, "id", at, required: true);
                foreach (var s in strings) StringProp(e, s, at);
                if (ids is null) continue;
                if (ArrayAt(e, "ration", at) is { } ration) IntArray(ration, at + ".ration");
                else Add(at, "has no \"ration\" array");
                // The id is recorded even when its "ration" is missing, so that entry is not also
                // reported as lacking from the pay table.
                if (id is { } v) ids.Add(v);
            }
        }

        private void CheckLines(JsonElement lines, int reelCount)
        {
            var ids = new List<int>();
            var i = 0;
            foreach (var e in lines.EnumerateArray())
            {
                var at = $"$.lines[{i++}]";
                if (!IsObject(e, at)) continue;
                if (IntProp(e, "id", at, required: true) is { } id) ids.Add(id);
                var pivots = ArrayAt(e, "pivots", at);
                if (pivots is null) Add(at, "has no \"pivots\"");
                else
                {
                    var rows = IntArray(pivots.Value, at + ".pivots");
                    // Bad entries still count as pivots, because IntArray returns one item per
                    // element.
                    if (rows.Count != reelCount) Add(at + ".pivots", $"has {rows.Count} pivots for {reelCount} reels");
                    for (var k = 0; k < rows.Count; k++)
                    {
                        // Pivot k belongs to reel id k. A pivot that is no integer, or whose reel
                        // has no known row count, has nothing to be compared with.
                        if (rows[k] is not { } row || !_rowsByReel.TryGetValue(k, out var reelRows)) continue;
                        if (row < 0 || row >= reelRows) Add($"{at}.pivots[{k}]", $"row {row} is not a row of reel {k} (0 … {reelRows - 1})");
                    }
                }
                if (ArrayAt(e, "color", at) is { } color) IntArray(color, at + ".color");
                if (ArrayAt(e, "dy", at) is { } dy) IntArray(dy, at + ".dy");
            }
            // Sorted ids must equal 1, 2, 3 and so on. For 1, 2, 4 the third differs and 3 is
            // reported missing; for 1, 2, 2 it also differs, but 2 is reported as repeated.
            var sorted = ids.Order().ToList();
            for (var k = 0; k < sorted.Count; k++)
            {
                if (sorted[k] == k + 1) continue;
                var dupes = ids.GroupBy(x => x).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
                Add("$.lines", dupes.Count > 0
                    ? $"line ids must run 1 … {ids.Count}; {string.Join(", ", dupes)} repeated"
                    : $"line ids must run 1 … {ids.Count}; {k + 1} is missing");
                // One mismatch shifts the ids after it, so only the first is reported.
                break;
            }
        }

        /// <summary>
        /// Must come before any property lookup, because TryGetProperty throws on an element that
        /// is not an object.
        /// </summary>
        private bool IsObject(JsonElement e, string at)
        {
            if (e.ValueKind == JsonValueKind.Object) return true;
            Add(at, "must be an object");
            return false;
        }

        /// <summary>
        /// Null means either absent, which adds no problem, or not an array, which does. Callers
        /// that require the array report its absence themselves.
        /// </summary>
        private JsonElement? ArrayAt(JsonElement o, string key, string at)
        {
            if (!o.TryGetProperty(key, out var v)) return null;
            if (v.ValueKind == JsonValueKind.Array) return v;
            Add($"{at}.{key}", "must be an array");
            return null;
        }

        private int? IntProp(JsonElement o, string key, string at, bool required)
        {
            if (o.TryGetProperty(key, out var v)) return Integer(v, $"{at}.{key}");
            if (required) Add(at, $"has no \"{key}\"");
            return null;
        }

        private void StringProp(JsonElement o, string key, string at)
        {
            if (o.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.String) Add($"{at}.{key}", "must be a string");
        }

        private int? Integer(JsonElement v, string at)
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 1.5 and for 2147483648, which is one above the int range.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
            Add(at, "must be an integer");
            return null;
        }

        /// <summary>
        /// The result has the same length and order as the array, with null where an element was
        /// reported.
        /// </summary>
        private List<int?> IntArray(JsonElement a, string at)
        {
            var list = new List<int?>();
            var i = 0;
            foreach (var v in a.EnumerateArray()) list.Add(Integer(v, $"{at}[{i++}]"));
            return list;
        }
    }
}
