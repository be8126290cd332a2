/*
 * Loads the "item" table through protobuf-net as a single list of item_item rows under the tb root
 * message. Rows keep their stored order, and finding one by id means scanning the list or indexing
 * it elsewhere.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "item"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace item;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    /// <summary>
    /// Inside tb the simple name item means this property, not the namespace of the same name.
    /// </summary>
    [ProtoMember(1, Name = "item")]
    public List<item_item> item { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "item_item")]
public sealed class item_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "itemname"), DefaultValue("")]
    public string itemname { get; set; } = "";

    [ProtoMember(3, Name = "itemtype")]
    public uint itemtype { get; set; }

    [ProtoMember(4, Name = "itempic"), DefaultValue("")]
    public string itempic { get; set; } = "";

    [ProtoMember(5, Name = "itemdescribe"), DefaultValue("")]
    public string itemdescribe { get; set; } = "";

    /// <summary>
    /// Written even when 0, as bytes 30 00 (6 &lt;&lt; 3 gives tag 0x30), so a row serialized from
    /// this type is not zero bytes long.
    /// </summary>
    [ProtoMember(6, Name = "placeid", IsRequired = true)]
    public uint placeid { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
