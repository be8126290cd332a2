using System.IO;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using WendroMobile;

namespace Nimbra.Marlo;

/// <summary>Which archive to open read-only, and its password (a setting of the caller, never logged).</summary>
public sealed class DataPKZInitInfo
{
    public bool isHasPwd;
    public string password = "";
    public ulong pkzFileSize;
    public string pkzpath = "";
    public string pkzname = "";
}

/// <summary>Read-only access to one of the SDK's packed archives.</summary>
public interface IMarloPKZDataInterface
{
    bool Init(DataPKZInitInfo info);

    bool Uninit();

    bool IsFileNewestInPKZ(string fileName);

    uint GetLastError();

    string? GetPKZPath(bool bPkzInAPK);

    string? GetFileName(uint fileId);

    uint GetFileId(string fileName);

    uint GetFileSize(uint fileId);

    bool IsDirectory(uint fileId);

    bool Read(uint fileId, ulong offsetInFile, byte[] buff, ref uint readlength);
}

public sealed class MarloPKZDataImp : IMarloPKZDataInterface
{
    private const uint Invalid = 4294967295;

    public WendroMobileData? mFactory;
    public WendroMobileDataMgrInterface? mgr;
    public WendroMobileDataReaderInterface? mReader;
    public WendroMobileDataQueryInterface? mFinder;
    public DataPKZInitInfo mInitinfo = new();

    public bool Init(DataPKZInitInfo info)
    {
        // Refused before the earlier open is let go: a missing description closed the archive that was open and
        // then raised a bare null reference.
        System.ArgumentNullException.ThrowIfNull(info);

        // An earlier open's manager goes first: overwritten, it stayed alive with its archive open, out of reach.
        Uninit();
        mFactory = new WendroMobileData();
        mInitinfo = new DataPKZInitInfo { pkzname = info.pkzname, pkzpath = info.pkzpath, pkzFileSize = info.pkzFileSize, isHasPwd = info.isHasPwd, password = info.password };
        mgr = mFactory.CreateDataMgr(Configuration(mInitinfo));
        if (mgr == null)
        {
            return false;
        }

        mReader = mgr.GetDataReader();
        mFinder = mgr.GetDataQuery();
        return mReader != null && mFinder != null;
    }

    /// <summary>The data manager's configuration for one archive; texts escaped as JSON strings.</summary>
    public static string Configuration(DataPKZInitInfo info)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.Default }))
        {
            json.WriteStartObject();
            json.WriteStartObject("pkz");
            json.WriteStartArray("filelist");
            json.WriteStartObject();
            json.WriteString("filemetaurl", "");
            json.WriteString("filename", info.pkzname);
            json.WriteString("filepath", info.pkzpath);
            json.WriteNumber("filesize", info.pkzFileSize);
            json.WriteBoolean("readonly", true);
            json.WriteString("resfilename", "");
            json.WriteString("url", info.pkzpath);
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteBoolean("haspkz", true);
            json.WriteStartObject("password");
            json.WriteBoolean("haspassword", info.isHasPwd);
            json.WriteString("value", info.password);
            json.WriteEndObject();
            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public bool Uninit()
    {
        if (mgr == null)
        {
            return false;
        }

        var ok = mgr.Uninit();
        (mgr as System.IDisposable)?.Dispose();
        mgr = null;
        mReader = null;
        mFinder = null;
        return ok;
    }

    public bool IsFileNewestInPKZ(string fileName) => true;

    public uint GetLastError() => mgr?.MgrGetDataMgrLastError() ?? Invalid;

    public string? GetPKZPath(bool bPkzInAPK) => MarloFunction.GetFirstExtractPkzPath(bPkzInAPK, true);

    public string? GetFileName(uint fileId) => mgr == null ? null : mFinder?.GetFileName(fileId);

    public uint GetFileId(string fileName) => mgr == null || mFinder == null ? Invalid : mFinder.GetFileId(fileName);

    public uint GetFileSize(uint fileId) => mgr == null || mFinder == null ? Invalid : mFinder.GetFileSize(fileId);

    public bool IsDirectory(uint fileId) => mgr != null && mFinder != null && mFinder.IsDirectory(fileId);

    public bool Read(uint fileId, ulong offsetInFile, byte[] buff, ref uint readlength)
        => mgr != null && mReader != null && mReader.Read(fileId, offsetInFile, buff, ref readlength);
}

public sealed class MarloPKZDataFactory
{
    public IMarloPKZDataInterface? mMarloDataPkzMgr;

    public IMarloPKZDataInterface CreateMarloDataMgr() => mMarloDataPkzMgr = new MarloPKZDataImp();
}
