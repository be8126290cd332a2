/*
 * Lays out four sheets as protobuf-net messages under the root tb, which is the object to
 * deserialize. Each list receives its sheet's rows in stored order, and the row classes only carry
 * values, with numbers and text left uninterpreted. Ids that point from one row to another, or to
 * another table, are not verified, so callers must handle a failed lookup. Members may be renamed
 * without changing the binary form, but their field numbers must stay fixed.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "bring"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace bring;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    /// <summary>
    /// Rows are appended to this instance during reading, so load into a fresh tb unless merging is
    /// wanted; reusing one would leave the earlier rows in place.
    /// </summary>
    [ProtoMember(1, Name = "bring")]
    public List<bring_item> bring { get; } = new();

    [ProtoMember(2, Name = "plate_booktitle")]
    public List<plate_booktitle_item> plate_booktitle { get; } = new();

    [ProtoMember(3, Name = "drop")]
    public List<drop_item> drop { get; } = new();

    [ProtoMember(4, Name = "plate")]
    public List<plate_item> plate { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "bring_item")]
public sealed class bring_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    /// <summary>
    /// Delivered as unparsed text; any splitting or id lookup happens in the caller.
    /// </summary>
    [ProtoMember(3, Name = "affectplate"), DefaultValue("")]
    public string affectplate { get; set; } = "";

    /// <summary>
    /// Rows are not sorted by this value on loading; the list keeps the stored order, so a caller
    /// that wants another order must sort.
    /// </summary>
    [ProtoMember(4, Name = "ordervalue")]
    public uint ordervalue { get; set; }

    /// <summary>
    /// An unsigned number, not a bool, so values other than 0 and 1 can arrive. It is also not tied
    /// to reduceoutdoortime: either may be set without the other.
    /// </summary>
    [ProtoMember(5, Name = "isreduceoutdoor")]
    public uint isreduceoutdoor { get; set; }

    [ProtoMember(6, Name = "reduceoutdoortime")]
    public uint reduceoutdoortime { get; set; }

    [ProtoMember(7, Name = "isoutwork")]
    public uint isoutwork { get; set; }

    [ProtoMember(8, Name = "model"), DefaultValue("")]
    public string model { get; set; } = "";

    /// <summary>
    /// Stored as a varint after the key byte 0x48 (9 times 8, wire type 0), so itemid 300 becomes
    /// 0x48 0xAC 0x02. Being required, 0 is written too.
    /// </summary>
    [ProtoMember(9, Name = "itemid", IsRequired = true)]
    public uint itemid { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "plate_booktitle_item")]
public sealed class plate_booktitle_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "booktitle", IsRequired = true)]
    public string? booktitle { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// A C# member cannot share the name of its enclosing type, so the suffix is what allows this class
/// to have a property called drop.
/// </summary>
[ProtoContract(Name = "drop_item")]
public sealed class drop_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    /// <summary>
    /// Different from the drop list on tb: this is one row's raw text, and it is null when the
    /// field is missing.
    /// </summary>
    [ProtoMember(3, Name = "drop", IsRequired = true)]
    public string? drop { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "plate_item")]
public sealed class plate_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "plateplace"), DefaultValue("")]
    public string plateplace { get; set; } = "";

    [ProtoMember(3, Name = "describetxt"), DefaultValue("")]
    public string describetxt { get; set; } = "";

    [ProtoMember(4, Name = "outtitletxt"), DefaultValue("")]
    public string outtitletxt { get; set; } = "";

    [ProtoMember(5, Name = "titletxt"), DefaultValue("")]
    public string titletxt { get; set; } = "";

    /// <summary>
    /// Gives 0 both when stored as 0 and when missing, so the two cannot be told apart after
    /// loading, even though writing always includes the field.
    /// </summary>
    [ProtoMember(6, Name = "mapplaceid", IsRequired = true)]
    public uint mapplaceid { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
