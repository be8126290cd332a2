using System;
using System.Collections.Generic;

namespace Res;

/// <summary>
/// The index of all content bundles: which bundle holds each asset, how each bundle file is enciphered, which
/// bundles stay loaded, the MD5 of every shipped bundle, the main manifest bundle and the Lua bundles. Built by
/// the packer, shipped in the package and replaced by patches; the client only reads it. Lookups are exact.
/// </summary>
public sealed partial class AbMap
{
    /// <summary>File name of the main manifest bundle.</summary>
    public string manifestName = "";

    /// <summary>Bundles that hold Lua scripts, in start-up load order.</summary>
    public List<string> luaabs = new();

    /// <summary>Full asset path (such as "Assets/RawResources/…") → bundle name.</summary>
    public Dictionary<string, string> abNameByAssetName = new(StringComparer.Ordinal);

    public Dictionary<string, AssetEntry> abInfoByAbName = new(StringComparer.Ordinal);

    /// <summary>Bundle name → MD5 of the bundle file as shipped, 32 lower-case hex digits.</summary>
    public Dictionary<string, string> md5ByAbName = new(StringComparer.Ordinal);

    public string ManifestFileName => manifestName;

    public AssetEntry? GetAssetEntry(string assetName)
        => abNameByAssetName.TryGetValue(assetName, out var bundle) ? GetAssetEntryByBundle(bundle) : null;

    public AssetEntry? GetAssetEntryByBundle(string bundleName)
        => abInfoByAbName.TryGetValue(bundleName, out var entry) ? entry : null;

    public bool IsPermanent(string bundleName) => GetAssetEntryByBundle(bundleName)?.permanent == true;

    /// <summary>One bundle's record.</summary>
    public sealed class AssetEntry
    {
        /// <summary>Recorded by the packer (the bundle's source folder); the client never reads it.</summary>
        public string path;

        /// <summary>File name relative to the patch folder and to the package's bundle folder.</summary>
        public string bundleName;

        /// <summary>0 plain, 1 rotate-and-XOR of the head of every 4096-byte read, 2 counter-mode AES.</summary>
        public byte encryptType;

        /// <summary>Once loaded blocking, the bundle is cached with release mode "never".</summary>
        public bool permanent;

        /// <summary>Stores the bundle name lower-cased; a map read from a file keeps names as stored.</summary>
        public AssetEntry(string path, string bundleName, byte encryptType, bool permanent)
        {
            this.path = path;
            this.bundleName = bundleName.ToLowerInvariant();
            this.encryptType = encryptType;
            this.permanent = permanent;
        }
    }
}
