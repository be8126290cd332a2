using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "errocode"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace errocode;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "errocode")]
    public List<errocode_item> errocode { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "errocode_item")]
public sealed class errocode_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "describe"), DefaultValue("")]
    public string describe { get; set; } = "";

    [ProtoMember(3, Name = "text", IsRequired = true)]
    public string? text { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
