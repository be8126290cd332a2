using System;
using System.Collections.Generic;
using System.Text;

namespace Orvella.Servers.Upload;

/// <summary>One part of a multipart form: its name, file name and content type from its headers, and its bytes.</summary>
public sealed record FormPart(string Name, string? FileName, string? ContentType, byte[] Body);

/// <summary>Splits a multipart/form-data body at its boundary lines.</summary>
public static class Multipart
{
    public static Dictionary<string, FormPart> Parse(byte[] body, string boundary)
    {
        var parts = new Dictionary<string, FormPart>(StringComparer.Ordinal);
        var marker = Encoding.ASCII.GetBytes("--" + boundary);
        int at = IndexOf(body, marker, 0);
        while (at >= 0)
        {
            int start = at + marker.Length;
            if (start + 1 < body.Length && body[start] == '-' && body[start + 1] == '-') break;
            start += 2;
            int headEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), start);
            if (headEnd < 0) break;
            int next = IndexOf(body, marker, headEnd + 4);
            if (next < 0) break;
            var head = Encoding.UTF8.GetString(body, start, headEnd - start);
            int dataEnd = next - 2;
            var data = body.AsSpan(headEnd + 4, Math.Max(0, dataEnd - headEnd - 4)).ToArray();
            string? name = null, file = null, type = null;
            foreach (var line in head.Split("\r\n"))
            {
                if (line.StartsWith("Content-Disposition:", StringComparison.OrdinalIgnoreCase))
                {
                    name = Value(line, "name");
                    file = Value(line, "filename");
                }
                else if (line.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))
                {
                    type = line[13..].Trim();
                }
            }
            if (name is not null) parts[name] = new FormPart(name, file, type, data);
            at = next;
        }
        return parts;
    }

    private static string? Value(string line, string key)
    {
        var token = "; " + key + "=\"";
        int i = line.IndexOf(token, StringComparison.Ordinal);
        if (i < 0) return null;
        int from = i + token.Length;
        int end = line.IndexOf('"', from);
        return end < 0 ? null : line[from..end];
    }

    private static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        for (int i = from; i <= haystack.Length - needle.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        }
        return -1;
    }
}
