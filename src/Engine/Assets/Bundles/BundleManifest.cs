using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The dependency lists of every bundle, kept as the asset "AssetBundleManifest" of the main manifest bundle.
/// Transitive lists come in a stable order, dependencies of a dependency before it.
/// </summary>
public sealed class BundleManifest
{
    public const string AssetName = "AssetBundleManifest";

    private readonly Dictionary<string, string[]> direct;

    public BundleManifest(IReadOnlyDictionary<string, string[]> directDependencies)
    {
        ArgumentNullException.ThrowIfNull(directDependencies);
        direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (bundle, deps) in directDependencies.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            direct[bundle] = deps.ToArray();
        }
    }

    public string[] GetDirectDependencies(string bundle) => direct.TryGetValue(bundle, out var deps) ? deps.ToArray() : [];

    /// <summary>Every direct and indirect dependency, each once; a cycle is cut where it closes.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        Visit(bundle, seen, order);
        return order.ToArray();
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(direct);

    /// <summary>The manifest of a JSON object of bundle → direct dependencies; null when the bytes are not one.</summary>
    public static BundleManifest? FromJson(ReadOnlySpan<byte> json) => FromJson(json, out _);

    /// <summary>As <see cref="FromJson(ReadOnlySpan{byte})"/>, saying what is wrong with bytes that are no manifest and where.</summary>
    public static BundleManifest? FromJson(ReadOnlySpan<byte> json, out string? fault)
    {
        Dictionary<string, string[]>? read;
        try
        {
            read = JsonSerializer.Deserialize<Dictionary<string, string[]>>(json);
        }
        catch (JsonException e)
        {
            fault = "it is no JSON object of bundle names to lists of names (" + (e.Path is { Length: > 0 } at ? "at " + at + ", " : "") + "line " + (e.LineNumber + 1) + ", byte " + (e.BytePositionInLine + 1) + ")";
            return null;
        }

        if (read == null)
        {
            fault = "it is null, not an object of bundle names";
            return null;
        }

        foreach (var (bundle, deps) in read.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (deps == null || deps.Any(d => d == null))
            {
                fault = "bundle \"" + bundle + "\" has " + (deps == null ? "null for its list of dependencies" : "a null among its dependencies");
                return null;
            }
        }

        fault = null;
        return new BundleManifest(read);
    }

    private void Visit(string bundle, HashSet<string> seen, List<string> order)
    {
        if (!direct.TryGetValue(bundle, out var deps))
        {
            return;
        }

        foreach (var dep in deps)
        {
            if (seen.Add(dep))
            {
                Visit(dep, seen, order);
                order.Add(dep);
            }
        }
    }
}
