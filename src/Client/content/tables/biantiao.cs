/*
 * Defines three row types and the tb root that gathers them, as protobuf-net contracts for reading
 * and writing one table blob. Each sheet becomes a list on tb, filled in stored order, and the
 * rows are plain mutable objects without behaviour. Any match between rows of different sheets is
 * left to the caller, since no list is keyed or checked. Changing a field number or its type
 * breaks data already written.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "biantiao"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace biantiao;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    /// <summary>
    /// The _item suffix on row classes keeps them apart from the sheet names used for these lists
    /// and for the namespace.
    /// </summary>
    [ProtoMember(1, Name = "biantiao")]
    public List<biantiao_item> biantiao { get; } = new();

    [ProtoMember(2, Name = "biantiaototal")]
    public List<biantiaototal_item> biantiaototal { get; } = new();

    [ProtoMember(3, Name = "biantiaotype")]
    public List<biantiaotype_item> biantiaotype { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "biantiao_item")]
public sealed class biantiao_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "outtxt"), DefaultValue("")]
    public string outtxt { get; set; } = "";

    /// <summary>
    /// Just a number here: nothing ties it to a row in the biantiaotype list, so a lookup based on
    /// it must cope with finding no match.
    /// </summary>
    [ProtoMember(3, Name = "type")]
    public uint type { get; set; }

    /// <summary>
    /// Written even when 0, unlike type above it. On reading, a missing field and a stored 0 both
    /// give 0.
    /// </summary>
    [ProtoMember(4, Name = "imitatetarget", IsRequired = true)]
    public uint imitatetarget { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "biantiaototal_item")]
public sealed class biantiaototal_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "describe"), DefaultValue("")]
    public string describe { get; set; } = "";

    [ProtoMember(3, Name = "num", IsRequired = true)]
    public uint num { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "biantiaotype_item")]
public sealed class biantiaotype_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "level")]
    public uint level { get; set; }

    /// <summary>
    /// Stays null if the field is absent from the row; check it before using it as a name.
    /// </summary>
    [ProtoMember(3, Name = "clipname", IsRequired = true)]
    public string? clipname { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
