using System.Numerics;
using System.Text.Json;

namespace Slots.Core;

/// <summary>
/// Reads a slot machine's JSON text into a <see cref="SlotModel"/>. It checks only what it
/// must to stay standing: a file the rest of the game cannot use is the designer's to fix
/// (the tools' validate command says what is wrong).
/// </summary>
public sealed class SlotConfig
{
    public const float ReferenceWidth = 1024f;
    public const string ResourcePrefix = "slotconfig/vk";

    /// <summary>Fired once after each configuration that was read to its end.</summary>
    public static event Action? OnSlotConfig;

    private readonly SlotModel _model;
    private readonly ICoreResources _resources;
    private string _resourceName = "";

    /// <summary>What the messages call the text read; the resource name unless a caller knows the file.</summary>
    public string? SourceName { get; init; }

    /// <summary>The logged line of why the latest reading stopped; null after a complete reading or none.</summary>
    public string? Failure { get; private set; }

    public SlotConfig(SlotModel model, ICoreResources? resources = null)
    {
        _model = model;
        _resources = resources ?? CoreHost.Resources;
    }

    internal static void ResetStatics() => OnSlotConfig = null;

    public void ReadConfig(string configName)
    {
        _resourceName = ResourcePrefix + configName;
        Failure = null;
        var text = _resources.LoadText(_resourceName);
        if (text is null) return;

        var linesBefore = GameData.max_lines_value;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            configJson(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or ConfigTypeException)
        {
            // A file that is not the JSON we read must not take the game down: treat it as absent.
            Report($"Slot configuration {SourceName ?? _resourceName} is unreadable: {e.Message}");
            _model.Clear();
            GameData.max_lines_value = linesBefore;
        }
    }

    /// <summary>Fills the model key by key in a fixed order, then fires <see cref="OnSlotConfig"/>.</summary>
    public void configJson(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ConfigTypeException("$", "an object");

        if (Array(root, "barabans", "$") is { } barabans && !ReadBarabans(barabans)) return;
        if (Array(root, "marks", "$") is { } marks && !ReadMarks(marks)) return;
        if (Array(root, "animations", "$") is { } animations) ReadAnimations(animations);
        if (Array(root, "win_ration", "$") is { } rations) ReadRations(rations);
        if (Array(root, "lines", "$") is { } lines) ReadLines(lines);
        if (Array(root, "anybar", "$") is { } anybar) _model.anybar = IntArray(anybar, "$.anybar");
        if (Array(root, "anyseven", "$") is { } anyseven) _model.anyseven = IntArray(anyseven, "$.anyseven");
        if (Has(root, "feedback")) _model.feedback = Int(root, "feedback", "$");
        if (Has(root, "bigwin")) _model.bigwin = Int(root, "bigwin", "$");
        if (Has(root, "megawin")) _model.megawin = Int(root, "megawin", "$");

        OnSlotConfig?.Invoke();
    }

    private bool ReadBarabans(JsonElement array)
    {
        _model.barabans_info = new();
        var scale = _model.panelWidth / ReferenceWidth;
        var i = 0;
        foreach (var e in array.EnumerateArray())
        {
            var at = $"$.barabans[{i++}]";
            Object(e, at);
            var directionName = Str(e, "rotation_direction", at);
            if (!EnumNames.TryParse<ERotateDirection>(directionName, out var direction))
                return Fail($"{at}.rotation_direction: \"{directionName}\" is not a reel direction");
            var info = new BarabanInfo
            {
                id = (byte)Int(e, "id", at),
                marks_on_screen = Int(e, "marks_on_screen", at),
                rotate_direction = direction,
                marks = IntArray(Array(e, "marks", at), at + ".marks").Select(v => (byte)v).ToArray(),
                pos = new Vector2(Float(e, "x", at) * scale, Float(e, "y", at)),
            };
            if (!_model.barabans_info.TryAdd(info.id, info))
                return Fail($"{at}.id: reel {info.id} is defined twice");
        }
        return true;
    }

    private bool ReadMarks(JsonElement array)
    {
        var i = 0;
        foreach (var e in array.EnumerateArray())
        {
            var at = $"$.marks[{i++}]";
            Object(e, at);
            var kind = EExtraMarkType.mark;
            if (Has(e, "extra"))
            {
                var name = Str(e, "extra", at);
                if (!EnumNames.TryParse(name, out kind))
                    return Fail($"{at}.extra: \"{name}\" is not a mark kind");
            }
            var mark = new MarkInfo
            {
                id = (byte)Int(e, "id", at),
                spriteName = Str(e, "name", at),
                atlas_name = Str(e, "atlas", at),
                markType = kind,
                multiple = Has(e, "multiple") ? (byte)Int(e, "multiple", at) : (byte)1,
            };
            _model.marks_info.TryAdd(mark.id, mark);
        }
        return true;
    }

    private void ReadAnimations(JsonElement array)
    {
        var i = 0;
        foreach (var e in array.EnumerateArray())
        {
            var at = $"$.animations[{i++}]";
            Object(e, at);
            var anim = new AnimationInfo
            {
                id = Int(e, "id", at),
                sprite = Str(e, "sprite", at),
                atlas_name = Str(e, "atlas", at),
                prefix = Str(e, "prefix", at),
            };
            if (_model.marks_info.TryGetValue(anim.id, out var mark)) mark.animationInfo = anim;
        }
    }

    private void ReadRations(JsonElement array)
    {
        var i = 0;
        foreach (var e in array.EnumerateArray())
        {
            var at = $"$.win_ration[{i++}]";
            Object(e, at);
            var ration = new RationInfo { id = Int(e, "id", at), ration = IntArray(Array(e, "ration", at), at + ".ration") };
            if (_model.marks_info.TryGetValue(ration.id, out var mark)) mark.rationInfo = ration;
        }
    }

    private void ReadLines(JsonElement array)
    {
        var count = 0;
        foreach (var e in array.EnumerateArray())
        {
            var at = $"$.lines[{count++}]";
            Object(e, at);
            var color = IntArray(Array(e, "color", at), at + ".color");
            var line = new LineInfo
            {
                id = Int(e, "id", at),
                pivots = IntArray(Array(e, "pivots", at), at + ".pivots"),
                lineColor = color.Length >= 3 ? new Color32((byte)color[0], (byte)color[1], (byte)color[2], 255) : Color32.white,
                dy = IntArray(Array(e, "dy", at), at + ".dy"),
            };
            _model.lines_info[line.id] = line;
        }
        GameData.max_lines_value = count;
    }

    private bool Fail(string what)
    {
        Report($"Slot configuration {SourceName ?? _resourceName}: {what}; reading stopped");
        return false;
    }

    private void Report(string line)
    {
        Failure = line;
        CoreHost.Error(line);
    }

    // JSON access: absent or null reads as 0, "" or []; anything else of the wrong type is an error.

    private static bool Has(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    private static void Object(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ConfigTypeException(at, "an object");
    }

    private static JsonElement? Array(JsonElement o, string key, string at)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) throw new ConfigTypeException($"{at}.{key}", "an array");
        return v;
    }

    private static int Int(JsonElement o, string key, string at)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return 0;
        return ToInt(v, $"{at}.{key}");
    }

    private static float Float(JsonElement o, string key, string at)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return 0f;
        if (v.ValueKind != JsonValueKind.Number) throw new ConfigTypeException($"{at}.{key}", "a number");
        return (float)v.GetDouble();
    }

    private static string Str(JsonElement o, string key, string at)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return "";
        if (v.ValueKind != JsonValueKind.String) throw new ConfigTypeException($"{at}.{key}", "a string");
        return v.GetString() ?? "";
    }

    private static int[] IntArray(JsonElement? array, string at)
    {
        if (array is not { } a) return [];
        var values = new int[a.GetArrayLength()];
        var i = 0;
        foreach (var v in a.EnumerateArray()) values[i] = ToInt(v, $"{at}[{i++}]");
        return values;
    }

    private static int ToInt(JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new ConfigTypeException(at, "an integer");
        if (v.TryGetInt32(out var i)) return i;
        // Fractions are cut toward zero; larger values keep their low 32 bits.
        var d = v.GetDouble();
        return double.IsFinite(d) ? unchecked((int)(long)Math.Clamp(Math.Truncate(d), long.MinValue, long.MaxValue)) : 0;
    }
}
