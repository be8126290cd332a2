/*
 * Maps the "furniture" table onto classes that protobuf-net fills from stored bytes and can write
 * back. A tb is the root message: the serializer adds objectslot_item and furniture_item rows to
 * its two lists, and consumers then read the rows by property. The number in ProtoMember ties a
 * property to the bytes, so it must stay fixed while table files use it. Nothing here checks ids
 * or links the lists.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "furniture"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace furniture;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    /// <summary>
    /// Stays null until extension data is needed; fields with no matching property are kept here
    /// and written out again, so they survive a load and save.
    /// </summary>
    private IExtension? extensionObject;

    /// <summary>
    /// With no setter, the serializer adds to the list created here, so reading a second table into
    /// the same tb appends its rows.
    /// </summary>
    [ProtoMember(1, Name = "objectslot")]
    public List<objectslot_item> objectslot { get; } = new();

    [ProtoMember(2, Name = "furniture")]
    public List<furniture_item> furniture { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "objectslot_item")]
public sealed class objectslot_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "objectslot")]
    public uint objectslot { get; set; }

    [ProtoMember(3, Name = "fileid")]
    public uint fileid { get; set; }

    /// <summary>
    /// DefaultValue has to match the initializer: an empty string is left out on write, and the
    /// missing field then keeps the initializer's value on read.
    /// </summary>
    [ProtoMember(4, Name = "highlightoffset"), DefaultValue("")]
    public string highlightoffset { get; set; } = "";

    /// <summary>
    /// Required, so even zero is written, as bytes 28 00 (5 &lt;&lt; 3 gives tag 0x28); an optional
    /// zero is left out.
    /// </summary>
    [ProtoMember(5, Name = "highlightradius", IsRequired = true)]
    public uint highlightradius { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "furniture_item")]
public sealed class furniture_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    /// <summary>
    /// Text here but a uint in objectslot_item, so comparing the two needs a conversion.
    /// </summary>
    [ProtoMember(3, Name = "objectslot"), DefaultValue("")]
    public string objectslot { get; set; } = "";

    [ProtoMember(4, Name = "spreadslot"), DefaultValue("")]
    public string spreadslot { get; set; } = "";

    [ProtoMember(5, Name = "unfoldteuler"), DefaultValue("")]
    public string unfoldteuler { get; set; } = "";

    [ProtoMember(6, Name = "intimacynum")]
    public uint intimacynum { get; set; }

    [ProtoMember(7, Name = "actid")]
    public uint actid { get; set; }

    [ProtoMember(8, Name = "achievementlineid")]
    public uint achievementlineid { get; set; }

    [ProtoMember(9, Name = "IsImmediatelySwitch")]
    public uint IsImmediatelySwitch { get; set; }

    [ProtoMember(10, Name = "blackboardprimarytxt"), DefaultValue("")]
    public string blackboardprimarytxt { get; set; } = "";

    [ProtoMember(11, Name = "firstplacepicture"), DefaultValue("")]
    public string firstplacepicture { get; set; } = "";

    [ProtoMember(12, Name = "arobjectprefab"), DefaultValue("")]
    public string arobjectprefab { get; set; } = "";

    [ProtoMember(13, Name = "objectprefab"), DefaultValue("")]
    public string objectprefab { get; set; } = "";

    [ProtoMember(14, Name = "usingobjectprefab"), DefaultValue("")]
    public string usingobjectprefab { get; set; } = "";

    [ProtoMember(15, Name = "unfoldobjectprefab"), DefaultValue("")]
    public string unfoldobjectprefab { get; set; } = "";

    [ProtoMember(16, Name = "unfoldstayobjectprefab"), DefaultValue("")]
    public string unfoldstayobjectprefab { get; set; } = "";

    [ProtoMember(17, Name = "objectposition"), DefaultValue("")]
    public string objectposition { get; set; } = "";

    /// <summary>
    /// Has no initializer, so it is null when field 18 is absent, where the row's other strings
    /// would be empty.
    /// </summary>
    [ProtoMember(18, Name = "objecteuler", IsRequired = true)]
    public string? objecteuler { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
