using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "appunblock"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace appunblock;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "appunblock")]
    public List<appunblock_item> appunblock { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "appunblock_item")]
public sealed class appunblock_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "appname"), DefaultValue("")]
    public string appname { get; set; } = "";

    [ProtoMember(3, Name = "unlockstyle")]
    public uint unlockstyle { get; set; }

    [ProtoMember(4, Name = "clicktxt"), DefaultValue("")]
    public string clicktxt { get; set; } = "";

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
