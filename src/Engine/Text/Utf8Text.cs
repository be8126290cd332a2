using System;
using System.Text;

namespace Engine.Text;

/// <summary>
/// UTF-8 text as editors and servers write it. Many put a byte-order mark first; it is no part of the text, and
/// left in, JSON behind it fails at its first character.
/// </summary>
internal static class Utf8Text
{
    /// <summary>The bytes after a leading byte-order mark, if there is one.</summary>
    public static ReadOnlySpan<byte> WithoutMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(Encoding.UTF8.Preamble) ? bytes[Encoding.UTF8.Preamble.Length..] : bytes;

    /// <summary>The bytes read as UTF-8, without a leading byte-order mark.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(WithoutMark(bytes));
}
