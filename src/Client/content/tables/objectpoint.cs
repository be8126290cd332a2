/*
 * Loads two independent row lists, pinchface and store_total, from one protobuf message rooted at
 * tb. The text columns are kept raw; nothing here parses or validates them, so a format error
 * surfaces in the code that reads the rows.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "objectpoint"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace objectpoint;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "pinchface")]
    public List<pinchface_item> pinchface { get; } = new();

    [ProtoMember(2, Name = "store_total")]
    public List<store_total_item> store_total { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "pinchface_item")]
public sealed class pinchface_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    /// <summary>
    /// An omitted column gives empty text here, but furniture gives null, so the two need different
    /// checks for a missing value.
    /// </summary>
    [ProtoMember(2, Name = "pointplace"), DefaultValue("")]
    public string pointplace { get; set; } = "";

    [ProtoMember(3, Name = "furniture", IsRequired = true)]
    public string? furniture { get; set; }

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
    /// IsRequired turns off the usual skipping of zero, so num is in the output of each saved row:
    /// a row with nothing else set is still two bytes, 20 00 in hex.
    /// </summary>
    [ProtoMember(4, Name = "num", IsRequired = true)]
    public uint num { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
