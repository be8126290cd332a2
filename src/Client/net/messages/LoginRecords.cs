using System.Collections.Generic;
using ProtoBuf;

namespace protoMsg;

// Login, player state, control and GM commands.

/// <summary>Sent at login with the client's details: user id, game server id as text, platform id, zone id, open id, client version, hardware, telecom operator, network, login channel, registration channel, game app id, access token and the former open id (oldOpneId).</summary>
[ProtoContract]
public class GetLoginInfo2 : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "uid", IsRequired = true)]
    public uint uid { get; set; }

    [ProtoMember(2, Name = "gameSrvID", IsRequired = true)]
    public string? gameSrvID { get; set; }

    [ProtoMember(3, Name = "platID", IsRequired = true)]
    public uint platID { get; set; }

    [ProtoMember(4, Name = "iZoneAreaID", IsRequired = true)]
    public uint iZoneAreaID { get; set; }

    [ProtoMember(5, Name = "vOpenID", IsRequired = true)]
    public string? vOpenID { get; set; }

    [ProtoMember(6, Name = "ClientVersion", IsRequired = true)]
    public string? ClientVersion { get; set; }

    [ProtoMember(7, Name = "SystemHardware", IsRequired = true)]
    public string? SystemHardware { get; set; }

    [ProtoMember(8, Name = "TelecomOper", IsRequired = true)]
    public string? TelecomOper { get; set; }

    [ProtoMember(9, Name = "Network", IsRequired = true)]
    public string? Network { get; set; }

    [ProtoMember(10, Name = "LoginChannel", IsRequired = true)]
    public uint LoginChannel { get; set; }

    [ProtoMember(11, Name = "RegChannel", IsRequired = true)]
    public string? RegChannel { get; set; }

    [ProtoMember(12, Name = "vGameAppid", IsRequired = true)]
    public string? vGameAppid { get; set; }

    [ProtoMember(13, Name = "accessToken", IsRequired = true)]
    public string? accessToken { get; set; }

    [ProtoMember(14, Name = "oldOpneId", IsRequired = true)]
    public string? oldOpneId { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>The player's state at login, the answer to GetLoginInfo2: food, debris, the current time, the hanging bag, the shop list, outings, furniture, unlock progress, pictures, news, clothes, wardrobe and dress, the AI task, finished cases, achievement lines and a text aiUploadAddress.</summary>
[ProtoContract]
public class LoginInfo2 : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "allFood", IsRequired = true)]
    public AllFoodInfo3? allFood { get; set; }

    [ProtoMember(2, Name = "debris")]
    public List<Debris> debris { get; } = new();

    [ProtoMember(3, Name = "tmNow", IsRequired = true)]
    public uint tmNow { get; set; }

    [ProtoMember(4, Name = "allHangingBag", IsRequired = true)]
    public AllHangingBag? allHangingBag { get; set; }

    [ProtoMember(5, Name = "canBuyList")]
    public List<BuyInfo> canBuyList { get; } = new();

    [ProtoMember(6, Name = "outDoorInfo")]
    public List<OutDoor> outDoorInfo { get; } = new();

    [ProtoMember(7, Name = "furnitureInRoom")]
    public List<uint> furnitureInRoom { get; } = new();

    [ProtoMember(8, Name = "furniture")]
    public List<uint> furniture { get; } = new();

    [ProtoMember(9, Name = "unlockFunc")]
    public List<UnlockFunc> unlockFunc { get; } = new();

    [ProtoMember(10, Name = "allPicInfo", IsRequired = true)]
    public AllPicInfo? allPicInfo { get; set; }

    [ProtoMember(11, Name = "waitGetPic")]
    public List<uint> waitGetPic { get; } = new();

    [ProtoMember(12, Name = "allFurnitures")]
    public List<FoundationFurniture> allFurnitures { get; } = new();

    [ProtoMember(13, Name = "allFurnituresInBody")]
    public List<FoundationFurniture> allFurnituresInBody { get; } = new();

    [ProtoMember(14, Name = "allNewsInfo", IsRequired = true)]
    public AllNewsInfo2? allNewsInfo { get; set; }

    [ProtoMember(15, Name = "allClothStatus")]
    public List<ClothBuyStatus> allClothStatus { get; } = new();

    [ProtoMember(16, Name = "allClothInfo")]
    public List<ClothProduct> allClothInfo { get; } = new();

    [ProtoMember(17, Name = "allWardrobe", IsRequired = true)]
    public AllWardrobe? allWardrobe { get; set; }

    [ProtoMember(18, Name = "dressInfo", IsRequired = true)]
    public DressInfo? dressInfo { get; set; }

    [ProtoMember(19, Name = "allFreeCloth")]
    public List<uint> allFreeCloth { get; } = new();

    [ProtoMember(20, Name = "aiTaskInfo", IsRequired = true)]
    public AiTask? aiTaskInfo { get; set; }

    [ProtoMember(21, Name = "finishCaseList")]
    public List<uint> finishCaseList { get; } = new();

    [ProtoMember(22, Name = "achievementLineInfo")]
    public List<AchievementLine> achievementLineInfo { get; } = new();

    [ProtoMember(23, Name = "aiUploadAddress", IsRequired = true)]
    public string? aiUploadAddress { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>The current time.</summary>
[ProtoContract]
public class TimeNow : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "timeNow", IsRequired = true)]
    public uint timeNow { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Sets the player's name.</summary>
[ProtoContract]
public class SetPlayerName : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "name", IsRequired = true)]
    public string? name { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Registers the device's push id (pushID) together with a former user id (oldUid).</summary>
[ProtoContract]
public class PushInfoReg : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "pushID", IsRequired = true)]
    public string? pushID { get; set; }

    [ProtoMember(2, Name = "oldUid", IsRequired = true)]
    public uint oldUid { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A control message asking for verification: a trace id and a JSON text (jsonStr).</summary>
[ProtoContract]
public class ControlVerify : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "traceId", IsRequired = true)]
    public string? traceId { get; set; }

    [ProtoMember(2, Name = "jsonStr", IsRequired = true)]
    public string? jsonStr { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A control message of kind ban: title, message text, trace id, begin and end time.</summary>
[ProtoContract]
public class ControlBan : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "title", IsRequired = true)]
    public string? title { get; set; }

    [ProtoMember(2, Name = "msg", IsRequired = true)]
    public string? msg { get; set; }

    [ProtoMember(3, Name = "traceId", IsRequired = true)]
    public string? traceId { get; set; }

    [ProtoMember(4, Name = "beginTime", IsRequired = true)]
    public uint beginTime { get; set; }

    [ProtoMember(5, Name = "endTime", IsRequired = true)]
    public uint endTime { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A control message of kind reminder: title, message text and trace id.</summary>
[ProtoContract]
public class ControlRemind : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "title", IsRequired = true)]
    public string? title { get; set; }

    [ProtoMember(2, Name = "msg", IsRequired = true)]
    public string? msg { get; set; }

    [ProtoMember(3, Name = "traceId", IsRequired = true)]
    public string? traceId { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>GM command: sets the character's status id.</summary>
[ProtoContract]
public class GMChangeStatus : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "statusID", IsRequired = true)]
    public uint statusID { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>GM command: sets the satiety value.</summary>
[ProtoContract]
public class GMChangeSatiety : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "satietyNum", IsRequired = true)]
    public uint satietyNum { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>GM command: sets the health value.</summary>
[ProtoContract]
public class GMChangeHealth : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "healthNum", IsRequired = true)]
    public uint healthNum { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>GM command: sets the excitement value.</summary>
[ProtoContract]
public class GMChangeExcitement : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "exciteNum", IsRequired = true)]
    public uint exciteNum { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>GM command: sets the outing value.</summary>
[ProtoContract]
public class GMChangeOutDoor : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "outdoorNum", IsRequired = true)]
    public uint outdoorNum { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>GM command: makes the character eat; the user id is optional.</summary>
[ProtoContract]
public class GMEatFood : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "uid")]
    public uint uid { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>GM command: adds game money.</summary>
[ProtoContract]
public class GMAddGil : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "addGilNum", IsRequired = true)]
    public uint addGilNum { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}
