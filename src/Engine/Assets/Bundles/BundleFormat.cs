namespace Engine.Assets.Bundles;

/// <summary>
/// The bundle file. Little-endian throughout:
/// <code>
/// header   "OVBD" · u16 version (1) · u16 flags (0) · u32 entry count · u32 table length · u64 data length
/// table    per entry: u16 name length · UTF-8 full asset path · u64 offset into data · u64 length
/// data     the entries' bytes, back to back
/// trailer  SHA-256 of everything before it
/// </code>
/// Files are read once, from 0, in 4096-byte calls, and written likewise, because cipher 1 transforms the head of
/// every call: the stored form is only defined for that call pattern.
/// </summary>
public static class BundleFormat
{
    public const int ChunkSize = 4096;
    public const int HeaderSize = 24;
    public const int HashSize = 32;
    public const ushort Version = 1;
    public const int MaxNameBytes = 1024;

    /// <summary>No bundle is larger; a stream that goes on is refused instead of read into memory.</summary>
    public const long MaxBundleBytes = 1L << 30;

    public static readonly byte[] Magic = "OVBD"u8.ToArray();
}
