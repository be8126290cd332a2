using System.Collections.Generic;

namespace Common.HotFix.Models;

/// <summary>The detail file "PatchDetails.json" inside each patch archive.</summary>
public sealed class PatchDetails
{
    /// <summary>Files the patch adds; the updater doesn't read them.</summary>
    public List<ResInfo> addList = new();

    /// <summary>Names relative to the patch folder that the patch removes.</summary>
    public List<string> deleteList = new();
}

/// <summary>One file a patch adds.</summary>
public sealed class ResInfo
{
    public uint version;
    public string resPath = "";
    public long size;
    public bool IsNative;
    public bool IsPermanent;
    public List<string> Assets = new();
    public List<string> Scenes = new();
}
