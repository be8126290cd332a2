using System;
using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Orvella.Client.Tests")]

namespace Common.Utils;

/// <summary>
/// Where the file, copy and upload services write their lines. One seam, so that they follow the engine's
/// log wherever it goes; tests replace <see cref="Sink"/> to read what was written.
/// </summary>
internal static class UtilityLog
{
    public enum Kind
    {
        Info,
        Warning,
        Error,
    }

    public static Action<Kind, string> Sink = static (kind, text) => Console.Error.WriteLine(kind + ": " + text);

    public static void Info(string text) => Sink(Kind.Info, text);

    public static void Warning(string text) => Sink(Kind.Warning, text);

    public static void Error(string text) => Sink(Kind.Error, text);
}
