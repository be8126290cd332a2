/*
 * Builds a glTF document piece by piece in memory and saves it in one go. Floats, Indices and
 * Joints each append bytes to one shared buffer through View and record an accessor, whose index
 * the caller puts into the JSON it adds to the public lists. Image encodes a picture at once but
 * keeps it apart from the buffer. Write then joins everything into one JSON file, so all parts
 * must be added before it runs. It checks no cross-references between the parts.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using Engine;
using Engine.Rendering;

namespace Orvella.Tests.Rig;

/// <summary>
/// Writes small glTF (JSON) models by hand, in glTF's own terms (right-handed, v down, counter-clockwise fronts),
/// as an exporter would: with the buffer and pictures as data URIs, or as files beside the model. JSON parts are
/// added as text; the helpers append binary data and return the accessor's index.
/// </summary>
public sealed class GltfFixture
{
    /// <summary>
    /// Append-only: views already recorded hold byte offsets into it, so inserting or removing
    /// bytes would shift their data.
    /// </summary>
    private readonly List<byte> _buffer = new();
    private readonly List<string> _views = new();
    private readonly List<string> _accessors = new();
    private readonly List<(string Name, byte[] Png)> _images = new();

    /// <summary>
    /// An entry's position in its list is the index other parts refer to it by, so append and don't
    /// reorder.
    /// </summary>
    public List<string> Nodes { get; } = new();
    public List<string> Meshes { get; } = new();
    public List<string> Materials { get; } = new();
    public List<string> Textures { get; } = new();
    public List<string> Samplers { get; } = new();
    public List<string> Skins { get; } = new();
    public List<string> Animations { get; } = new();
    /// <summary>
    /// Indices into Nodes of the scene's roots; a child node is reached through its parent's
    /// "children" instead.
    /// </summary>
    public List<int> SceneNodes { get; } = new();
    public List<string> Extensions { get; } = new();

    /// <summary>
    /// Values are flat, one element after another, and their count should be a multiple of the
    /// type's width: six floats as VEC3 make a count of 2, while a remainder would be dropped from
    /// the count.
    /// </summary>
    public int Floats(IReadOnlyList<float> values, string type, bool bounds = false)
    {
        int width = type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT4" => 16, _ => throw new ArgumentException(type) };
        int view = View(values.SelectMany(BitConverter.GetBytes).ToArray());
        string extra = "";
        if (bounds)
        {
            // Bounds are per component, stepping by the width: VEC3 values 0, 5, 1, 2, 3, 4 give
            // min [0, 3, 1] and max [2, 5, 4].
            var min = new float[width];
            var max = new float[width];
            for (int c = 0; c < width; c++)
            {
                min[c] = float.MaxValue;
                max[c] = float.MinValue;
                for (int i = c; i < values.Count; i += width)
                {
                    min[c] = Math.Min(min[c], values[i]);
                    max[c] = Math.Max(max[c], values[i]);
                }
            }
            extra = $", \"min\": [{Join(min)}], \"max\": [{Join(max)}]";
        }
        _accessors.Add($"{{ \"bufferView\": {view}, \"componentType\": 5126, \"count\": {values.Count / width}, \"type\": \"{type}\"{extra} }}");
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Each index is stored in two bytes, so it must lie within 0 to 65535.
    /// </summary>
    public int Indices(IReadOnlyList<int> indices)
    {
        int view = View(indices.SelectMany(i => BitConverter.GetBytes((ushort)i)).ToArray());
        _accessors.Add($"{{ \"bufferView\": {view}, \"componentType\": 5123, \"count\": {indices.Count}, \"type\": \"SCALAR\" }}");
        return _accessors.Count - 1;
    }

    /// <summary>JOINTS_0 as unsigned bytes, four a vertex.</summary>
    public int Joints(IReadOnlyList<int> joints)
    {
        // One byte per joint limits values to 0 to 255; they index the skin's joint list, not
        // Nodes.
        int view = View(joints.Select(j => (byte)j).ToArray());
        _accessors.Add($"{{ \"bufferView\": {view}, \"componentType\": 5121, \"count\": {joints.Count / 4}, \"type\": \"VEC4\" }}");
        return _accessors.Count - 1;
    }

    /// <summary>A PNG of the picture given rows top first, as image files are; returns the image's index.</summary>
    public int Image(string fileName, int width, int height, Func<int, int, Color32> pixelAtTopLeft)
    {
        var rows = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // The codec takes rows bottom first.
                rows[(height - 1 - y) * width + x] = pixelAtTopLeft(x, y);
            }
        }
        // The name matters only when Write saves pictures as files; inline output leaves it out.
        _images.Add((fileName, ImageCodec.EncodePng(width, height, rows)));
        return _images.Count - 1;
    }

    /// <summary>
    /// Pads the buffer to a multiple of four first, because glTF wants accessor data aligned to its
    /// component size. After 6 bytes of indices, two zeros follow and the next view starts at 8;
    /// the padding belongs to no view's length.
    /// </summary>
    private int View(byte[] bytes)
    {
        while (_buffer.Count % 4 != 0) _buffer.Add(0);
        _views.Add($"{{ \"buffer\": 0, \"byteOffset\": {_buffer.Count}, \"byteLength\": {bytes.Length} }}");
        _buffer.AddRange(bytes);
        return _views.Count - 1;
    }

    /// <summary>
    /// Writes <paramref name="file"/> (a path ending in .gltf). With <paramref name="bufferUri"/> the buffer goes to
    /// that relative URI and each picture to <paramref name="imageFolder"/> + its name (percent-escaped in the URI);
    /// without, everything is inline.
    /// </summary>
    public void Write(string file, string? bufferUri = null, string imageFolder = "")
    {
        string folder = Path.GetDirectoryName(file)!;
        Directory.CreateDirectory(folder);
        string bufferRef;
        if (bufferUri is null)
        {
            bufferRef = "data:application/octet-stream;base64," + Convert.ToBase64String(_buffer.ToArray());
        }
        else
        {
            // The URI stays escaped in the JSON but names the file unescaped: "my%20data.bin" is
            // saved as "my data.bin".
            WriteBeside(folder, Uri.UnescapeDataString(bufferUri), _buffer.ToArray());
            bufferRef = bufferUri;
        }
        var images = new List<string>();
        foreach (var (name, png) in _images)
        {
            if (bufferUri is null)
            {
                images.Add($"{{ \"uri\": \"data:image/png;base64,{Convert.ToBase64String(png)}\" }}");
            }
            else
            {
                WriteBeside(folder, imageFolder + name, png);
                // Only the name is escaped; the folder goes in as given, so its slashes survive
                // and it must already be valid in a URI.
                images.Add($"{{ \"uri\": \"{imageFolder + Uri.EscapeDataString(name)}\" }}");
            }
        }
        var json = new StringBuilder();
        json.Append("{ \"asset\": { \"version\": \"2.0\", \"generator\": \"test fixture\" },\n");
        // Extensions holds bare names, quoted here, unlike the lists of ready JSON.
        if (Extensions.Count > 0) json.Append($"  \"extensionsUsed\": [{string.Join(", ", Extensions.Select(e => "\"" + e + "\""))}],\n");
        json.Append($"  \"scene\": 0, \"scenes\": [{{ \"nodes\": [{string.Join(", ", SceneNodes)}] }}],\n");
        Section(json, "nodes", Nodes);
        Section(json, "meshes", Meshes);
        Section(json, "materials", Materials);
        Section(json, "textures", Textures);
        Section(json, "samplers", Samplers);
        Section(json, "images", images);
        Section(json, "skins", Skins);
        Section(json, "animations", Animations);
        Section(json, "accessors", _accessors);
        Section(json, "bufferViews", _views);
        // Comes last because it closes the root object: every section before it ends in a comma.
        json.Append($"  \"buffers\": [{{ \"byteLength\": {_buffer.Count}, \"uri\": \"{bufferRef}\" }}] }}\n");
        File.WriteAllText(file, json.ToString());
    }

    /// <summary>
    /// The relative path may climb with "..", and missing folders are made.
    /// </summary>
    private static void WriteBeside(string folder, string relative, byte[] bytes)
    {
        string path = Path.GetFullPath(Path.Combine(folder, relative));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Leaves out an empty list altogether, as glTF doesn't allow empty arrays here.
    /// </summary>
    private static void Section(StringBuilder json, string name, List<string> items)
    {
        if (items.Count > 0) json.Append($"  \"{name}\": [\n    {string.Join(",\n    ", items)} ],\n");
    }

    /// <summary>
    /// Invariant culture keeps the decimal point; a comma culture would turn 0.5 into "0,5", two
    /// JSON numbers.
    /// </summary>
    public static string Join(IEnumerable<float> values) => string.Join(", ", values.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));
}
