using System.Text.RegularExpressions;

namespace Kerbside.Game.Common;

/// <summary>Checks that an address is one the client may talk to.</summary>
public static class WebAddress
{
    public static bool IsHttp(string? address) => TryParse(address, out _);

    public static bool TryParse(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>
    /// An absolute https address, or plain http to this machine only (a local test backend): anything else would
    /// send the player's data in the clear.
    /// </summary>
    public static bool IsSecure(string? address) =>
        TryParse(address, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.IsLoopback);
}

/// <summary>Masks credentials in text that goes to a log: address user info, and token-like JSON or query values.</summary>
public static partial class SecretRedactor
{
    public const string Mask = "***";

    // Member names whose values are credentials; matched anywhere in the name ("MyToken", "refresh_token", "apiKey").
    private const string SecretNames = @"[A-Za-z0-9_]*(?:token|password|passwd|secret|apikey|api_key|sign|auth)[A-Za-z0-9_]*";

    [GeneratedRegex("(\"" + SecretNames + "\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)", RegexOptions.IgnoreCase)]
    private static partial Regex JsonSecret();

    [GeneratedRegex("([?&]" + SecretNames + "=)[^&#]*", RegexOptions.IgnoreCase)]
    private static partial Regex QuerySecret();

    [GeneratedRegex(@"(https?://)[^/@\s]+@", RegexOptions.IgnoreCase)]
    private static partial Regex UserInfo();

    /// <summary>An address with its user info and secret query values masked.</summary>
    public static string Address(string? address)
    {
        if (string.IsNullOrEmpty(address)) return address ?? string.Empty;
        return QuerySecret().Replace(UserInfo().Replace(address, "$1" + Mask + "@"), "$1" + Mask);
    }

    /// <summary>Free text (JSON bodies, error texts) with secret members, secret query values and address user info masked.</summary>
    public static string Text(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        var masked = JsonSecret().Replace(text, "$1\"" + Mask + "\"");
        return Address(masked);
    }
}
