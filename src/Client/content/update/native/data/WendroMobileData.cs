using System;

namespace WendroMobile;

/// <summary>Makes a data manager over the SDK's packed archives from a JSON configuration.</summary>
public sealed class WendroMobileData
{
    /// <summary>Null when the library gives no manager or refuses the configuration.</summary>
    public WendroMobileDataMgrInterface? CreateDataMgr(string config)
    {
        var manager = new WendroMobileDataManager();
        if (manager.mDataManager == IntPtr.Zero)
        {
            return null;
        }

        var bytes = WendroNative.JsonAscii(config, out var length);
        if (WendroNative.Flag("InitDataManager", manager.mDataManager, length, bytes))
        {
            return manager;
        }

        manager.Dispose();
        return null;
    }
}

/// <summary>The data manager: hands out a reader, a query and a downloader over the same native manager.</summary>
public sealed class WendroMobileDataManager : WendroMobileDataMgrInterface, IDisposable
{
    public IntPtr mDataManager;

    public WendroMobileDataManager() => mDataManager = WendroNative.Handle("CreateDataManager");

    private bool Has => mDataManager != IntPtr.Zero;

    public bool Uninit() => Has && WendroNative.Flag("UnitDataManager", mDataManager);

    public WendroMobileDataReaderInterface GetDataReader() => new DataReader(Has ? WendroNative.Handle("GetDataReader", mDataManager) : IntPtr.Zero);

    public WendroMobileDownloaderInterface GetDataDownloader(bool openProgressCallBack = false)
        => new DataDownloader(Has ? WendroNative.Handle("GetDataDownloader", mDataManager, (byte)(openProgressCallBack ? 1 : 0)) : IntPtr.Zero);

    public WendroMobileDataQueryInterface GetDataQuery() => new DataQuery(Has ? WendroNative.Handle("GetDataQuery", mDataManager) : IntPtr.Zero);

    public uint MgrGetDataMgrLastError() => Has ? WendroNative.U32("GetLastDataMgrError", mDataManager) : 0;

    public ulong MgrGetMemorySize() => Has ? WendroNative.U64("GetDataMgrMemorySize", mDataManager) : 0;

    public bool PollCallBack() => Has && WendroNative.Flag("DataMgrPollCallback", mDataManager);

    /// <summary>Releases the native manager and zeroes the handle; the objects it handed out answer neutrally after.</summary>
    public void Dispose()
    {
        if (Has)
        {
            WendroNative.Call("ReleaseDataManager", mDataManager);
            mDataManager = IntPtr.Zero;
        }
    }
}

public sealed class DataReader(IntPtr handle) : WendroMobileDataReaderInterface
{
    public IntPtr mDataReader = handle;

    public bool Read(uint fileId, ulong offset, byte[] buff, ref uint readlength)
    {
        if (mDataReader == IntPtr.Zero || buff is null)
        {
            return false;
        }

        // The library takes the wanted length and gives back the length read, writing that many bytes into the
        // buffer: asked for more than the buffer holds it would write past it, and a length it answers past the
        // buffer would send the caller's copy past it too. Both are kept to the buffer.
        var room = (uint)buff.Length;
        var length = new uint[] { Math.Min(readlength, room) };
        var ok = WendroNative.Flag("Read", mDataReader, fileId, offset, buff, length);
        readlength = Math.Min(length[0], room);
        return ok;
    }

    public uint GetLastReaderError() => mDataReader == IntPtr.Zero ? 0 : WendroNative.U32("GetLastReaderError", mDataReader);
}
