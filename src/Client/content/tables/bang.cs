using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "bang"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace bang;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "bang")]
    public List<bang_item> bang { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "bang_item")]
public sealed class bang_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "DeviceModel"), DefaultValue("")]
    public string DeviceModel { get; set; } = "";

    [ProtoMember(3, Name = "Indent"), DefaultValue("")]
    public string Indent { get; set; } = "";

    [ProtoMember(4, Name = "BaseResolution", IsRequired = true)]
    public string? BaseResolution { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
