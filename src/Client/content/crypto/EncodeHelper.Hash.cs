using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Kitbay;

namespace Common.Utils;

public static partial class EncodeHelper
{
    /// <summary>MD5 of a file as 32 lower-case hex digits; a file that can't be read is logged and gives null.</summary>
    public static string? GetMd5(string filename)
    {
        try
        {
            // A pipe, socket or device is listed as a file: opening a pipe waited for a writer, and the caller with it.
            if (Engine.FileKinds.IsNoRegularFile(filename))
            {
                throw new IOException("it is a pipe, socket or device, not a file");
            }

            using var file = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
            return FormatMD5(MD5.HashData(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // One line naming the file: a missing or unreadable file is an ordinary answer here, not a crash.
            PlatformLog.Error("GetMd5 of " + (filename ?? "(no file name)") + " failed: " + Engine.DiskErrors.Reason(e));
            return null;
        }
    }

    /// <summary>The bytes as lower-case hex, two digits each, no separators.</summary>
    public static string FormatMD5(byte[] data) => Convert.ToHexStringLower(data);

    /// <summary>MD5 of the UTF-8 bytes of a text as 32 lower-case hex digits.</summary>
    public static string MD5Hash(string input) => FormatMD5(MD5.HashData(Encoding.UTF8.GetBytes(input)));
}
