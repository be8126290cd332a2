using System.Collections.Generic;
using ProtoBuf;

namespace protoMsg;

// Food, ice box, plates, hanging bag, shop, wages and piggy bank.

/// <summary>The food ids held in the ice box.</summary>
[ProtoContract]
public class IceBoxInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "foodId")]
    public List<uint> foodId { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Asks for the food state; the user id is optional.</summary>
[ProtoContract]
public class GetAllFoodInfo3 : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "uid")]
    public uint uid { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>The food state: what lies on the plates, the food pack as item counts, and the ice box.</summary>
[ProtoContract]
public class AllFoodInfo3 : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "plateInfo")]
    public List<uint> plateInfo { get; } = new();

    [ProtoMember(2, Name = "foodInfo")]
    public List<Props> foodInfo { get; } = new();

    [ProtoMember(3, Name = "iceBoxInfo", IsRequired = true)]
    public IceBoxInfo? iceBoxInfo { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Puts one food into the ice box at a position.</summary>
[ProtoContract]
public class SetFoodIntoIceBox : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "foodId", IsRequired = true)]
    public uint foodId { get; set; }

    [ProtoMember(2, Name = "posId", IsRequired = true)]
    public uint posId { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to SetFoodIntoIceBox, which it carries in msgInfo: result, ice box, food pack and the outings.</summary>
[ProtoContract]
public class FoodIntoIceBox : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "errorCode", IsRequired = true)]
    public ErrorCode? errorCode { get; set; }

    [ProtoMember(2, Name = "iceBoxInfo", IsRequired = true)]
    public IceBoxInfo? iceBoxInfo { get; set; }

    [ProtoMember(3, Name = "foodInfo")]
    public List<Props> foodInfo { get; } = new();

    [ProtoMember(4, Name = "msgInfo", IsRequired = true)]
    public SetFoodIntoIceBox? msgInfo { get; set; }

    [ProtoMember(5, Name = "outDoorInfo")]
    public List<OutDoor> outDoorInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Puts one food on the plate.</summary>
[ProtoContract]
public class SetFoodToPlate2 : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "foodId", IsRequired = true)]
    public uint foodId { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>The plates' content (plateInfo).</summary>
[ProtoContract]
public class FoodToPlate2 : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "plateInfo")]
    public List<uint> plateInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Clears the plate at a position.</summary>
[ProtoContract]
public class SetClearPlate : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "posId", IsRequired = true)]
    public uint posId { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to SetClearPlate: an optional result.</summary>
[ProtoContract]
public class ClearPlate : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "errorCode")]
    public ErrorCode? errorCode { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Moves the food at an ice-box position back into the food pack.</summary>
[ProtoContract]
public class ReIceBoxToFoodPack : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "iceBoxPos", IsRequired = true)]
    public uint iceBoxPos { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to ReIceBoxToFoodPack, which it carries in msgInfo: the food pack.</summary>
[ProtoContract]
public class IceBoxToFoodPack : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "foodInfo")]
    public List<Props> foodInfo { get; } = new();

    [ProtoMember(2, Name = "msgInfo", IsRequired = true)]
    public ReIceBoxToFoodPack? msgInfo { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Asks for the hanging bag of a user.</summary>
[ProtoContract]
public class GetAllHangingBag : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "uid", IsRequired = true)]
    public uint uid { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>The item ids in the hanging bag, on the character's body and carried.</summary>
[ProtoContract]
public class AllHangingBag : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "hangingBagProps")]
    public List<uint> hangingBagProps { get; } = new();

    [ProtoMember(2, Name = "propsOnBody")]
    public List<uint> propsOnBody { get; } = new();

    [ProtoMember(3, Name = "carryProps")]
    public List<uint> carryProps { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Puts an item into the hanging bag at a position.</summary>
[ProtoContract]
public class PutPropsIntoHangingBag : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "propsId", IsRequired = true)]
    public uint propsId { get; set; }

    [ProtoMember(2, Name = "posId", IsRequired = true)]
    public uint posId { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to PutPropsIntoHangingBag, which it carries in msgInfo: the bag and the outings.</summary>
[ProtoContract]
public class PropsIntoHangingBag : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "hangingBagProps")]
    public List<uint> hangingBagProps { get; } = new();

    [ProtoMember(2, Name = "msgInfo", IsRequired = true)]
    public PutPropsIntoHangingBag? msgInfo { get; set; }

    [ProtoMember(3, Name = "outDoorInfo")]
    public List<OutDoor> outDoorInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Second form of GetAllHangingBag, with the same field.</summary>
[ProtoContract]
public class GetAllHangingBag2 : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "uid", IsRequired = true)]
    public uint uid { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Second form of AllHangingBag, with the same fields.</summary>
[ProtoContract]
public class AllHangingBag2 : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "hangingBagProps")]
    public List<uint> hangingBagProps { get; } = new();

    [ProtoMember(2, Name = "propsOnBody")]
    public List<uint> propsOnBody { get; } = new();

    [ProtoMember(3, Name = "carryProps")]
    public List<uint> carryProps { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Second form of PutPropsIntoHangingBag, with the same fields.</summary>
[ProtoContract]
public class PutPropsIntoHangingBag2 : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "propsId", IsRequired = true)]
    public uint propsId { get; set; }

    [ProtoMember(2, Name = "posId", IsRequired = true)]
    public uint posId { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to PutPropsIntoHangingBag2: the bag, the outings, the request and a flag popUps. Its tags 2 and 3 hold the outings and the request, in the opposite order from PropsIntoHangingBag.</summary>
[ProtoContract]
public class PropsIntoHangingBag2 : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "hangingBagProps")]
    public List<uint> hangingBagProps { get; } = new();

    [ProtoMember(2, Name = "outDoorInfo")]
    public List<OutDoor> outDoorInfo { get; } = new();

    [ProtoMember(3, Name = "msgInfo", IsRequired = true)]
    public PutPropsIntoHangingBag2? msgInfo { get; set; }

    [ProtoMember(4, Name = "popUps", IsRequired = true)]
    public bool popUps { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Buys nums pieces of item propsId of kind typeId.</summary>
[ProtoContract]
public class GetBuyProps : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "typeId", IsRequired = true)]
    public uint typeId { get; set; }

    [ProtoMember(2, Name = "propsId", IsRequired = true)]
    public uint propsId { get; set; }

    [ProtoMember(3, Name = "nums", IsRequired = true)]
    public uint nums { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to GetBuyProps, which it carries in msgInfo: result, carried items, the shop list, furniture owned, pictures waiting to be collected and the furniture list allFurnituresInBody.</summary>
[ProtoContract]
public class BuyProps : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "errorCode", IsRequired = true)]
    public ErrorCode? errorCode { get; set; }

    [ProtoMember(2, Name = "carryProps")]
    public List<uint> carryProps { get; } = new();

    [ProtoMember(3, Name = "canBuyList")]
    public List<BuyInfo> canBuyList { get; } = new();

    [ProtoMember(4, Name = "furniture")]
    public List<uint> furniture { get; } = new();

    [ProtoMember(5, Name = "msgInfo", IsRequired = true)]
    public GetBuyProps? msgInfo { get; set; }

    [ProtoMember(6, Name = "waitGetPic")]
    public List<uint> waitGetPic { get; } = new();

    [ProtoMember(7, Name = "allFurnituresInBody")]
    public List<FoundationFurniture> allFurnituresInBody { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>The shop list.</summary>
[ProtoContract]
public class AllBuyInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "canBuyList")]
    public List<BuyInfo> canBuyList { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Wage entries as two lists: times (tmDef) and amounts (gilNum).</summary>
[ProtoContract]
public class GetWage : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "tmDef")]
    public List<uint> tmDef { get; } = new();

    [ProtoMember(2, Name = "gilNum")]
    public List<uint> gilNum { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Asks for the money in the piggy bank; the user id is optional.</summary>
[ProtoContract]
public class GetAllPiggyBankGil : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "uid")]
    public uint uid { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to GetAllPiggyBankGil: an optional result and the money added (addGil, optional).</summary>
[ProtoContract]
public class AllPiggyBankGil : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "errorCode")]
    public ErrorCode? errorCode { get; set; }

    [ProtoMember(2, Name = "addGil")]
    public uint addGil { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}
