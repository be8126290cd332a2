using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "cameracontrol"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace cameracontrol;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "cameracontrol")]
    public List<cameracontrol_item> cameracontrol { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "cameracontrol_item")]
public sealed class cameracontrol_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "timenum", IsRequired = true)]
    public float timenum { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
