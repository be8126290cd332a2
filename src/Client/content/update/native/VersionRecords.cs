using System.Runtime.InteropServices;

namespace WendroMobile;

/// <summary>The program part of a version: three numbers.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct PROGRAMMEVERSION
{
    public ushort MajorVersion_Number;
    public ushort MinorVersion_Number;
    public ushort Revision_Number;
}

[StructLayout(LayoutKind.Sequential)]
public struct DATAVERSION
{
    public ushort DataVersion;
}

[StructLayout(LayoutKind.Sequential)]
public struct APPVERSION
{
    public PROGRAMMEVERSION programmeVersion;
    public DATAVERSION dataVersion;
}

/// <summary>A version notice as the library lays it out: 24 bytes, little-endian, natural alignment.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct VERSIONINFO
{
    public byte isAppUpdating;

    /// <summary>Not 0: an update is needed.</summary>
    public byte isNeedUpdating;

    /// <summary>Not 0: the update is forced.</summary>
    public byte isForcedUpdating;
    public APPVERSION newAppVersion;

    /// <summary>Bytes to download.</summary>
    public ulong needDownloadSize;
}
