using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Engine;
using Engine.Rendering;

namespace Orvella.Packer.Checks;

/// <summary>What a pack will hold, as a check asks about it: is an asset path packed, or built into the system?</summary>
public sealed class PackedContent
{
    private readonly IReadOnlySet<string> assetPaths;
    private readonly Func<string, byte[]?> bytesOf;

    static PackedContent()
    {
        // The system's own resources register themselves where the code that loads them starts.
        UI.UIScene.RegisterBuiltins();
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ResourceTools).TypeHandle);
    }

    public PackedContent(IReadOnlySet<string> assetPaths, Func<string, byte[]?>? bytesOf = null)
    {
        this.assetPaths = assetPaths;
        this.bytesOf = bytesOf ?? (_ => null);
    }

    /// <summary>
    /// The shaders a material may name: those the game ships (the tables in the Shaders folder beside the
    /// program) and any this process has registered besides. Null where no such folder is at hand, and then
    /// shader names go unchecked.
    /// </summary>
    public IReadOnlySet<string>? ShaderNames { get; init; } =
        ShippedShaders.Value is { } shipped ? new HashSet<string>(shipped.Concat(ShaderCatalog.All.Select(d => d.Name)), StringComparer.Ordinal) : null;

    private static readonly Lazy<IReadOnlySet<string>?> ShippedShaders = new(() => ShaderNamesIn(Path.Combine(AppContext.BaseDirectory, "Shaders")));

    /// <summary>The names the shader tables of a folder give, or null when there is no such folder.</summary>
    public static IReadOnlySet<string>? ShaderNamesIn(string folder)
    {
        if (!Directory.Exists(folder))
            return null;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var table in Directory.GetFiles(folder, "*.shader.json"))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(table));
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                    names.Add(name.GetString()!);
            }
            catch (JsonException)
            {
                // A broken table fails where the game loads its shaders; here it only names nothing.
            }
        }
        return names;
    }

    /// <summary>A packed file's bytes by its full asset path, for checks that read one file together with others.</summary>
    public byte[]? BytesOf(string assetPath) => assetPaths.Contains(assetPath) ? bytesOf(assetPath) : null;

    /// <summary>A path as content files write it: below RawResources ("UI/x.png") or in full ("Assets/RawResources/UI/x.png").</summary>
    public bool Has(string path) =>
        assetPaths.Contains(path) || assetPaths.Contains(ContentPacker.RawPrefix + path) || BuiltinResources.Contains(path);

    /// <summary>The packed path nearest to a missing one, for a "did you mean".</summary>
    public string? Nearest(string path)
    {
        var full = path.StartsWith("Assets/", StringComparison.Ordinal) ? path : ContentPacker.RawPrefix + path;
        var found = NearestName.Find(full, assetPaths);
        if (found == null)
            return null;
        return path.StartsWith("Assets/", StringComparison.Ordinal) ? found : found.StartsWith(ContentPacker.RawPrefix, StringComparison.Ordinal) ? found[ContentPacker.RawPrefix.Length..] : found;
    }
}
