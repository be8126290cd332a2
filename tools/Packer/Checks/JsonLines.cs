using System;
using System.Collections.Generic;
using System.Text.Json;

namespace Orvella.Packer.Checks;

/// <summary>
/// The line each value of a JSON file starts on, by its field path as the asset reader names it
/// ("objects[1].components[0].fontSize"); a path not seen falls back to its nearest parent.
/// </summary>
public sealed class JsonLines
{
    private readonly Dictionary<string, int> lines = new(StringComparer.Ordinal);

    public JsonLines(byte[] json)
    {
        var newlines = new List<long>();
        for (int i = 0; i < json.Length; i++)
        {
            if (json[i] == (byte)'\n')
                newlines.Add(i);
        }
        int LineAt(long offset)
        {
            int at = newlines.BinarySearch(offset);
            return (at < 0 ? ~at : at) + 1;
        }

        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Each open container: its path, and for arrays the index of the next item.
        var stack = new Stack<(string Path, bool IsArray, int Next)>();
        string? pendingName = null;
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    pendingName = reader.GetString();
                    var parent = stack.Count > 0 ? stack.Peek().Path : "";
                    lines.TryAdd(Join(parent, pendingName!), LineAt(reader.TokenStartIndex));
                    continue;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    stack.Pop();
                    continue;
                }
                string path = "";
                if (stack.Count > 0)
                {
                    var top = stack.Peek();
                    if (top.IsArray)
                    {
                        path = top.Path + "[" + top.Next.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
                        stack.Pop();
                        stack.Push((top.Path, true, top.Next + 1));
                        lines.TryAdd(path, LineAt(reader.TokenStartIndex));
                    }
                    else
                    {
                        path = Join(top.Path, pendingName ?? "");
                    }
                }
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    stack.Push((path, reader.TokenType == JsonTokenType.StartArray, 0));
            }
        }
        catch (JsonException)
        {
            // A malformed file is reported by the parse that follows; the lines read so far still serve.
        }
    }

    public int Of(string path)
    {
        for (var p = path; ; p = Parent(p))
        {
            if (lines.TryGetValue(p, out var line))
                return line;
            if (p.Length == 0)
                return 1;
        }
    }

    private static string Parent(string path)
    {
        int cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
        return cut <= 0 ? "" : path[..cut];
    }

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "." + name;
}
