using System;
using System.Text;

namespace Common.Utils;

/// <summary>Base64 that can stand in a URL path: "+" → "-", "/" → "_", "=" → "|".</summary>
public static class SafeBase64UrlEncoder
{
    public static string? EncodeBase64Url(this byte[]? b)
        => b is null ? null : Convert.ToBase64String(b).Replace('+', '-').Replace('/', '_').Replace('=', '|');

    /// <summary>Encodes a text (as UTF-8, the platform's default) the same way.</summary>
    public static string? EncodeBase64Url(this string? base64Str)
        => string.IsNullOrEmpty(base64Str) ? base64Str : EncodeBase64Url(Encoding.UTF8.GetBytes(base64Str));

    /// <summary>Reverses the mapping, decodes Base64 and reads the bytes as UTF-8 text.</summary>
    /// <exception cref="FormatException">The text is not Base64 after the mapping.</exception>
    public static string? DecodeBase64Url(this string? safe64Url)
    {
        if (string.IsNullOrEmpty(safe64Url))
        {
            return safe64Url;
        }

        var base64 = safe64Url.Replace('-', '+').Replace('_', '/').Replace('|', '=');
        return Encoding.UTF8.GetString(Convert.FromBase64String(base64));
    }
}
