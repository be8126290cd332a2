using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>A file a model names by a relative URI: where it is named ("buffers[0].uri"), the URI as written and the path it resolves to.</summary>
public sealed record GltfReference(string Field, string Uri, string Path);

/// <summary>
/// The files beside a model that it needs: the buffers and images that a <c>.gltf</c> (or, rarely, a <c>.glb</c>)
/// names by relative URI. The pack reads them to take those files along with the model, and the loader to find
/// them next to the model wherever it is kept. Paths use "/" and are resolved against the model's own folder.
/// </summary>
public static class GltfReferences
{
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    /// <summary>
    /// The relative references of the model at <paramref name="modelPath"/>; data URIs are inside the file and are
    /// not listed. A file that isn't glTF JSON, or a URI that leaves the package, fails naming the field.
    /// </summary>
    public static IReadOnlyList<GltfReference> Read(string modelPath, ReadOnlySpan<byte> bytes)
    {
        var json = JsonOf(modelPath, bytes);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json.ToArray());
        }
        catch (JsonException e)
        {
            throw new ModelFormatException(modelPath, Position(e), JsonReason(e.Message), e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ModelFormatException(modelPath, "json", "the top is not an object");
            }
            var found = new List<GltfReference>();
            Collect(modelPath, document.RootElement, "buffers", found);
            Collect(modelPath, document.RootElement, "images", found);
            return found;
        }
    }

    /// <summary>
    /// A URI resolved against the folder of <paramref name="modelPath"/>, percent-escapes decoded and "." and ".."
    /// applied; null for a data URI. Absolute URIs, rooted paths and climbs above the path's first folder fail.
    /// </summary>
    public static string? Resolve(string modelPath, string field, string uri)
    {
        if (uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(uri);
        }
        catch (UriFormatException)
        {
            decoded = uri;
        }
        if (decoded.Length == 0 || decoded.Contains(':') || decoded[0] == '/' || decoded.Contains('\\') || decoded.Contains('\0'))
        {
            throw new ModelFormatException(modelPath, field, $"\"{uri}\" is not a path beside the model; only data URIs and relative paths are read");
        }
        var parts = new List<string>(modelPath.Split('/'));
        parts.RemoveAt(parts.Count - 1);
        int floor = Math.Min(1, parts.Count);
        foreach (var segment in decoded.Split('/'))
        {
            if (segment is "" or ".")
            {
                continue;
            }
            if (segment == "..")
            {
                if (parts.Count <= floor)
                {
                    throw new ModelFormatException(modelPath, field, $"\"{uri}\" climbs out of the package");
                }
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(segment);
        }
        return string.Join("/", parts);
    }

    /// <summary>The JSON of a model: the whole of a .gltf, or the first chunk of a .glb.</summary>
    public static ReadOnlySpan<byte> JsonOf(string modelPath, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 4 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != GlbMagic)
        {
            // A byte-order mark is allowed before the JSON of a .gltf.
            return bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;
        }
        if (bytes.Length < 20)
        {
            throw new ModelFormatException(modelPath, "header", "the binary file ends inside its header");
        }
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
        uint type = BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]);
        if (type != JsonChunk || length > bytes.Length - 20)
        {
            throw new ModelFormatException(modelPath, "header", "the binary file's first chunk is not its JSON");
        }
        return bytes.Slice(20, (int)length);
    }

    private static void Collect(string modelPath, JsonElement root, string collection, List<GltfReference> found)
    {
        if (!root.TryGetProperty(collection, out var items) || items.ValueKind != JsonValueKind.Array)
        {
            return;
        }
        int i = 0;
        foreach (var item in items.EnumerateArray())
        {
            string field = collection + "[" + i.ToString(CultureInfo.InvariantCulture) + "].uri";
            i++;
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("uri", out var uri))
            {
                continue;
            }
            if (uri.ValueKind != JsonValueKind.String)
            {
                throw new ModelFormatException(modelPath, field, "is not a string");
            }
            string text = uri.GetString()!;
            if (Resolve(modelPath, field, text) is { } path)
            {
                found.Add(new GltfReference(field, text, path));
            }
        }
    }

    /// <summary>"line 3, column 14" of a JSON syntax error (both counted from 1).</summary>
    internal static string Position(JsonException e) =>
        "line " + ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture) + ", column " + ((e.BytePositionInLine ?? 0) + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The reader's own words without its position and advice: "'x' is invalid after a single JSON value".</summary>
    internal static string JsonReason(string message)
    {
        var text = new StringBuilder(message);
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (at >= 0) text.Length = at;
        var reason = text.ToString().Replace(" Change the reader options.", "", StringComparison.Ordinal).Trim().TrimEnd('.');
        var parts = reason.Split(". ");
        for (int i = 1; i < parts.Length; i++)
        {
            if (parts[i].Length > 0) parts[i] = char.ToLowerInvariant(parts[i][0]) + parts[i][1..];
        }
        return string.Join("; ", parts);
    }
}
