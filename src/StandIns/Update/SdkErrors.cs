using System.IO;

namespace Orvella.StandIns.Update;

/// <summary>
/// The library's error codes the stand-in reports: second module in bits 26–29, first module 23–25, inside type
/// 20–22 and the code in 0–19, so that the game classifies each as the fault it is.
/// </summary>
internal static class SdkErrors
{
    /// <summary>A download that found no server: inside type 1, download type 2.</summary>
    public static readonly uint Network = Code(0, 1, 1, (2 << 16) | 7);

    /// <summary>A download that stalled: inside type 1, download type 1.</summary>
    public static readonly uint Timeout = Code(0, 1, 1, (1 << 16) | 110);

    /// <summary>A file that failed its MD5: an archive error.</summary>
    public static readonly uint Corrupt = Code(0, 1, 4, 5);

    /// <summary>A configuration the version manager can't run: a version-manager module error.</summary>
    public static readonly uint Config = Code(1, 2, 3, 1);

    /// <summary>A listing it can't read: a full-difference update error.</summary>
    public static readonly uint Unsure = Code(6, 2, 3, 1);

    /// <summary>Not enough free space for the download: a system error, "no space left".</summary>
    public static readonly uint NoSpace = Code(0, 1, 2, 28);

    /// <summary>A path the system refused to write: a system error, "permission denied".</summary>
    public static readonly uint Refused = Code(0, 1, 2, 13);

    /// <summary>A system error; no space left is 28.</summary>
    public static uint FromIo(IOException e) => Code(0, 1, 2, (e.HResult & 0xFFFF) == 28 || e.Message.Contains("No space", System.StringComparison.Ordinal) ? 28 : 5);

    private static uint Code(int second, int first, int inside, int code)
        => (uint)(((second & 0xF) << 26) | ((first & 0x7) << 23) | ((inside & 0x7) << 20) | (code & 0xFFFFF));
}
