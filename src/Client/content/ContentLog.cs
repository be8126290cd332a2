using System;

namespace Common.Utils;

/// <summary>Where the content layer's failures are logged.</summary>
internal static class ContentLog
{
    public static void Error(string message) => Console.Error.WriteLine(message);

    public static void Info(string message) => Console.Error.WriteLine(message);
}
