using System;
using System.IO;

namespace Orvella.Client.Tests.Framework;

/// <summary>A fresh folder under the system's temporary folder, deleted with everything in it on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvella-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a file of <paramref name="size"/> bytes (or the given text) and returns its path.</summary>
    public string File(string relative, int size = 10, string? text = null)
    {
        var path = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        if (text != null)
        {
            System.IO.File.WriteAllText(path, text);
        }
        else
        {
            var bytes = new byte[size];
            new Random(size).NextBytes(bytes);
            System.IO.File.WriteAllBytes(path, bytes);
        }

        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
