/*
 * Seeds a message registry with the ids that must be known before the server's table arrives.
 * MsgService adds the pairs of Fixed to a new TerrelMsgDefined through AddMsgDefined, which
 * accepts 0 to 65535. The constants only supply the numbers; the name in the pair is what binds an
 * id to a record, because the registry finds the type by its short class name. A pair whose name
 * matches no loaded type is registered as Raw.
 */
namespace Vortan;

/// <summary>The message ids fixed in the client; the server's id table adds the rest after connecting.</summary>
public static class MsgConst
{
    /// <summary>
    /// A constant registers nothing until it is paired in Fixed. Ids must stay distinct: a second
    /// pair with id 45 would take over the lookup by id, while "EnterSpace" would still be found by
    /// name and report 45.
    /// </summary>
    public const int ClientVertifyReqMsgID = 1;
    public const int ClientVertifySucceedRetMsgID = 2;
    public const int ClientVertifyFailedRetMsgID = 3;
    public const int HeartBeatMsgID = 4;
    /// <summary>
    /// Paired with "MsgSyncRet", the record that carries the server's id table, so this id cannot
    /// itself be learned from that table.
    /// </summary>
    public const int SyncMsgID = 10;
    public const int UserDuplicateLoginNotifyID = 24;
    public const int PropSyncClientID = 31;
    public const int MainEntityGenerateID = 32;
    public const int EnterAOIMsgID = 42;
    public const int LeaveAOIMsgID = 43;
    public const int AOIPosChangeMsgID = 44;
    public const int EnterSpaceMsgID = 45;
    public const int LeaveSpaceMsgID = 46;
    public const int UserMoveMsgID = 47;
    public const int SpaceEntityMsgID = 48;
    public const int EntityPosSetMsgID = 49;
    public const int RPCMsgID = 58;
    public const int SyncClockMsgID = 59;
    public const int SpaceUserConnect = 61;
    public const int SpaceUserConnectSucceedRet = 62;
    public const int SyncUserState = 63;
    public const int AOISyncUserState = 64;
    public const int AdjustUserState = 65;
    public const int EntityAOISMsgID = 66;
    public const int EntityBasePropsMsgID = 67;
    public const int EntityEventID = 68;
    public const int AdjustStateRsp = 69;
    public const int HeartBeatResponseMsgID = 70;
    /// <summary>
    /// Routing looks up a delivered packet by its class name, so the pair's "Ping" has to equal the
    /// name of the record TerrelPing sends.
    /// </summary>
    public const int PingMsgID = 71;
    public const int RealRpcMsgRequest = 1000;
    public const int RealRpcMsgResponse = 1001;

    /// <summary>Id and message name of every fixed entry, in id order.</summary>
    public static readonly (int Id, string Name)[] Fixed =
    {
        (ClientVertifyReqMsgID, "ClientVertifyReq"),
        (ClientVertifySucceedRetMsgID, "ClientVertifySucceedRet"),
        (ClientVertifyFailedRetMsgID, "ClientVertifyFailedRet"),
        (HeartBeatMsgID, "HeartBeat"),
        (SyncMsgID, "MsgSyncRet"),
        (UserDuplicateLoginNotifyID, "UserDuplicateLoginNotify"),
        (PropSyncClientID, "PropSyncClient"),
        (MainEntityGenerateID, "MainEntityGenerate"),
        (EnterAOIMsgID, "EnterAOI"),
        (LeaveAOIMsgID, "LeaveAOI"),
        (AOIPosChangeMsgID, "AOIPosChange"),
        (EnterSpaceMsgID, "EnterSpace"),
        (LeaveSpaceMsgID, "LeaveSpace"),
        (UserMoveMsgID, "UserMove"),
        (SpaceEntityMsgID, "SpaceEntityMsg"),
        (EntityPosSetMsgID, "EntityPosSet"),
        (RPCMsgID, "RPCMsg"),
        (SyncClockMsgID, "SyncClock"),
        (SpaceUserConnect, "SpaceUserConnect"),
        (SpaceUserConnectSucceedRet, "SpaceUserConnectSucceedRet"),
        (SyncUserState, "SyncUserState"),
        (AOISyncUserState, "AOISyncUserState"),
        (AdjustUserState, "AdjustUserState"),
        (EntityAOISMsgID, "EntityAOIS"),
        (EntityBasePropsMsgID, "EntityBaseProps"),
        (EntityEventID, "EntityEvent"),
        (AdjustStateRsp, "AdjustStateRsp"),
        (HeartBeatResponseMsgID, "HeartBeatResponse"),
        (PingMsgID, "Ping"),
        (RealRpcMsgRequest, "RpcRequest"),
        (RealRpcMsgResponse, "RpcResponse"),
    };
}
