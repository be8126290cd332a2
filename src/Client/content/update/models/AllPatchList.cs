using System.Collections.Generic;

namespace Common.HotFix.Models;

/// <summary>The patch server's list of every patch of a channel and platform, in ascending version.</summary>
public sealed class AllPatchList
{
    public List<PatchInfo>? patches;

    /// <summary>Not read by the client.</summary>
    public int channel;

    /// <summary>Not read by the client.</summary>
    public int platform;
}

/// <summary>One patch archive on the server.</summary>
public sealed class PatchInfo
{
    /// <summary>File name of the archive on the server and in the download cache; never a path.</summary>
    public string patchName = "";

    /// <summary>The resource version reached once this patch is applied.</summary>
    public uint version;

    /// <summary>MD5 of the archive, 32 hexadecimal digits in either case.</summary>
    public string md5 = "";

    /// <summary>Archive size in bytes; the picker lowers it by what the download cache already holds.</summary>
    public long patchSize;

    public long unzipSize;

    public int fileNum;

    /// <summary>Free text; not read by the client.</summary>
    public string extra = "";
}
