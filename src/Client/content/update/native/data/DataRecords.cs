using System.Runtime.InteropServices;

namespace WendroMobile;

public partial class DataDownloader
{
    /// <summary>A download task's counters, in the library's field order.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct DownloadInfo
    {
        public ulong needDownloadSize;
        public ulong downloadSize;
        public ulong fileSize;
    }
}

public partial class DataQuery
{
    /// <summary>One directory entry of an archive.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct WENDRO_FIND_FILE_INFO
    {
        public uint fileId;
        public uint fileSize;
        public byte isDirectory;
    }

    /// <summary>One archive package: two inline zero-terminated texts of 260 bytes and its sizes; 536 bytes in all.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct WENDRO_PACKAGE_INFO
    {
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 260)]
        public byte[] szPackageName;

        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 260)]
        public byte[] szPackageFilePath;
        public ulong currentSize;
        public ulong totalSize;
    }
}
