using System.Collections.Generic;
using ProtoBuf;

namespace protoMsg;

// Operations log records.

/// <summary>Server state: the event time, the game server's address as text (vGameIP) and the zone id.</summary>
[ProtoContract]
public class GameSvrStateFlow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(2, Name = "vGameIP", IsRequired = true)]
    public string? vGameIP { get; set; }

    [ProtoMember(3, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A registration: client version, system software and hardware, telecom operator, network, screen width and height (ScreenHight), screen density, registration channel, CPU, memory, GL renderer and version, device id.</summary>
[ProtoContract]
public class PlayerRegister : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "ClientVersion", IsRequired = true)]
    public string? ClientVersion { get; set; }

    [ProtoMember(8, Name = "SystemSoftware", IsRequired = true)]
    public string? SystemSoftware { get; set; }

    [ProtoMember(9, Name = "SystemHardware", IsRequired = true)]
    public string? SystemHardware { get; set; }

    [ProtoMember(10, Name = "TelecomOper", IsRequired = true)]
    public string? TelecomOper { get; set; }

    [ProtoMember(11, Name = "Network", IsRequired = true)]
    public string? Network { get; set; }

    [ProtoMember(12, Name = "ScreenWidth", IsRequired = true)]
    public uint ScreenWidth { get; set; }

    [ProtoMember(13, Name = "ScreenHight", IsRequired = true)]
    public uint ScreenHight { get; set; }

    [ProtoMember(14, Name = "Density", IsRequired = true)]
    public float Density { get; set; }

    [ProtoMember(15, Name = "RegChannel", IsRequired = true)]
    public string? RegChannel { get; set; }

    [ProtoMember(16, Name = "CpuHardware", IsRequired = true)]
    public string? CpuHardware { get; set; }

    [ProtoMember(17, Name = "Memory", IsRequired = true)]
    public uint Memory { get; set; }

    [ProtoMember(18, Name = "GLRender", IsRequired = true)]
    public string? GLRender { get; set; }

    [ProtoMember(19, Name = "GLVersion", IsRequired = true)]
    public string? GLVersion { get; set; }

    [ProtoMember(20, Name = "DeviceId", IsRequired = true)]
    public string? DeviceId { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A login: level, number of friends, client version, system software and hardware, telecom operator, network, screen width and height, screen density, login channel, role id and role name, CPU, memory, GL renderer and version, device id.</summary>
[ProtoContract]
public class PlayerLogin : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "Level", IsRequired = true)]
    public uint Level { get; set; }

    [ProtoMember(8, Name = "PlayerFriendsNum", IsRequired = true)]
    public uint PlayerFriendsNum { get; set; }

    [ProtoMember(9, Name = "ClientVersion", IsRequired = true)]
    public string? ClientVersion { get; set; }

    [ProtoMember(10, Name = "SystemSoftware", IsRequired = true)]
    public string? SystemSoftware { get; set; }

    [ProtoMember(11, Name = "SystemHardware", IsRequired = true)]
    public string? SystemHardware { get; set; }

    [ProtoMember(12, Name = "TelecomOper", IsRequired = true)]
    public string? TelecomOper { get; set; }

    [ProtoMember(13, Name = "Network", IsRequired = true)]
    public string? Network { get; set; }

    [ProtoMember(14, Name = "ScreenWidth", IsRequired = true)]
    public uint ScreenWidth { get; set; }

    [ProtoMember(15, Name = "ScreenHight", IsRequired = true)]
    public uint ScreenHight { get; set; }

    [ProtoMember(16, Name = "Density", IsRequired = true)]
    public float Density { get; set; }

    [ProtoMember(17, Name = "LoginChannel", IsRequired = true)]
    public uint LoginChannel { get; set; }

    [ProtoMember(18, Name = "vRoleID", IsRequired = true)]
    public uint vRoleID { get; set; }

    [ProtoMember(19, Name = "vRoleName", IsRequired = true)]
    public string? vRoleName { get; set; }

    [ProtoMember(20, Name = "CpuHardware", IsRequired = true)]
    public string? CpuHardware { get; set; }

    [ProtoMember(21, Name = "Memory", IsRequired = true)]
    public uint Memory { get; set; }

    [ProtoMember(22, Name = "GLRender", IsRequired = true)]
    public string? GLRender { get; set; }

    [ProtoMember(23, Name = "GLVersion", IsRequired = true)]
    public string? GLVersion { get; set; }

    [ProtoMember(24, Name = "DeviceId", IsRequired = true)]
    public string? DeviceId { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A logout: online time, level, number of friends, then the device fields of PlayerLogin with its login channel but without role id and role name.</summary>
[ProtoContract]
public class PlayerLogout : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "OnlineTime", IsRequired = true)]
    public uint OnlineTime { get; set; }

    [ProtoMember(8, Name = "Level", IsRequired = true)]
    public uint Level { get; set; }

    [ProtoMember(9, Name = "PlayerFriendsNum", IsRequired = true)]
    public uint PlayerFriendsNum { get; set; }

    [ProtoMember(10, Name = "ClientVersion", IsRequired = true)]
    public string? ClientVersion { get; set; }

    [ProtoMember(11, Name = "SystemSoftware", IsRequired = true)]
    public string? SystemSoftware { get; set; }

    [ProtoMember(12, Name = "SystemHardware", IsRequired = true)]
    public string? SystemHardware { get; set; }

    [ProtoMember(13, Name = "TelecomOper", IsRequired = true)]
    public string? TelecomOper { get; set; }

    [ProtoMember(14, Name = "Network", IsRequired = true)]
    public string? Network { get; set; }

    [ProtoMember(15, Name = "ScreenWidth", IsRequired = true)]
    public uint ScreenWidth { get; set; }

    [ProtoMember(16, Name = "ScreenHight", IsRequired = true)]
    public uint ScreenHight { get; set; }

    [ProtoMember(17, Name = "Density", IsRequired = true)]
    public float Density { get; set; }

    [ProtoMember(18, Name = "LoginChannel", IsRequired = true)]
    public uint LoginChannel { get; set; }

    [ProtoMember(19, Name = "CpuHardware", IsRequired = true)]
    public string? CpuHardware { get; set; }

    [ProtoMember(20, Name = "Memory", IsRequired = true)]
    public uint Memory { get; set; }

    [ProtoMember(21, Name = "GLRender", IsRequired = true)]
    public string? GLRender { get; set; }

    [ProtoMember(22, Name = "GLVersion", IsRequired = true)]
    public string? GLVersion { get; set; }

    [ProtoMember(23, Name = "DeviceId", IsRequired = true)]
    public string? DeviceId { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A change of money: sequence number, level, money after the change, the amount, reason and sub-reason, whether added or taken (AddOrReduce) and the money kind.</summary>
[ProtoContract]
public class MoneyFlow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "Sequence", IsRequired = true)]
    public uint Sequence { get; set; }

    [ProtoMember(8, Name = "Level", IsRequired = true)]
    public uint Level { get; set; }

    [ProtoMember(9, Name = "AfterMoney", IsRequired = true)]
    public uint AfterMoney { get; set; }

    [ProtoMember(10, Name = "iMoney", IsRequired = true)]
    public uint iMoney { get; set; }

    [ProtoMember(11, Name = "Reason", IsRequired = true)]
    public uint Reason { get; set; }

    [ProtoMember(12, Name = "SubReason", IsRequired = true)]
    public uint SubReason { get; set; }

    [ProtoMember(13, Name = "AddOrReduce", IsRequired = true)]
    public uint AddOrReduce { get; set; }

    [ProtoMember(14, Name = "iMoneyType", IsRequired = true)]
    public uint iMoneyType { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A change of items: level, sequence number, goods kind and goods id, count and count after the change, reason and sub-reason, money amount and money kind, whether added or taken.</summary>
[ProtoContract]
public class ItemFlow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "Level", IsRequired = true)]
    public uint Level { get; set; }

    [ProtoMember(8, Name = "Sequence", IsRequired = true)]
    public uint Sequence { get; set; }

    [ProtoMember(9, Name = "iGoodsType", IsRequired = true)]
    public uint iGoodsType { get; set; }

    [ProtoMember(10, Name = "iGoodsId", IsRequired = true)]
    public uint iGoodsId { get; set; }

    [ProtoMember(11, Name = "Count", IsRequired = true)]
    public uint Count { get; set; }

    [ProtoMember(12, Name = "AfterCount", IsRequired = true)]
    public uint AfterCount { get; set; }

    [ProtoMember(13, Name = "Reason", IsRequired = true)]
    public uint Reason { get; set; }

    [ProtoMember(14, Name = "SubReason", IsRequired = true)]
    public uint SubReason { get; set; }

    [ProtoMember(15, Name = "iMoney", IsRequired = true)]
    public uint iMoney { get; set; }

    [ProtoMember(16, Name = "iMoneyType", IsRequired = true)]
    public uint iMoneyType { get; set; }

    [ProtoMember(17, Name = "AddOrReduce", IsRequired = true)]
    public uint AddOrReduce { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A game event: event kind, event id and a signed value resource.</summary>
[ProtoContract]
public class GameEventFlow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "EventType", IsRequired = true)]
    public uint EventType { get; set; }

    [ProtoMember(8, Name = "EventID", IsRequired = true)]
    public uint EventID { get; set; }

    [ProtoMember(9, Name = "resource", IsRequired = true)]
    public int resource { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A role status: the status, its start and end time as texts, and whether it was refreshed while offline (isOfflineRefresh).</summary>
[ProtoContract]
public class RoleStatusFlow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "roleStatus", IsRequired = true)]
    public uint roleStatus { get; set; }

    [ProtoMember(8, Name = "dtStartTime", IsRequired = true)]
    public string? dtStartTime { get; set; }

    [ProtoMember(9, Name = "dtEndTime", IsRequired = true)]
    public string? dtEndTime { get; set; }

    [ProtoMember(10, Name = "isOfflineRefresh", IsRequired = true)]
    public uint isOfflineRefresh { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A custom picture: name, eye, mouth (mouse), pose and other ids, and how often it was saved.</summary>
[ProtoContract]
public class CustomPicFlow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "name", IsRequired = true)]
    public string? name { get; set; }

    [ProtoMember(8, Name = "eye", IsRequired = true)]
    public uint eye { get; set; }

    [ProtoMember(9, Name = "mouse", IsRequired = true)]
    public uint mouse { get; set; }

    [ProtoMember(10, Name = "pose", IsRequired = true)]
    public uint pose { get; set; }

    [ProtoMember(11, Name = "others", IsRequired = true)]
    public uint others { get; set; }

    [ProtoMember(12, Name = "saveTimes", IsRequired = true)]
    public uint saveTimes { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>An outing: its kind and how long it lasted (continueTime).</summary>
[ProtoContract]
public class OutDoorFlow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "outdoorType", IsRequired = true)]
    public uint outdoorType { get; set; }

    [ProtoMember(8, Name = "continueTime", IsRequired = true)]
    public uint continueTime { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>An emoji edit: how often it was saved and the event id.</summary>
[ProtoContract]
public class EditEmojiFlow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "saveTimes", IsRequired = true)]
    public uint saveTimes { get; set; }

    [ProtoMember(8, Name = "EventID", IsRequired = true)]
    public uint EventID { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Experience: level and experience.</summary>
[ProtoContract]
public class ExpFlow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "lv", IsRequired = true)]
    public uint lv { get; set; }

    [ProtoMember(8, Name = "exp", IsRequired = true)]
    public uint exp { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>An entity value: entity kind and value.</summary>
[ProtoContract]
public class PlayerEntityFlow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "entityType", IsRequired = true)]
    public uint entityType { get; set; }

    [ProtoMember(8, Name = "entityValue", IsRequired = true)]
    public uint entityValue { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>An item setting: setting kind, item id and item status.</summary>
[ProtoContract]
public class SetItemFlow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "setType", IsRequired = true)]
    public uint setType { get; set; }

    [ProtoMember(8, Name = "setItemId", IsRequired = true)]
    public uint setItemId { get; set; }

    [ProtoMember(9, Name = "setItemStatus", IsRequired = true)]
    public uint setItemStatus { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Items given through the operations interface: command id, item id, item count, source and a serial text.</summary>
[ProtoContract]
public class OvixHandselItemFlow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "cmdID", IsRequired = true)]
    public uint cmdID { get; set; }

    [ProtoMember(8, Name = "itemID", IsRequired = true)]
    public uint itemID { get; set; }

    [ProtoMember(9, Name = "itemCount", IsRequired = true)]
    public uint itemCount { get; set; }

    [ProtoMember(10, Name = "Source", IsRequired = true)]
    public uint Source { get; set; }

    [ProtoMember(11, Name = "serial", IsRequired = true)]
    public string? serial { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A daily arrangement: mission kind, mission id and mission number.</summary>
[ProtoContract]
public class TodayArrange : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "missType", IsRequired = true)]
    public uint missType { get; set; }

    [ProtoMember(8, Name = "missionID", IsRequired = true)]
    public uint missionID { get; set; }

    [ProtoMember(9, Name = "missionNum", IsRequired = true)]
    public uint missionNum { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A target mission: mission id, kind, phase id, total number, number done and state.</summary>
[ProtoContract]
public class TargetMission : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "TMissionId", IsRequired = true)]
    public uint TMissionId { get; set; }

    [ProtoMember(8, Name = "TMissionType", IsRequired = true)]
    public uint TMissionType { get; set; }

    [ProtoMember(9, Name = "TMissionPhaseID", IsRequired = true)]
    public uint TMissionPhaseID { get; set; }

    [ProtoMember(10, Name = "TMissionTotalNum", IsRequired = true)]
    public uint TMissionTotalNum { get; set; }

    [ProtoMember(11, Name = "TMissionDoneNum", IsRequired = true)]
    public uint TMissionDoneNum { get; set; }

    [ProtoMember(12, Name = "TMissionDoneState", IsRequired = true)]
    public uint TMissionDoneState { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A clothes setting: clothes id, colour id, print id and the setting status.</summary>
[ProtoContract]
public class SetClothFlow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "clothID", IsRequired = true)]
    public uint clothID { get; set; }

    [ProtoMember(8, Name = "clothColorID", IsRequired = true)]
    public uint clothColorID { get; set; }

    [ProtoMember(9, Name = "clothPrintID", IsRequired = true)]
    public uint clothPrintID { get; set; }

    [ProtoMember(10, Name = "setClothStatus", IsRequired = true)]
    public uint setClothStatus { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Clothes details: clothes id, colour id, print id, price and money kind.</summary>
[ProtoContract]
public class ClothDetails : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "clothID", IsRequired = true)]
    public uint clothID { get; set; }

    [ProtoMember(8, Name = "clothColorID", IsRequired = true)]
    public uint clothColorID { get; set; }

    [ProtoMember(9, Name = "clothPrintID", IsRequired = true)]
    public uint clothPrintID { get; set; }

    [ProtoMember(10, Name = "clothMoney", IsRequired = true)]
    public uint clothMoney { get; set; }

    [ProtoMember(11, Name = "clothMoneyType", IsRequired = true)]
    public uint clothMoneyType { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Screen clicks: click kind and number of clicks.</summary>
[ProtoContract]
public class ClickScreenFlow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "ClickScreenType", IsRequired = true)]
    public uint ClickScreenType { get; set; }

    [ProtoMember(8, Name = "ClickScreenNum", IsRequired = true)]
    public uint ClickScreenNum { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A user-guide step: guide id and guide kind.</summary>
[ProtoContract]
public class UserGuideflow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "GameSvrId", IsRequired = true)]
    public uint GameSvrId { get; set; }

    [ProtoMember(2, Name = "dtEventTime", IsRequired = true)]
    public string? dtEventTime { get; set; }

    [ProtoMember(3, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(4, Name = "PlatID", IsRequired = true)]
    public uint PlatID { get; set; }

    [ProtoMember(5, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(6, Name = "vopenID", IsRequired = true)]
    public string? vopenID { get; set; }

    [ProtoMember(7, Name = "UserGuideID", IsRequired = true)]
    public uint UserGuideID { get; set; }

    [ProtoMember(8, Name = "UserGuideType", IsRequired = true)]
    public uint UserGuideType { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A face-building entry: eye, mouth and pose ids and an optional further id (others).</summary>
[ProtoContract]
public class ParvBuildFace : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "eyeid", IsRequired = true)]
    public uint eyeid { get; set; }

    [ProtoMember(2, Name = "mouseid", IsRequired = true)]
    public uint mouseid { get; set; }

    [ProtoMember(3, Name = "poseid", IsRequired = true)]
    public uint poseid { get; set; }

    [ProtoMember(4, Name = "others")]
    public uint others { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}
