using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Slots.Core;

/// <summary>
/// One played round as the spin history keeps it: what was staked, what the reels showed and
/// what the round paid and brought. The game writes it, the designer's tools read it back, so
/// both forms are fixed: <see cref="ToJsonLine"/> is the export (one JSON object a line) and
/// <see cref="ToCompact"/> the short text the preferences and the cloud record hold.
/// </summary>
public sealed record HistoryRow
{
    public const string CardGame = "card", ChestGame = "chest";

    /// <summary>The compact form's first field; a change of its fields takes a new one.</summary>
    private const string CompactVersion = "1";

    public Guid Round { get; init; }
    public DateTime Time { get; init; }
    public int Game { get; init; }
    public int Lines { get; init; }

    /// <summary>The bet per line; the stake was <see cref="Lines"/> × this unless <see cref="Free"/>.</summary>
    public float Bet { get; init; }

    /// <summary>A free spin: no stake was taken.</summary>
    public bool Free { get; init; }

    /// <summary>Mark ids, reel by reel from the left, each reel from the top row down.</summary>
    public int[][] Result { get; init; } = [];

    /// <summary>What the spin paid: the line wins times <see cref="Boost"/>.</summary>
    public float Win { get; init; }

    /// <summary>The factor the boosts put on a paying spin's line wins; 1 without one.</summary>
    public float Boost { get; init; } = 1f;

    public int FreeSpins { get; init; }

    /// <summary><see cref="CardGame"/>, <see cref="ChestGame"/> or none.</summary>
    public string? Bonus { get; init; }

    public float BonusPrize { get; init; }
    public int DoublePresses { get; init; }

    /// <summary>What the double-up left of the win: the win itself without a press, 0 after a lost one.</summary>
    public float DoubleWin { get; init; }

    /// <summary>Two rows are equal when every field is, the result's marks included.</summary>
    public bool Equals(HistoryRow? other) => other is not null && other.ToCompact() == ToCompact();

    public override int GetHashCode() => Round.GetHashCode();

    private static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("round", Round.ToString("D"));
            w.WriteString("time", Time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteNumber("game", Game);
            w.WriteNumber("lines", Lines);
            w.WriteNumber("bet", Bet);
            w.WriteBoolean("free", Free);
            w.WriteStartArray("result");
            foreach (var reel in Result)
            {
                w.WriteStartArray();
                foreach (var mark in reel) w.WriteNumberValue(mark);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteNumber("win", Win);
            w.WriteNumber("boost", Boost);
            w.WriteNumber("free_spins", FreeSpins);
            if (Bonus is null) w.WriteNull("bonus");
            else w.WriteString("bonus", Bonus);
            w.WriteNumber("bonus_prize", BonusPrize);
            w.WriteNumber("double_presses", DoublePresses);
            w.WriteNumber("double_win", DoubleWin);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A row from one line of an export; a <see cref="FormatException"/> names what is wrong.</summary>
    public static HistoryRow FromJsonLine(string line)
    {
        JsonElement o;
        try { o = JsonDocument.Parse(line).RootElement; }
        catch (JsonException e) { throw new FormatException($"not JSON ({e.Message})"); }
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");

        JsonElement Field(string name, JsonValueKind kind)
        {
            if (!o.TryGetProperty(name, out var v)) throw new FormatException($"\"{name}\" is missing");
            var ok = kind == JsonValueKind.True ? v.ValueKind is JsonValueKind.True or JsonValueKind.False : v.ValueKind == kind;
            if (!ok) throw new FormatException($"\"{name}\" is not a {Kind(kind)}");
            return v;
        }
        int Int(string name) => Field(name, JsonValueKind.Number).TryGetInt32(out var i) ? i : throw new FormatException($"\"{name}\" is not a whole number");
        float Float(string name) =>
            Field(name, JsonValueKind.Number).TryGetSingle(out var f) && float.IsFinite(f) ? f : throw new FormatException($"\"{name}\" is out of range");

        if (!Guid.TryParse(Field("round", JsonValueKind.String).GetString(), out var round)) throw new FormatException("\"round\" is not an id");
        if (!DateTime.TryParse(Field("time", JsonValueKind.String).GetString(), CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time))
            throw new FormatException("\"time\" is not a date-time");
        var result = new List<int[]>();
        foreach (var reel in Field("result", JsonValueKind.Array).EnumerateArray())
        {
            if (reel.ValueKind != JsonValueKind.Array) throw new FormatException("\"result\" is not a list of reels");
            result.Add(reel.EnumerateArray().Select(m => m.ValueKind == JsonValueKind.Number && m.TryGetInt32(out var id)
                ? id : throw new FormatException("\"result\" holds a mark that is not an id")).ToArray());
        }
        string? bonus = null;
        if (o.TryGetProperty("bonus", out var b) && b.ValueKind != JsonValueKind.Null)
            bonus = b.ValueKind == JsonValueKind.String ? b.GetString() : throw new FormatException("\"bonus\" is not a text");
        return new HistoryRow
        {
            Round = round,
            Time = time,
            Game = Int("game"),
            Lines = Int("lines"),
            Bet = Float("bet"),
            Free = Field("free", JsonValueKind.True).GetBoolean(),
            Result = result.ToArray(),
            Win = Float("win"),
            Boost = Float("boost"),
            FreeSpins = Int("free_spins"),
            Bonus = bonus,
            BonusPrize = Float("bonus_prize"),
            DoublePresses = Int("double_presses"),
            DoubleWin = Float("double_win"),
        };
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => "number",
        JsonValueKind.String => "text",
        JsonValueKind.Array => "list",
        _ => "true or false",
    };

    /// <summary>
    /// Fields joined by "|": the version, the id (32 hex digits), the time in Unix milliseconds,
    /// game, lines, bet, free (0/1), the result (reels by "/", marks by ","), win, boost, free
    /// spins, bonus ("c", "x" or empty), its prize, double-up presses and what they left.
    /// No character of it needs escaping in JSON, so a row costs its length in a record.
    /// </summary>
    public string ToCompact()
    {
        var bonus = Bonus switch { CardGame => "c", ChestGame => "x", null => "", _ => throw new InvalidOperationException($"unknown bonus game {Bonus}") };
        var result = string.Join('/', Result.Select(reel => string.Join(',', reel.Select(Number))));
        var time = new DateTimeOffset(DateTime.SpecifyKind(Time.ToUniversalTime(), DateTimeKind.Utc)).ToUnixTimeMilliseconds();
        return string.Join('|', CompactVersion, Round.ToString("N"), time.ToString(CultureInfo.InvariantCulture), Number(Game), Number(Lines),
            Number(Bet), Free ? "1" : "0", result, Number(Win), Number(Boost), Number(FreeSpins), bonus, Number(BonusPrize),
            Number(DoublePresses), Number(DoubleWin));
    }

    /// <summary>A row from its compact text; none when the text is not one.</summary>
    public static HistoryRow? FromCompact(string text)
    {
        var f = text.Split('|');
        if (f.Length != 15 || f[0] != CompactVersion) return null;
        static bool Float(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
        static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
        if (!Guid.TryParseExact(f[1], "N", out var round) || !long.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms)
            || ms < DateTimeOffset.MinValue.ToUnixTimeMilliseconds() || ms > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()
            || !Int(f[3], out var game) || !Int(f[4], out var lines) || !Float(f[5], out var bet) || f[6] is not ("0" or "1")
            || !Float(f[8], out var win) || !Float(f[9], out var boost) || !Int(f[10], out var freeSpins)
            || f[11] is not ("" or "c" or "x") || !Float(f[12], out var prize) || !Int(f[13], out var presses) || !Float(f[14], out var doubled))
            return null;
        var reels = new List<int[]>();
        foreach (var reel in f[7].Length == 0 ? [] : f[7].Split('/'))
        {
            var marks = new List<int>();
            foreach (var mark in reel.Split(','))
            {
                if (!Int(mark, out var id)) return null;
                marks.Add(id);
            }
            reels.Add(marks.ToArray());
        }
        return new HistoryRow
        {
            Round = round,
            Time = DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime,
            Game = game,
            Lines = lines,
            Bet = bet,
            Free = f[6] == "1",
            Result = reels.ToArray(),
            Win = win,
            Boost = boost,
            FreeSpins = freeSpins,
            Bonus = f[11] switch { "c" => CardGame, "x" => ChestGame, _ => null },
            BonusPrize = prize,
            DoublePresses = presses,
            DoubleWin = doubled,
        };
    }
}
