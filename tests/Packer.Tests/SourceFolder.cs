/*
 * Gives a test its own directory under the system temp path, with input written below src and out
 * left for the packer to fill; disposing removes the whole tree.
 */
using System;
using System.IO;
using System.Text;

namespace Orvella.Packer.Tests;

/// <summary>A throw-away source folder that a test fills file by file.</summary>
internal sealed class SourceFolder : IDisposable
{
    public SourceFolder()
    {
        // The GUID keeps tests that run at the same time apart.
        Root = Path.Combine(Path.GetTempPath(), "orvella-pack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Source => Path.Combine(Root, "src");

    public string Out => Path.Combine(Root, "out");

    public SourceFolder Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public SourceFolder Write(string relative, byte[] bytes)
    {
        // Parent folders are created as needed, and an existing file is overwritten.
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public void Dispose()
    {
        try
        {
            // An IOException leaves the folder behind rather than failing the test.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
