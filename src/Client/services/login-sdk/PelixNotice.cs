namespace Nimbra.Pelix;

/// <summary>Notices of a group; the push service's results arrive on the same event, told apart by method.</summary>
[Orvella.Lua.LuaPublished]
public static class PelixNotice
{
    private static OnPelixRetEventHandler<PelixNoticeRet>? noticeRetEvent;

    public static event OnPelixRetEventHandler<PelixNoticeRet>? NoticeRetEvent
    {
        add => CloudEvents.Swap(ref noticeRetEvent, value, true);
        remove => CloudEvents.Swap(ref noticeRetEvent, value, false);
    }

    // Subscriptions last for the process; a fresh engine world (a test's) starts without them.
    static PelixNotice() => Engine.EngineStatics.Register(() => noticeRetEvent = null);

    /// <summary>The adapter's request identifier, or null when the call failed.</summary>
    public static string? LoadNoticeData(string? noticeGroup, string? language, int region, string? partition, string? extraJson) => PelixRequest.Run("LoadNoticeData", () =>
    {
        PelixLog.Log("LoadNoticeData noticeGroup=" + noticeGroup + " language=" + language + " region=" + region + " partition=" + partition + " extraJson=" + extraJson);
        return PelixNative.Text("loadNoticeDataAdapter", noticeGroup, language, region, partition, extraJson);
    }, null);

    internal static void OnNoticeRet(string? json) =>
        PelixResult.Raise(json, "OnNoticeRet  json= ", "No callback for NoticeRetEvent !", ref noticeRetEvent, j => new PelixNoticeRet(j));
}
