namespace Nimbra.Pelix;

/// <summary>Friend and share requests; answers come back on two events.</summary>
[Orvella.Lua.LuaPublished]
public static class PelixFriend
{
    private static OnPelixRetEventHandler<PelixBaseRet>? friendRetEvent;

    public static event OnPelixRetEventHandler<PelixBaseRet>? FriendRetEvent
    {
        add => CloudEvents.Swap(ref friendRetEvent, value, true);
        remove => CloudEvents.Swap(ref friendRetEvent, value, false);
    }

    private static OnPelixRetEventHandler<PelixFriendRet>? quereyFriendEvent;

    public static event OnPelixRetEventHandler<PelixFriendRet>? QuereyFriendEvent
    {
        add => CloudEvents.Swap(ref quereyFriendEvent, value, true);
        remove => CloudEvents.Swap(ref quereyFriendEvent, value, false);
    }

    // Subscriptions last for the process; a fresh engine world (a test's) starts without them.
    static PelixFriend() => Engine.EngineStatics.Register(() =>
    {
        friendRetEvent = null;
        quereyFriendEvent = null;
    });

    public static void SendMessage(PelixFriendReqInfo? info, string? channel) => Send("SendMessage", "sendMessageAdapter", info, channel);

    public static void Share(PelixFriendReqInfo? info, string? channel) => Send("Share", "shareAdapter", info, channel);

    public static void AddFriend(PelixFriendReqInfo? info, string? channel) => Send("AddFriend", "addFriendAdapter", info, channel);

    public static void QueryFriends(int page, int count, bool isInGame, string? channel, string? subChannel, string? extraJson) => PelixRequest.Run("QueryFriends", () =>
    {
        PelixLog.Log("QueryFriends page=" + page + " count=" + count + " isInGame=" + isInGame + " channel=" + channel + " subChannel=" + subChannel + " extraJson=" + extraJson);
        PelixNative.Call("queryFriendsAdapter", page, count, PelixNative.Flag(isInGame), channel, subChannel, extraJson);
    });

    private static void Send(string label, string entry, PelixFriendReqInfo? info, string? channel) => PelixRequest.Run(label, () =>
    {
        var json = PelixRequest.Json(info);
        PelixLog.Log(label + " infoJson=" + json + " channel=" + channel);
        PelixNative.Call(entry, json, channel);
    });

    internal static void OnFriendMessage(string? json) =>
        PelixResult.Raise(json, "OnFriendMessage json= ", "No callback for FriendRetEvent !", ref friendRetEvent, j => new PelixBaseRet(j));

    internal static void OnFriendQueryFriend(string? json) =>
        PelixResult.Raise(json, "OnFriendQueryFriend json= ", "No callback for QuereyFriendEvent !", ref quereyFriendEvent, j => new PelixFriendRet(j));
}

/// <summary>Request kinds the adapter understands.</summary>
public enum FriendReqType
{
    Friend_REQ_TEXT = 10000,
    Friend_REQ_LINK = 10001,
    Friend_REQ_IMG = 10002,
    Friend_REQ_INVITE = 10003,
    Friend_REQ_MUSIC = 10004,
    Friend_REQ_VIDEO = 10005,
    Friend_REQ_MINI_APP = 10006,
    FRIEND_REQ_PULL_UP_MINI_APP = 10007,
    Friend_REQ_ARK = 10008,
    Friend_REQ_OPEN_BUSINESS_VIEW = 10009,
    Friend_REQ_TEXT_SILENT = 20000,
    Friend_REQ_LINK_SILENT = 20001,
    Friend_REQ_IMG_SILENT = 20002,
    Friend_REQ_INVITE_SILENT = 20003,
    Friend_REQ_MUSIC_SILENT = 20004,
    Friend_REQ_VIDEO_SILENT = 20005,
    Friend_REQ_MINI_APP_SILENT = 20006,
}
