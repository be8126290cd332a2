namespace Orvella.Servers.Game;

/// <summary>The ids the loopback game speaks beyond the gateway's own.</summary>
public static class GameIds
{
    public const int PropSync = 31;
    public const int MainEntity = 32;
    public const int EnterAOI = 42;
    public const int LeaveAOI = 43;
    public const int EnterSpace = 45;
    public const int RoomJoin = 61;
    public const int RoomJoined = 62;
    public const int StateUpload = 63;
    public const int AOISyncUserState = 64;
    public const int AdjustUserState = 65;
    public const int EntityAOIS = 66;
    public const int AdjustStateRsp = 69;

    /// <summary>The protobuf records of the game, announced in the id table.</summary>
    public static readonly (int Id, string Name)[] Records =
    {
        (300, "TimeNow"),
        (301, "GetLoginInfo2"),
        (302, "LoginInfo2"),
        (303, "DressInfo"),
        (304, "Souvenir"),
        (305, "AllSouvenir"),
        (306, "Letter"),
        (307, "AllLetterInfo"),
    };
}
