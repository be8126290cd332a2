using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "gm"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace gm;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "gm")]
    public List<gm_item> gm { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "gm_item")]
public sealed class gm_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "outtxt"), DefaultValue("")]
    public string outtxt { get; set; } = "";

    [ProtoMember(3, Name = "gmcode"), DefaultValue("")]
    public string gmcode { get; set; } = "";

    [ProtoMember(4, Name = "gmtype", IsRequired = true)]
    public uint gmtype { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
