/*
 * Describes to protobuf-net a root message, tb, whose four lists each carry the rows of one sheet
 * as nested messages. Deserializing a tb fills the lists in stored order, after which callers read
 * the rows directly. References between sheets are neither resolved nor checked, and text that may
 * have inner structure is handed over as it stands. Field numbers, not property names, decide
 * where a stored value lands, so renumbering a member breaks existing data.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "ar"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace ar;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "arpathway")]
    public List<arpathway_item> arpathway { get; } = new();

    [ProtoMember(2, Name = "ar_total")]
    public List<ar_total_item> ar_total { get; } = new();

    [ProtoMember(3, Name = "ar_model")]
    public List<ar_model_item> ar_model { get; } = new();

    [ProtoMember(4, Name = "ar_task")]
    public List<ar_task_item> ar_task { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "arpathway_item")]
public sealed class arpathway_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    /// <summary>
    /// Null, not empty, when a row lacks this field, because there is no initializer.
    /// </summary>
    [ProtoMember(2, Name = "pathway", IsRequired = true)]
    public string? pathway { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "ar_total_item")]
public sealed class ar_total_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    /// <summary>
    /// Written even when 0, as bytes 0x18 0x00, so a row with only default values still has
    /// content.
    /// </summary>
    [ProtoMember(3, Name = "num", IsRequired = true)]
    public uint num { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// Declares no fields, so whatever a stored row contains goes into the extension object and is
/// written back from there. Rows still count: an empty one takes the two bytes 0x1A 0x00 in tb and
/// adds one element to ar_model.
/// </summary>
[ProtoContract(Name = "ar_model_item")]
public sealed class ar_model_item : IExtensible
{
    private IExtension? extensionObject;

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// No member is marked required, so a row holding only defaults serializes to a zero-length
/// message, yet it still comes back as a list element.
/// </summary>
[ProtoContract(Name = "ar_task_item")]
public sealed class ar_task_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    /// <summary>
    /// A raw number rather than an enum, so values the calling code does not know arrive unchanged
    /// and need handling there.
    /// </summary>
    [ProtoMember(3, Name = "type")]
    public uint type { get; set; }

    /// <summary>
    /// Kept as raw text; it is not parsed here, so malformed content shows up only where it is
    /// used.
    /// </summary>
    [ProtoMember(4, Name = "condition"), DefaultValue("")]
    public string condition { get; set; } = "";

    [ProtoMember(5, Name = "notetxt"), DefaultValue("")]
    public string notetxt { get; set; } = "";

    [ProtoMember(6, Name = "phototxthorizontal"), DefaultValue("")]
    public string phototxthorizontal { get; set; } = "";

    [ProtoMember(7, Name = "phototxtvertical"), DefaultValue("")]
    public string phototxtvertical { get; set; } = "";

    [ProtoMember(8, Name = "group")]
    public uint group { get; set; }

    /// <summary>
    /// Text, not a DateTime, so no format or time zone is enforced on loading. Its key is the
    /// single byte 0x4A (9 times 8, plus wire type 2); field numbers above 15 would need two bytes.
    /// </summary>
    [ProtoMember(9, Name = "date"), DefaultValue("")]
    public string date { get; set; } = "";

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
