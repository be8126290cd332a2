using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "emojitype"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace emojitype;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "emojitype")]
    public List<emojitype_item> emojitype { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "emojitype_item")]
public sealed class emojitype_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "emojiname"), DefaultValue("")]
    public string emojiname { get; set; } = "";

    [ProtoMember(3, Name = "smalliconname"), DefaultValue("")]
    public string smalliconname { get; set; } = "";

    [ProtoMember(4, Name = "rotation"), DefaultValue("")]
    public string rotation { get; set; } = "";

    [ProtoMember(5, Name = "bordertype", IsRequired = true)]
    public uint bordertype { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
