/// <summary>Four one-byte characters packed so that the tag's little-endian bytes spell them.</summary>
public static class MagicNumberUtil
{
    public static uint generate(char c0, char c1, char c2, char c3) =>
        Byte(c0, nameof(c0)) | Byte(c1, nameof(c1)) << 8 | Byte(c2, nameof(c2)) << 16 | Byte(c3, nameof(c3)) << 24;

    /// <summary>"XMPS", 0x53504D58.</summary>
    public static uint generateSceneConfig() => generate('X', 'M', 'P', 'S');

    /// <summary>"UICM", 0x4D434955.</summary>
    public static uint generateUICommonConfig() => generate('U', 'I', 'C', 'M');

    // A character past one byte lost its high bits and gave the tag of another: 'Ā' spelt a zero byte.
    private static uint Byte(char c, string name) => c <= '\u00FF'
        ? c
        : throw new System.ArgumentOutOfRangeException(name, "a tag's characters take one byte each, not U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
}
