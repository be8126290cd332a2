using System.Collections.Generic;
using ProtoBuf;

namespace protoMsg;

// Records that several topics share.

/// <summary>The result code of a request (errorCode), carried inside replies.</summary>
[ProtoContract]
public class ErrorCode : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "errorCode", IsRequired = true)]
    public uint errorCode { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>An item id with a count.</summary>
[ProtoContract]
public class Props : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "propsid", IsRequired = true)]
    public uint propsid { get; set; }

    [ProtoMember(2, Name = "propsnum", IsRequired = true)]
    public uint propsnum { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>An item that the shop offers: item id, count and an unlock state held as a number.</summary>
[ProtoContract]
public class BuyInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "propsid", IsRequired = true)]
    public uint propsid { get; set; }

    [ProtoMember(2, Name = "propsnum", IsRequired = true)]
    public uint propsnum { get; set; }

    [ProtoMember(3, Name = "isUnlock", IsRequired = true)]
    public uint isUnlock { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One outing of the character: its time (outTM) and its kind (outType).</summary>
[ProtoContract]
public class OutDoor : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "outTM", IsRequired = true)]
    public uint outTM { get; set; }

    [ProtoMember(2, Name = "outType", IsRequired = true)]
    public uint outType { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Progress of one unlockable function: the event id, the step reached and the last step.</summary>
[ProtoContract]
public class UnlockFunc : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "eventId", IsRequired = true)]
    public uint eventId { get; set; }

    [ProtoMember(2, Name = "stepNum", IsRequired = true)]
    public uint stepNum { get; set; }

    [ProtoMember(3, Name = "maxStep", IsRequired = true)]
    public uint maxStep { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One piece of furniture at a numbered position: position id and furniture id.</summary>
[ProtoContract]
public class FoundationFurniture : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "posid", IsRequired = true)]
    public uint posid { get; set; }

    [ProtoMember(2, Name = "furnitureid", IsRequired = true)]
    public uint furnitureid { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}
