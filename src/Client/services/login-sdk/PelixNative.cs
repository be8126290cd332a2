using Engine;
using Orvella.Client.Services;

namespace Nimbra.Pelix;

/// <summary>
/// Calls into the login SDK's adapter library by entry name. Texts cross as text, booleans as 32-bit 0 or 1 and
/// come back true for any non-zero answer, texts as text or nothing; a missing entry fails that call as not supported, naming it.
/// </summary>
internal static class PelixNative
{
    public static void Call(string entry, params object?[] args) => Invoke(entry, args);

    /// <summary>A text answer; anything else is the adapter's fault, raised naming the entry rather than read as none.</summary>
    public static string? Text(string entry, params object?[] args) => PlatformAnswer.Text(Invoke(entry, args), Pelix.LibName + "." + entry);

    /// <summary>
    /// A boolean answer, any non-zero whole number being true. Nothing, a fraction or a text in its place is the
    /// adapter's fault, raised naming the entry: nothing used to read as false without a word, a fraction as false.
    /// </summary>
    public static bool Bool(string entry, params object?[] args) => PlatformAnswer.Flag(Invoke(entry, args), Pelix.LibName + "." + entry);

    public static int Flag(bool b) => b ? 1 : 0;

    private static object? Invoke(string entry, object?[] args) => NativeRegistry.Call(Pelix.LibName, entry, args);
}
