using System.Collections.Generic;
using ProtoBuf;

namespace protoMsg;

// House, furniture, souvenirs, components and debris.

/// <summary>Places item propsId at position posId in the room.</summary>
[ProtoContract]
public class PutFurnitureInRoom : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "propsId", IsRequired = true)]
    public uint propsId { get; set; }

    [ProtoMember(2, Name = "posId", IsRequired = true)]
    public uint posId { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to PutFurnitureInRoom, which it carries in msgInfo: furniture owned, furniture in the room and whether this was the first placement (isFirstAdd).</summary>
[ProtoContract]
public class FurnitureInRoom : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "furniture")]
    public List<uint> furniture { get; } = new();

    [ProtoMember(2, Name = "furnitureInRoom")]
    public List<uint> furnitureInRoom { get; } = new();

    [ProtoMember(3, Name = "msgInfo", IsRequired = true)]
    public PutFurnitureInRoom? msgInfo { get; set; }

    [ProtoMember(4, Name = "isFirstAdd", IsRequired = true)]
    public bool isFirstAdd { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Furniture in the room and furniture owned. Its tags hold the two lists in the opposite order from FurnitureInRoom.</summary>
[ProtoContract]
public class AllFurniture : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "furnitureInRoom")]
    public List<uint> furnitureInRoom { get; } = new();

    [ProtoMember(2, Name = "furniture")]
    public List<uint> furniture { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Sets one piece of foundation furniture.</summary>
[ProtoContract]
public class SetFoundationFurniture : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "oneFoundationFurniture", IsRequired = true)]
    public FoundationFurniture? oneFoundationFurniture { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>All foundation furniture (allFurnitures) and the furniture list allFurnituresInBody.</summary>
[ProtoContract]
public class FoundationManifest : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "allFurnitures")]
    public List<FoundationFurniture> allFurnitures { get; } = new();

    [ProtoMember(2, Name = "allFurnituresInBody")]
    public List<FoundationFurniture> allFurnituresInBody { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One souvenir: id, time got, a list of entity values and a red-point flag.</summary>
[ProtoContract]
public class Souvenir : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "souvenirId", IsRequired = true)]
    public uint souvenirId { get; set; }

    [ProtoMember(2, Name = "gotTM", IsRequired = true)]
    public uint gotTM { get; set; }

    [ProtoMember(3, Name = "entityInfo")]
    public List<uint> entityInfo { get; } = new();

    [ProtoMember(4, Name = "redPoint", IsRequired = true)]
    public bool redPoint { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>All souvenirs.</summary>
[ProtoContract]
public class AllSouvenir : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "allSouvenir")]
    public List<Souvenir> allSouvenir { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A list of souvenir ids (souvenirId).</summary>
[ProtoContract]
public class TouchSouvenirs : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "souvenirId")]
    public List<uint> souvenirId { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to TouchSouvenirs: the souvenirs.</summary>
[ProtoContract]
public class RetTouchSouvenirs : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "allSouvenir")]
    public List<Souvenir> allSouvenir { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A list of anecdote ids.</summary>
[ProtoContract]
public class PlaceAnecdote : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "anecdoteList")]
    public List<uint> anecdoteList { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One component: id, unlock state held as a number, and its anecdotes.</summary>
[ProtoContract]
public class UnitComponent : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "componentId", IsRequired = true)]
    public uint componentId { get; set; }

    [ProtoMember(2, Name = "isUnlock", IsRequired = true)]
    public uint isUnlock { get; set; }

    [ProtoMember(3, Name = "anecdote")]
    public List<PlaceAnecdote> anecdote { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>All components.</summary>
[ProtoContract]
public class AllComponentInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "componentInfo")]
    public List<UnitComponent> componentInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A list of component ids (componentId).</summary>
[ProtoContract]
public class TouchUnlockComponent : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "componentId")]
    public List<uint> componentId { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to TouchUnlockComponent: the components.</summary>
[ProtoContract]
public class RetTouchUnlockComponent : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "componentInfo")]
    public List<UnitComponent> componentInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One piece of debris: id, kind and position.</summary>
[ProtoContract]
public class Debris : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "id", IsRequired = true)]
    public uint id { get; set; }

    [ProtoMember(2, Name = "type", IsRequired = true)]
    public uint type { get; set; }

    [ProtoMember(3, Name = "posId", IsRequired = true)]
    public uint posId { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>All debris. Its only field has tag 2; tag 1 is not used.</summary>
[ProtoContract]
public class AllPlayerDerbis : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(2, Name = "debris")]
    public List<Debris> debris { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>The progress of all unlockable functions.</summary>
[ProtoContract]
public class AllUnlockFunc : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "unlockFunc")]
    public List<UnlockFunc> unlockFunc { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A single flag shakeBooks.</summary>
[ProtoContract]
public class ShakeBooks : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "shakeBooks", IsRequired = true)]
    public bool shakeBooks { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}
