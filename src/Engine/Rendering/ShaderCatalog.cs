using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Engine.Text;

namespace Engine.Rendering;

/// <summary>
/// The shaders this run knows. Each is a pair of files in a shader folder: NAME.glsl (the program)
/// and NAME.shader.json (its name, render state and property table). Adding a shader is adding the pair.
/// </summary>
public static class ShaderCatalog
{
    private static readonly Dictionary<string, ShaderDefinition> Definitions = new(StringComparer.Ordinal);

    public static IEnumerable<ShaderDefinition> All => Definitions.Values;

    public static ShaderDefinition? Get(string shaderName) => Definitions.TryGetValue(shaderName, out var d) ? d : null;

    public static void Register(ShaderDefinition definition)
    {
        Definitions[definition.Name] = definition;
        Shader.Refresh(definition);
    }

    /// <summary>Loads every table in the folder. A broken pair throws, naming the file and the field.</summary>
    public static int LoadFolder(string folder)
    {
        // Said in the catalogue's words: the runtime's own text names only a "part of the path".
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"ShaderCatalog.LoadFolder: no shader folder is at {Path.GetFullPath(folder)}");
        }
        int n = 0;
        foreach (string table in Directory.GetFiles(folder, "*.shader.json"))
        {
            Register(Read(table));
            n++;
        }
        return n;
    }

    /// <summary>The program is NAME.glsl beside the table, or the one its "program" field names (shared by variants).</summary>
    public static ShaderDefinition Read(string tablePath)
    {
        string file = Path.GetFileName(tablePath);
        string folder = Path.GetDirectoryName(Path.GetFullPath(tablePath))!;
        JsonDocument doc;
        string? text = null;
        try
        {
            text = File.ReadAllText(tablePath);
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{file}: {JsonFault.Describe(e, text)}", e);
        }
        using (doc)
        {
            // Only a table named NAME.shader.json has a program by its name; another one must name its program, or
            // the cut of its name failed in the runtime's words.
            const string Suffix = ".shader.json";
            string? program = file.EndsWith(Suffix, StringComparison.Ordinal) ? file[..^Suffix.Length] + ".glsl" : null;
            if (doc.RootElement.TryGetProperty("program", out var pr))
            {
                program = pr.GetString() ?? "";
                // The program must sit in the same folder: a table names a file, never a path.
                if (program.Length == 0 || Path.GetFileName(program) != program)
                {
                    throw new FormatException($"{file}: field \"program\" must be a file name in the same folder");
                }
            }
            if (program == null)
            {
                throw new FormatException($"{file}: field \"program\" is missing, and the name is not NAME.shader.json to give it");
            }
            string glslPath = Path.Combine(folder, program);
            if (!File.Exists(glslPath))
            {
                throw new FormatException($"{file}: field \"program\": {program} is missing");
            }
            return Parse(file, doc.RootElement, program, File.ReadAllText(glslPath));
        }
    }

    public static ShaderDefinition Parse(string file, JsonElement root, string sourceFile, string source)
    {
        string shaderName = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : throw new FormatException($"{file}: field \"name\" is missing");
        int queue = RenderQueue.Geometry;
        if (root.TryGetProperty("queue", out var q))
        {
            try
            {
                // The value at fault by its start when long; and a queue that is neither a number nor a text (a list,
                // true) is refused as one, not in the reader's words without the file.
                queue = q.ValueKind == JsonValueKind.Number
                    ? q.TryGetInt32(out var number) ? number : throw new FormatException(JsonFault.Shown(q) + " is no whole number")
                    : q.ValueKind == JsonValueKind.String && RenderQueue.TryParse(q.GetString()!, out var band) ? band
                    : throw new FormatException(JsonFault.Shown(q) + " is no render queue: " + RenderQueue.Choices);
            }
            catch (FormatException e)
            {
                throw new FormatException($"{file}: field \"queue\": {e.Message}", e);
            }
        }
        var blend = root.TryGetProperty("blend", out var b) ? ParseEnum<BlendMode>(file, "blend", b) : BlendMode.Opaque;
        var cull = root.TryGetProperty("cull", out var c) ? ParseEnum<CullMode>(file, "cull", c) : CullMode.Back;
        bool zwrite = !root.TryGetProperty("zWrite", out var z) ? blend == BlendMode.Opaque
            : z.ValueKind is JsonValueKind.True or JsonValueKind.False ? z.GetBoolean()
            : throw new FormatException($"{file}: field \"zWrite\" must be true or false, not {JsonFault.Shown(z)}");
        var props = new List<ShaderProperty>();
        if (root.TryGetProperty("properties", out var ps))
        {
            if (ps.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"{file}: field \"properties\" must be an object of property names, not {JsonFault.Shown(ps)}");
            }
            foreach (var p in ps.EnumerateObject())
            {
                props.Add(ParseProperty(file, p));
            }
        }
        return new ShaderDefinition(shaderName, props, queue, blend, zwrite, cull, CountPasses(source), sourceFile, source);
    }

    private static ShaderProperty ParseProperty(string file, JsonProperty p)
    {
        string field = "properties." + p.Name;
        if (p.Value.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{file}: field \"{field}\" must be an object with a type, not {JsonFault.Shown(p.Value)}");
        }
        if (!p.Value.TryGetProperty("type", out var t))
        {
            throw new FormatException($"{file}: field \"{field}.type\" is missing");
        }
        var type = ParseEnum<ShaderPropertyType>(file, field + ".type", t);
        var vec = new Vector4(0, 0, 0, 0);
        string tex = "white";
        if (p.Value.TryGetProperty("default", out var d))
        {
            try
            {
                switch (d.ValueKind)
                {
                    case JsonValueKind.Number:
                        vec = new Vector4(d.GetSingle(), 0, 0, 0);
                        break;
                    case JsonValueKind.Array:
                        var f = new float[4];
                        int i = 0;
                        foreach (var e in d.EnumerateArray())
                        {
                            f[i++] = e.GetSingle();
                        }
                        vec = new Vector4(f[0], f[1], f[2], f[3]);
                        break;
                    case JsonValueKind.String:
                        tex = d.GetString()!;
                        break;
                    default:
                        // A true, an object or a null is no default: passed over, the property would start at zero.
                        throw new FormatException(d.ValueKind.ToString());
                }
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or IndexOutOfRangeException)
            {
                throw new FormatException($"{file}: field \"{field}.default\" is not a number, a list of up to 4 or a texture name", e);
            }
        }
        else if (type == ShaderPropertyType.Color)
        {
            vec = new Vector4(1, 1, 1, 1);
        }
        return new ShaderProperty(p.Name, type, vec, tex);
    }

    private static T ParseEnum<T>(string file, string field, JsonElement e) where T : struct, Enum =>
        e.ValueKind == JsonValueKind.String && Enum.TryParse<T>(e.GetString(), true, out var v)
            ? v
            : throw new FormatException($"{file}: field \"{field}\" must be one of {string.Join(", ", Enum.GetNames<T>())}");

    private static List<string> CountPasses(string source)
    {
        var passes = new List<string>();
        foreach (string raw in source.Split('\n'))
        {
            string line = raw.Trim();
            if (line.StartsWith("#pass", StringComparison.Ordinal))
            {
                passes.Add(line.Length > 5 ? line[5..].Trim() : passes.Count.ToString(CultureInfo.InvariantCulture));
            }
        }
        if (passes.Count == 0)
        {
            passes.Add("0");
        }
        return passes;
    }

    public static void ResetStatics() => Definitions.Clear();
}
