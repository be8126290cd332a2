using System;

namespace Engine;

/// <summary>What kind of thing a listed path is, as the disk has it.</summary>
public static class FileKinds
{
    /// <summary>
    /// True for a pipe, socket or device, which a folder lists among its files: opening a pipe waits for a writer.
    /// Told by the disk on Linux only; elsewhere, and where it cannot tell, every listed file is taken for a regular one.
    /// </summary>
    public static bool IsNoRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        const int CurrentFolder = -100;
        const uint TypeOnly = 0x1;
        var status = new byte[256];
        try
        {
            if (statx(CurrentFolder, path, 0, TypeOnly, status) != 0)
            {
                return false;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library too old to tell: the file is taken as it is listed.
            return false;
        }

        var mode = BitConverter.ToUInt16(status, 28);
        return (mode & 0xF000) != 0x8000;
    }

    /// <summary>
    /// Whether a file to read stands at <paramref name="path"/>: false where there is none, and where a pipe, socket or
    /// device stands, which is logged by <paramref name="shown"/>, since reading it would wait for a writer.
    /// </summary>
    internal static bool IsFileToRead([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? path, string shown)
    {
        if (path is null || !System.IO.File.Exists(path)) return false;
        if (!IsNoRegularFile(path)) return true;
        Log.Error(shown + ": not a file but a pipe, socket or device");
        return false;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string pathname, int flags, uint mask, byte[] statxbuf);
}
