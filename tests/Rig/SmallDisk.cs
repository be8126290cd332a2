using System;
using System.Diagnostics;
using System.IO;

namespace Orvella.Tests.Rig;

/// <summary>
/// A real small disk: a tmpfs of the given size mounted on a fresh folder, which a test can fill to the last byte
/// or turn read-only and back. Needs the right to mount (the test machines run as root); without it the test
/// fails with that reason rather than passing without a disk.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string filler;

    /// <param name="at">The folder to mount on, made when missing; a fresh one under the temporary folder when none.</param>
    public SmallDisk(string size = "4m", string? at = null)
    {
        Path = at ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvella-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        filler = System.IO.Path.Combine(Path, ".filler");
        Mount("-t", "tmpfs", "-o", "size=" + size, "tmpfs", Path);
    }

    public string Path { get; }

    /// <summary>Takes every free byte.</summary>
    public void Fill()
    {
        using var stream = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[64 * 1024];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
        }
        try
        {
            // What is left of the last block, byte by byte.
            while (true)
            {
                stream.WriteByte(0);
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Gives back what <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(filler);

    public void ReadOnly(bool readOnly) => Mount("-o", readOnly ? "remount,ro" : "remount,rw", Path);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }

    private static void Mount(params string[] args)
    {
        var (code, said) = Run("mount", args);
        if (code != 0) throw new InvalidOperationException("a small-disk test needs to mount a tmpfs (run as root): " + said);
    }

    private static (int Code, string Said) Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var said = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, said.Trim());
    }
}
