using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "tranlate"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace tranlate;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "tranContent")]
    public List<tranContent_item> tranContent { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "tranContent_item")]
public sealed class tranContent_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "key"), DefaultValue("")]
    public string key { get; set; } = "";

    [ProtoMember(2, Name = "english"), DefaultValue("")]
    public string english { get; set; } = "";

    [ProtoMember(3, Name = "japanese", IsRequired = true)]
    public string? japanese { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
