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
    public static BundleManifest? FromJson(ReadOnlySpan<byte> json)
    {
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string[]>>(json);
            return read == null || read.Values.Any(v => v == null || v.Any(d => d == null)) ? null : new BundleManifest(read);
        }
        catch (JsonException)
        {
            return null;
        }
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
