namespace Common.HotFix;

/// <summary>The patch updater's error state, handed to the launcher's failure callback.</summary>
[Orvella.Lua.LuaPublished]
public enum ErrorCode
{
    /// <summary>Nothing to update: the server answered 202, or no patch is newer than the local version.</summary>
    Skip = 0,
    None = 1,
    GetRemoteVersionFailed = 2,
    GetPacketsListFailed = 3,
    RamSizeTooSmall = 4,
    DownloadFailed = 5,
    DownloadMD5CheckFailed = 6,
    UnzipFailed = 7,

    /// <summary>The server's build is newer than the app: a new app is needed.</summary>
    NeedDownloadApp = 8,
}
