namespace Nimbra.Pelix;

/// <summary>Group services keyed by a union (guild) id.</summary>
public static class PelixGroup
{
    private static OnPelixRetEventHandler<PelixGroupRet>? groupRetEvent;

    public static event OnPelixRetEventHandler<PelixGroupRet>? GroupRetEvent
    {
        add => CloudEvents.Swap(ref groupRetEvent, value, true);
        remove => CloudEvents.Swap(ref groupRetEvent, value, false);
    }

    // Subscriptions last for the process; a fresh engine world (a test's) starts without them.
    static PelixGroup() => Engine.EngineStatics.Register(() => groupRetEvent = null);

    public static void CreateGroup(string? unionID, string? unionName, string? roleName, string? zoneID, string? roleID, string? extraJson) =>
        Ask("CreateGroup", "createGroupAdapter", "CreateGroup  unionID=" + unionID + " unionName=" + unionName + " roleName=" + roleName + " zoneID=" + zoneID + " roleID=" + roleID + " extraJson=" + extraJson,
            unionID, unionName, roleName, zoneID, roleID, extraJson);

    public static void BindGroup(string? unionID, string? zoneID, string? roleID, string? groupID, string? groupName, string? extraJson) =>
        Ask("BindGroup", "bindGroupAdapter", "BindGroup  unionID=" + unionID + " zoneID=" + zoneID + " roleID=" + roleID + " groupID=" + groupID + " groupName=" + groupName + " extraJson=" + extraJson,
            unionID, zoneID, roleID, groupID, groupName, extraJson);

    public static void UnbindGroup(string? unionID, string? unionName, string? zoneID, string? roleID, string? extraJson) =>
        Ask("UnbindGroup", "unbindGroupAdapter", "UnbindGroup  unionID=" + unionID + " unionName=" + unionName + " zoneID=" + zoneID + " roleID=" + roleID + " extraJson=" + extraJson,
            unionID, unionName, zoneID, roleID, extraJson);

    public static void RemindToBindGroup(string? unionID, string? zoneID, string? roleID, string? roleName, string? leaderOpenID, string? leaderRoleID, string? extraJson) =>
        Ask("RemindToBindGroup", "remindToBindGroupAdapter", "RemindToBindGroup  unionID=" + unionID + " zoneID=" + zoneID + " roleID=" + roleID + " roleName=" + roleName + " leaderOpenID=" + leaderOpenID + " leaderRoleID=" + leaderRoleID + " extraJson=" + extraJson,
            unionID, zoneID, roleID, roleName, leaderOpenID, leaderRoleID, extraJson);

    public static void GetGroupList() => Ask("GetGroupList", "getGroupListAdapter", "GetGroupList");

    public static void GetGroupState(string? unionID, string? zoneID, string? extraJson) =>
        Ask("GetGroupState", "getGroupStateAdapter", "GetGroupState  unionID=" + unionID + " zoneID=" + zoneID + " extraJson=" + extraJson, unionID, zoneID, extraJson);

    public static void GetGroupRelation(string? targetID, string? extraJson) =>
        Ask("GetGroupRelation", "getGroupRelationAdapter", "GetGroupRelation  targetID=" + targetID + " extraJson=" + extraJson, targetID, extraJson);

    public static void JoinGroup(string? unionID, string? zoneID, string? roleID, string? groupID, string? extraJson) =>
        Ask("JoinGroup", "joinGroupAdapter", "JoinGroup  unionID=" + unionID + " zoneID=" + zoneID + " roleID=" + roleID + " groupID=" + groupID + " extraJson=" + extraJson,
            unionID, zoneID, roleID, groupID, extraJson);

    public static void SendGroupMessage(PelixGroupMessage? groupMessage, string? unionID) => PelixRequest.Run("SendGroupMessage", () =>
    {
        var json = PelixRequest.Json(groupMessage);
        PelixLog.Log("SendGroupMessage  groupMessageJson=" + json + " unionID=" + unionID);
        PelixNative.Call("sendGroupMessageAdapter", json, unionID);
    });

    private static void Ask(string label, string entry, string startLine, params object?[] args) => PelixRequest.Run(label, () =>
    {
        PelixLog.Log(startLine);
        PelixNative.Call(entry, args);
    });

    internal static void OnGroupRet(string? json) =>
        PelixResult.Raise(json, "OnGroupRet json= ", "No callback for GroupRet !", ref groupRetEvent, j => new PelixGroupRet(j));
}
