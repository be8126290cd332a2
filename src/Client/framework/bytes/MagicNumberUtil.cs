/// <summary>Four one-byte characters packed so that the tag's little-endian bytes spell them.</summary>
public static class MagicNumberUtil
{
    public static uint generate(char c0, char c1, char c2, char c3) =>
        (uint)(byte)c0 | (uint)(byte)c1 << 8 | (uint)(byte)c2 << 16 | (uint)(byte)c3 << 24;

    /// <summary>"XMPS", 0x53504D58.</summary>
    public static uint generateSceneConfig() => generate('X', 'M', 'P', 'S');

    /// <summary>"UICM", 0x4D434955.</summary>
    public static uint generateUICommonConfig() => generate('U', 'I', 'C', 'M');
}
