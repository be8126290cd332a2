using System;

namespace WendroMobile;

/// <summary>Names, ids, sizes and directory listings of archived files; a zero handle answers neutrally.</summary>
public sealed partial class DataQuery(IntPtr handle) : WendroMobileDataQueryInterface
{
    public IntPtr mDataQuery = handle;

    // The manager whose native query this is, kept from collection (and release) while the query is in use.
    internal WendroMobileDataManager? owner;

    private bool Has => mDataQuery != IntPtr.Zero;

    public string? GetFileName(uint fileId) => Has ? WendroNative.Call("GetIFileName", mDataQuery, fileId) as string : null;

    public uint GetFileId(string fileName) => Has ? WendroNative.U32("GetIFileId", mDataQuery, WendroNative.Text(fileName, nameof(fileName))) : 0;

    public uint GetFileSize(uint fileId) => Has ? WendroNative.U32("GetIFileSize", mDataQuery, fileId) : 0;

    public bool IsFileReady(uint fileId) => Has && WendroNative.Flag("IsIFileReady", mDataQuery, fileId);

    public bool IsDirectory(uint fileId) => Has && WendroNative.Flag("IsIFileDir", mDataQuery, fileId);

    public uint WendroFindFirstFile(uint fileId, ref WENDRO_FIND_FILE_INFO info)
    {
        if (!Has)
        {
            return 0;
        }

        var record = new[] { info };
        var handle = WendroNative.U32("WendroFindFirstFile", mDataQuery, fileId, record);
        info = record[0];
        return handle;
    }

    public bool WendroFindNextFile(uint findHandle, ref WENDRO_FIND_FILE_INFO info)
    {
        if (!Has)
        {
            return false;
        }

        var record = new[] { info };
        var ok = WendroNative.Flag("WendroFindNextFile", mDataQuery, findHandle, record);
        info = record[0];
        return ok;
    }

    public bool WendroFindClose(uint findHandle) => Has && WendroNative.Flag("WendroFindClose", mDataQuery, findHandle);

    public uint GetPkzPackagesInfo(ref WENDRO_PACKAGE_INFO info, uint count)
    {
        if (!Has)
        {
            return 0;
        }

        // The caller hands one record: a count above one would let the library write the next ones past it.
        var record = new[] { info };
        var found = WendroNative.U32("GetPkzPackagesInfo", mDataQuery, record, Math.Min(count, 1u));
        info = record[0];
        return found;
    }

    public uint GetLastDataQueryError() => Has ? WendroNative.U32("GetLastDataQueryError", mDataQuery) : 0;
}
