using System;
using System.Collections.Generic;
using Engine;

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

/// <summary>
/// The data manager: hands out a reader, a query and a downloader over the same native manager. Dropped without
/// <see cref="Dispose"/>, it releases the native manager when it is collected; the objects it handed out keep it
/// alive, since their handles belong to it, and it keeps the callback objects of its downloaders: the library calls
/// them while the manager lives and is polled, whether or not the caller still holds the downloader.
/// </summary>
public sealed class WendroMobileDataManager : WendroMobileDataMgrInterface, IDisposable
{
    public IntPtr mDataManager;

    // Taken with the handle: the finaliser runs at some later time, when the entry under that name may be another
    // library's, one that never issued this handle.
    private readonly NativeEntry? release = WendroNative.Releaser("ReleaseDataManager");
    private readonly List<DownloadCallBack> callbacks = new();

    public WendroMobileDataManager() => mDataManager = WendroNative.Handle("CreateDataManager");

    ~WendroMobileDataManager()
    {
        if (Has)
        {
            WendroNative.ReleaseFromFinaliser(release, mDataManager);
            mDataManager = IntPtr.Zero;
        }
    }

    private bool Has => mDataManager != IntPtr.Zero;

    public bool Uninit() => Has && WendroNative.Flag("UnitDataManager", mDataManager);

    public WendroMobileDataReaderInterface GetDataReader() => new DataReader(Has ? WendroNative.Handle("GetDataReader", mDataManager) : IntPtr.Zero) { owner = this };

    public WendroMobileDownloaderInterface GetDataDownloader(bool openProgressCallBack = false)
        => new DataDownloader(Has ? WendroNative.Handle("GetDataDownloader", mDataManager, (byte)(openProgressCallBack ? 1 : 0)) : IntPtr.Zero) { owner = this };

    public WendroMobileDataQueryInterface GetDataQuery() => new DataQuery(Has ? WendroNative.Handle("GetDataQuery", mDataManager) : IntPtr.Zero) { owner = this };

    public uint MgrGetDataMgrLastError() => Has ? WendroNative.U32("GetLastDataMgrError", mDataManager) : 0;

    public ulong MgrGetMemorySize() => Has ? WendroNative.U64("GetDataMgrMemorySize", mDataManager) : 0;

    /// <summary>Keeps a downloader's new callback object in place of the one it had.</summary>
    internal void Hold(DownloadCallBack? replaced, DownloadCallBack next)
    {
        lock (callbacks)
        {
            if (replaced is not null)
            {
                callbacks.Remove(replaced);
            }

            callbacks.Add(next);
        }
    }

    public bool PollCallBack() => Has && WendroNative.Flag("DataMgrPollCallback", mDataManager);

    /// <summary>Releases the native manager and zeroes the handle; the objects it handed out answer neutrally after.</summary>
    public void Dispose()
    {
        if (Has)
        {
            WendroNative.Call("ReleaseDataManager", mDataManager);
            mDataManager = IntPtr.Zero;
        }

        GC.SuppressFinalize(this);
    }
}

public sealed class DataReader(IntPtr handle) : WendroMobileDataReaderInterface
{
    public IntPtr mDataReader = handle;

    // The manager whose native reader this is, kept from collection (and release) while the reader is in use.
    internal WendroMobileDataManager? owner;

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
