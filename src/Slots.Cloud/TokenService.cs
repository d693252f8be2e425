using System.Security.Cryptography;
using System.Text;

namespace Slots.Cloud;

/// <summary>HMAC-SHA256 signed tokens: base64url(payload) "." base64url(signature).</summary>
public sealed class TokenService(byte[] key, TimeSpan lifetime)
{
    public string Issue(string uid, string kind, string name = "", TimeSpan? lifetimeOfThis = null)
    {
        var expires = DateTimeOffset.UtcNow.Add(lifetimeOfThis ?? lifetime).ToUnixTimeSeconds();
        var payload = string.Join('\n', kind, uid, expires.ToString(System.Globalization.CultureInfo.InvariantCulture), name);
        var body = Base64Url(Encoding.UTF8.GetBytes(payload));
        return body + "." + Base64Url(Sign(body));
    }

    /// <summary>The claims of a genuine, unexpired token of <paramref name="kind"/>, or null.</summary>
    public TokenClaims? Verify(string? token, string kind)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 2048) return null;
        var dot = token.IndexOf('.');
        if (dot <= 0 || dot == token.Length - 1) return null;
        var body = token[..dot];
        byte[] signature;
        try { signature = FromBase64Url(token[(dot + 1)..]); }
        catch (FormatException) { return null; }
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(body))) return null;
        string[] parts;
        try { parts = Encoding.UTF8.GetString(FromBase64Url(body)).Split('\n'); }
        catch (FormatException) { return null; }
        if (parts.Length != 4 || parts[0] != kind || !long.TryParse(parts[2], out var expires)) return null;
        if (DateTimeOffset.UtcNow.ToUnixTimeSeconds() >= expires) return null;
        return new TokenClaims(parts[1], parts[0], expires, parts[3]);
    }

    /// <summary>
    /// The claims of the id token a request carries in <c>?auth=</c>, or null: verified once
    /// for the request, however many of its steps ask (its rate limit, then its route).
    /// </summary>
    public TokenClaims? Caller(HttpContext http)
    {
        if (http.Items.TryGetValue(CallerItem, out var known)) return (TokenClaims?)known;
        var caller = Verify(http.Request.Query["auth"], "id");
        http.Items[CallerItem] = caller;
        return caller;
    }

    private static readonly object CallerItem = new();

    private byte[] Sign(string body) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body));

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string s)
    {
        var t = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(t.PadRight(t.Length + (4 - t.Length % 4) % 4, '='));
    }
}
