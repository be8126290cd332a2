using System;
using System.IO;

namespace Orvella.Launcher.Tests;

/// <summary>The checkout these tests were built from: the folder above the test binaries that holds the solution.</summary>
internal static class Checkout
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvella.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no checkout above " + AppContext.BaseDirectory);
    }
}
