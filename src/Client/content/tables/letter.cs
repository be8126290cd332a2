/*
 * Carries the "letter" table as two separate lists, letter and memory, under one tb message that
 * protobuf-net fills and can write back. Both row types have their own id column, so an id means
 * something only together with the list it came from. The last column of each type is required and
 * nullable, the others fall back to empty or zero.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "letter"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace letter;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "letter")]
    public List<letter_item> letter { get; } = new();

    [ProtoMember(2, Name = "memory")]
    public List<memory_item> memory { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "letter_item")]
public sealed class letter_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "papertype"), DefaultValue("")]
    public string papertype { get; set; } = "";

    /// <summary>
    /// A stored number; it is not computed from content or checked against it.
    /// </summary>
    [ProtoMember(3, Name = "rownumber")]
    public uint rownumber { get; set; }

    [ProtoMember(4, Name = "covername"), DefaultValue("")]
    public string covername { get; set; } = "";

    [ProtoMember(5, Name = "callname"), DefaultValue("")]
    public string callname { get; set; } = "";

    [ProtoMember(6, Name = "sign"), DefaultValue("")]
    public string sign { get; set; } = "";

    /// <summary>
    /// Null rather than empty when field 7 is absent, so check it before taking its length or
    /// splitting it.
    /// </summary>
    [ProtoMember(7, Name = "content", IsRequired = true)]
    public string? content { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "memory_item")]
public sealed class memory_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    /// <summary>
    /// Kept as a raw number, so a value the consumer does not know still loads without an error.
    /// </summary>
    [ProtoMember(2, Name = "type")]
    public uint type { get; set; }

    [ProtoMember(3, Name = "spotname"), DefaultValue("")]
    public string spotname { get; set; } = "";

    /// <summary>
    /// Text with no initializer; parse it only after ruling out null and empty.
    /// </summary>
    [ProtoMember(4, Name = "spotscaling", IsRequired = true)]
    public string? spotscaling { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
