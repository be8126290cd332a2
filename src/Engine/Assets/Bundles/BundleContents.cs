using System;
using System.Collections.Generic;

namespace Engine.Assets.Bundles;

/// <summary>The entries of one bundle file, held in memory: the file itself may be replaced while loaded.</summary>
public sealed class BundleContents
{
    private readonly Dictionary<string, ReadOnlyMemory<byte>> entries;

    internal BundleContents(Dictionary<string, ReadOnlyMemory<byte>> entries, IReadOnlyList<string> names)
    {
        this.entries = entries;
        Names = names;
    }

    /// <summary>Full asset paths in file order.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>Exact, case-sensitive lookup.</summary>
    public bool TryGet(string assetPath, out ReadOnlyMemory<byte> bytes) => entries.TryGetValue(assetPath, out bytes);

    public bool Contains(string assetPath) => entries.ContainsKey(assetPath);
}
