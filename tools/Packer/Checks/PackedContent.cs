using System;
using System.Collections.Generic;
using Engine;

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
