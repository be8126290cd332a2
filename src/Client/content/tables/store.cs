/*
 * Defines the protobuf-net messages of the store data: the root tb holds the store rows and the
 * store_total rows in two independent lists. The serializer fills both by field number, and
 * nothing here links a row of one list to a row of the other.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "store"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace store;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    /// <summary>
    /// Rows keep the order in which they were read, and rows sharing an id are all kept, since a
    /// list checks no uniqueness.
    /// </summary>
    [ProtoMember(1, Name = "store")]
    public List<store_item> store { get; } = new();

    [ProtoMember(2, Name = "store_total")]
    public List<store_total_item> store_total { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "store_item")]
public sealed class store_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "type")]
    public uint type { get; set; }

    [ProtoMember(4, Name = "itemid")]
    public uint itemid { get; set; }

    /// <summary>
    /// A uint at 0 is normally left out on writing and reads back as 0, so a stored zero and an
    /// absent price look the same.
    /// </summary>
    [ProtoMember(5, Name = "pricegold")]
    public uint pricegold { get; set; }

    [ProtoMember(6, Name = "pricemoney")]
    public uint pricemoney { get; set; }

    [ProtoMember(7, Name = "ordervalue")]
    public uint ordervalue { get; set; }

    [ProtoMember(8, Name = "purchasetime")]
    public uint purchasetime { get; set; }

    [ProtoMember(9, Name = "baglimit")]
    public uint baglimit { get; set; }

    [ProtoMember(10, Name = "shortdescript"), DefaultValue("")]
    public string shortdescript { get; set; } = "";

    /// <summary>
    /// Can be null after reading, when field 11 is absent; check it before use, unlike
    /// shortdescript, which starts as an empty string.
    /// </summary>
    [ProtoMember(11, Name = "longdescript", IsRequired = true)]
    public string? longdescript { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "store_total_item")]
public sealed class store_total_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "describe"), DefaultValue("")]
    public string describe { get; set; } = "";

    [ProtoMember(3, Name = "trandescribe"), DefaultValue("")]
    public string trandescribe { get; set; } = "";

    /// <summary>
    /// Written even when 0, as the bytes 20 00, because IsRequired turns off the skipping of
    /// default values.
    /// </summary>
    [ProtoMember(4, Name = "num", IsRequired = true)]
    public uint num { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
