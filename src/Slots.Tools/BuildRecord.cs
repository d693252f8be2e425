/*
 * Turns a JSON object into a string array laid out in the order of Keys, filling in defaults for
 * absent fields and throwing ToolException at the first rule the record breaks.
 */
using System.Text.Json;
using Slots.Core;

namespace Slots.Tools;

/// <summary>The build record's fields as a designer writes them: a JSON object of named strings.</summary>
public static class BuildRecord
{
    /// <summary>Field names in record order.</summary>
    public static readonly string[] Keys =
    [
        "AppName", "BundleAndroid", "BundleIOS", "ItunesID", "BundleVersion", "VersionCode",
        "Public_key", "AndroidAdMobBanner", "AndroidAdMobInter", "AndroidAdMobRewarded", "AppLovinKey", "ExtraLabelShift", "Wheel",
        "PromoPassPhrase", "PromoIV",
    ];

    /// <summary>
    /// The result has one non-null string per entry of Keys. Text that is not JSON leaves here as
    /// the parser's JsonException, not as a ToolException.
    /// </summary>
    public static string[] FromJson(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ToolException("the record must be a JSON object");
        // Unknown names are refused first, so a misspelled key cannot silently become a default.
        foreach (var p in doc.RootElement.EnumerateObject())
            if (!Keys.Contains(p.Name)) throw new ToolException($"unknown field \"{p.Name}\" (known: {string.Join(", ", Keys)})");
        var fields = new string[Keys.Length];
        for (var i = 0; i < Keys.Length; i++)
        {
            // Defaults apply only to absent fields: an explicit "" stays "" and a JSON null is
            // refused. A number keeps its raw text, so 7 becomes "7", while 1.0 stays "1.0" and
            // fails as a VersionCode.
            fields[i] = doc.RootElement.TryGetProperty(Keys[i], out var v) ? v.ValueKind switch
            {
                JsonValueKind.String => v.GetString()!,
                JsonValueKind.Number => v.GetRawText(),
                _ => throw new ToolException($"field \"{Keys[i]}\" must be a string or a number"),
            } : Keys[i] switch { "VersionCode" => "1", "Wheel" => GameConfData.WheelBonus, _ => "" };
        }
        // The indexes 5, 12 and 14 are the positions of VersionCode, Wheel and PromoIV in Keys;
        // reordering Keys means changing them too.
        if (!int.TryParse(fields[5], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
            throw new ToolException("\"VersionCode\" must be a whole number");
        if (fields[12] is not (GameConfData.WheelBonus or GameConfData.WheelFortune))
            throw new ToolException($"\"Wheel\" must be \"{GameConfData.WheelBonus}\" or \"{GameConfData.WheelFortune}\"");
        // The cipher takes the IV text's UTF-8 bytes as its 16-byte IV.
        if (fields[14].Length > 0 && System.Text.Encoding.UTF8.GetByteCount(fields[14]) != 16)
            throw new ToolException("\"PromoIV\" must be 16 bytes of UTF-8 text");
        return fields;
    }
}
