using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Slots.Cloud;

/// <summary>
/// The strict reader of request bodies. A body it accepts is stored and read back as sent;
/// anything it cannot keep exactly (text that is not UTF-8 or holds a lone surrogate, a key
/// twice in one object, a number no double holds) is refused whole, with the reason. So is a
/// NUL character in any text, which PostgreSQL cannot hold: both stores give one answer.
/// </summary>
public static class JsonBody
{
    /// <summary>A body as read: its value, or the status and reason of its refusal.</summary>
    public sealed record Read(JsonNode? Value, int Status = StatusCodes.Status200OK, string? Error = null)
    {
        public bool Ok => Error is null;
        public JsonObject? Object => Value as JsonObject;
        public IResult Refusal => Results.Json(new { error = Error }, statusCode: Status);
    }

    /// <summary>The text of a body's field, or null when it is missing or not a text.</summary>
    public static string? TextOf(JsonObject? body, string name) => body?[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    private static Read Refuse(int status, string reason) => new(null, status, reason);

    /// <summary>The whole body as JSON; an empty body is refused.</summary>
    public static Task<Read> ReadAsync(HttpRequest request) => ReadAsync(request, allowEmpty: false);

    /// <summary>A body that must be a JSON object; with <paramref name="optional"/>, an empty body (or null) reads as none.</summary>
    public static async Task<Read> ReadObjectAsync(HttpRequest request, bool optional = false)
    {
        var read = await ReadAsync(request, allowEmpty: optional);
        if (!read.Ok || read.Value is JsonObject || (optional && read.Value is null)) return read;
        return Refuse(StatusCodes.Status400BadRequest, "the body must be a JSON object");
    }

    private static async Task<Read> ReadAsync(HttpRequest request, bool allowEmpty)
    {
        using var buffer = new MemoryStream();
        try { await request.Body.CopyToAsync(buffer, request.HttpContext.RequestAborted); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return Refuse(e.StatusCode, "body too large"); }
        // Kestrel's own refusals of the framing: a cut-off body, bad chunk data.
        catch (BadHttpRequestException e) { return Refuse(e.StatusCode, "malformed request body: " + e.Message); }
        // Kestrel's chunk decoder reports a chunk size no length can hold this way.
        catch (IOException) { return Refuse(StatusCodes.Status400BadRequest, "malformed request body: its chunk framing cannot be read"); }
        if (allowEmpty && buffer.Length == 0) return new Read(null);
        return Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    public static Read Parse(ReadOnlySpan<byte> body)
    {
        if (body.StartsWith("\uFEFF"u8)) body = body[3..];
        if (!Utf8.IsValid(body)) return Refuse(StatusCodes.Status400BadRequest, "the body is not valid UTF-8");
        JsonNode? value;
        string? fault;
        try
        {
            value = JsonNode.Parse(body, documentOptions: Strict);
            fault = Fault(value);
        }
        catch (JsonException e) { return Refuse(StatusCodes.Status400BadRequest, "invalid JSON: " + e.Message); }
        // Reading a string or key whose escaped surrogate has no partner.
        catch (InvalidOperationException) { return Refuse(StatusCodes.Status400BadRequest, "a string holds an unpaired surrogate (\\ud800 to \\udfff)"); }
        return fault is null ? new Read(value) : Refuse(StatusCodes.Status400BadRequest, fault);
    }

    private const string NulFault = "a text holds a NUL character (\\u0000)";

    private static string? Fault(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, child) in o)
                {
                    if (key.Contains('\0')) return NulFault;
                    if (Fault(child) is { } f) return f;
                }
                return null;
            case JsonArray a:
                foreach (var child in a)
                    if (Fault(child) is { } f) return f;
                return null;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                return v.GetValue<string>().Contains('\0') ? NulFault : null;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                return FitsDouble(v.ToJsonString()) ? null : "a number is outside the range of a double";
            default:
                return null;
        }
    }

    private static bool FitsDouble(string number)
    {
        var d = double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!double.IsFinite(d)) return false;
        // A zero with a non-zero digit before its exponent is a number too small for a double.
        var exponent = number.AsSpan().IndexOfAny('e', 'E');
        return d != 0 || (exponent < 0 ? number.AsSpan() : number.AsSpan(0, exponent)).IndexOfAnyInRange('1', '9') < 0;
    }
}
