namespace WendroMobile;

public interface WendroMobileDataMgrInterface
{
    bool Uninit();

    WendroMobileDataReaderInterface GetDataReader();

    WendroMobileDownloaderInterface GetDataDownloader(bool openProgressCallBack = false);

    WendroMobileDataQueryInterface GetDataQuery();

    uint MgrGetDataMgrLastError();

    ulong MgrGetMemorySize();

    bool PollCallBack();
}

public interface WendroMobileDataReaderInterface
{
    bool Read(uint fileId, ulong offset, byte[] buff, ref uint readlength);

    uint GetLastReaderError();
}

public interface WendroMobileDataQueryInterface
{
    string? GetFileName(uint fileId);

    uint GetFileId(string fileName);

    uint GetFileSize(uint fileId);

    bool IsFileReady(uint fileId);

    bool IsDirectory(uint fileId);

    uint WendroFindFirstFile(uint fileId, ref DataQuery.WENDRO_FIND_FILE_INFO info);

    bool WendroFindNextFile(uint findHandle, ref DataQuery.WENDRO_FIND_FILE_INFO info);

    bool WendroFindClose(uint findHandle);

    uint GetPkzPackagesInfo(ref DataQuery.WENDRO_PACKAGE_INFO info, uint count);

    uint GetLastDataQueryError();
}

public interface WendroMobileDownloaderInterface
{
    bool Init(WendroMobileDownloadCallbackInterface callback);

    bool StartDownload();

    bool PauseDownload();

    bool ResumeDownload();

    bool CancelDownload(uint taskId);

    uint GetDownloadSpeed();

    bool SetDownloadSpeed(uint downloadSpeed);

    bool DownloadPkzData(uint fileId, byte priority, ref uint taskId);

    bool DownloadLocalData(string downloadUrl, string savePath, byte priority, ref uint taskID, bool bDoBrokenResume);

    bool GetDownloadTaskInfo(uint taskId, ref DataDownloader.DownloadInfo downloadInfo);

    uint GetLastError();
}

/// <summary>Implemented by the user of a downloader.</summary>
public interface WendroMobileDownloadCallbackInterface
{
    void OnDownloadError(uint taskId, uint errorCode);

    void OnDownloadSuccess(uint taskId);

    void OnDownloadProgress(uint taskId, DataDownloader.DownloadInfo info);
}
