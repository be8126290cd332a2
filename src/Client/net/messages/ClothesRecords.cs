using System.Collections.Generic;
using ProtoBuf;

namespace protoMsg;

// Clothes, wardrobe and face building.

/// <summary>The look of one garment part: clothes id, colour id and print id.</summary>
[ProtoContract]
public class Cloth : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "clothId", IsRequired = true)]
    public uint clothId { get; set; }

    [ProtoMember(2, Name = "colourId", IsRequired = true)]
    public uint colourId { get; set; }

    [ProtoMember(3, Name = "printingId", IsRequired = true)]
    public uint printingId { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One owned clothes item: its own id (selfId), item id, clothes kind, up to four parts A to D, the time got, a new flag and a red-point flag.</summary>
[ProtoContract]
public class ClothProduct : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "selfId", IsRequired = true)]
    public uint selfId { get; set; }

    [ProtoMember(2, Name = "propsId", IsRequired = true)]
    public uint propsId { get; set; }

    [ProtoMember(3, Name = "clothTypeId", IsRequired = true)]
    public uint clothTypeId { get; set; }

    [ProtoMember(4, Name = "PartA")]
    public Cloth? PartA { get; set; }

    [ProtoMember(5, Name = "PartB")]
    public Cloth? PartB { get; set; }

    [ProtoMember(6, Name = "PartC")]
    public Cloth? PartC { get; set; }

    [ProtoMember(7, Name = "PartD")]
    public Cloth? PartD { get; set; }

    [ProtoMember(8, Name = "gotTM", IsRequired = true)]
    public uint gotTM { get; set; }

    [ProtoMember(9, Name = "isNew", IsRequired = true)]
    public bool isNew { get; set; }

    [ProtoMember(10, Name = "redPoint", IsRequired = true)]
    public bool redPoint { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>The clothes worn, one id per part A to D.</summary>
[ProtoContract]
public class DressInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "PartA", IsRequired = true)]
    public uint PartA { get; set; }

    [ProtoMember(2, Name = "PartB", IsRequired = true)]
    public uint PartB { get; set; }

    [ProtoMember(3, Name = "PartC", IsRequired = true)]
    public uint PartC { get; set; }

    [ProtoMember(4, Name = "PartD", IsRequired = true)]
    public uint PartD { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>The wardrobe's content, one id list per part A to D.</summary>
[ProtoContract]
public class AllWardrobe : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "partAList")]
    public List<uint> partAList { get; } = new();

    [ProtoMember(2, Name = "partBList")]
    public List<uint> partBList { get; } = new();

    [ProtoMember(3, Name = "partCList")]
    public List<uint> partCList { get; } = new();

    [ProtoMember(4, Name = "partDList")]
    public List<uint> partDList { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A clothes id with its status.</summary>
[ProtoContract]
public class ClothBuyStatus : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "clothId", IsRequired = true)]
    public uint clothId { get; set; }

    [ProtoMember(2, Name = "statusID", IsRequired = true)]
    public uint statusID { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Buys clothes clothId, with lists of colour ids and print ids.</summary>
[ProtoContract]
public class GetBuyCloth : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "clothId", IsRequired = true)]
    public uint clothId { get; set; }

    [ProtoMember(2, Name = "colourId")]
    public List<uint> colourId { get; } = new();

    [ProtoMember(3, Name = "printingId")]
    public List<uint> printingId { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to GetBuyCloth: all owned clothes, the free clothes and face ids.</summary>
[ProtoContract]
public class RetGetBuyCloth : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "allClothInfo")]
    public List<ClothProduct> allClothInfo { get; } = new();

    [ProtoMember(2, Name = "allFreeCloth")]
    public List<uint> allFreeCloth { get; } = new();

    [ProtoMember(3, Name = "faceId")]
    public List<uint> faceId { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>The status of every clothes id.</summary>
[ProtoContract]
public class AllClothLockStatus : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "allClothStatus")]
    public List<ClothBuyStatus> allClothStatus { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Puts owned clothes clothSelfId into the wardrobe at the listed positions.</summary>
[ProtoContract]
public class SetClothIntoWardrobe : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "clothSelfId", IsRequired = true)]
    public uint clothSelfId { get; set; }

    [ProtoMember(2, Name = "posId")]
    public List<uint> posId { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to SetClothIntoWardrobe: a result held as a plain number (ErrorCode), all owned clothes, the wardrobe and the free clothes.</summary>
[ProtoContract]
public class RetSetClothIntoWardrobe : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "ErrorCode", IsRequired = true)]
    public uint ErrorCode { get; set; }

    [ProtoMember(2, Name = "allClothInfo")]
    public List<ClothProduct> allClothInfo { get; } = new();

    [ProtoMember(3, Name = "allWardrobe", IsRequired = true)]
    public AllWardrobe? allWardrobe { get; set; }

    [ProtoMember(4, Name = "allFreeCloth")]
    public List<uint> allFreeCloth { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A list of own ids of clothes (clothSelfId).</summary>
[ProtoContract]
public class TouchCloth : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "clothSelfId")]
    public List<uint> clothSelfId { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to TouchCloth: all owned clothes.</summary>
[ProtoContract]
public class RetTouchCloth : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "allClothInfo")]
    public List<ClothProduct> allClothInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One face component: id and a new flag.</summary>
[ProtoContract]
public class BuildFace : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "componentId", IsRequired = true)]
    public uint componentId { get; set; }

    [ProtoMember(2, Name = "isNew", IsRequired = true)]
    public bool isNew { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>All face components.</summary>
[ProtoContract]
public class AllBuildFace : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "allBuildFaceInfo")]
    public List<BuildFace> allBuildFaceInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Sends a face text (faceStr) to the server for checking.</summary>
[ProtoContract]
public class CheckBuildFaceStr : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "faceStr", IsRequired = true)]
    public string? faceStr { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to CheckBuildFaceStr: the result.</summary>
[ProtoContract]
public class BuildFaceStr : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "errorCode", IsRequired = true)]
    public ErrorCode? errorCode { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}
