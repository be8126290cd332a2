/*
 * Reads the plate and plate_booktitle lists from one protobuf message into tb. Both row types have
 * a uint id, but nothing here pairs them or checks for duplicates, so a caller that looks rows up
 * by id must decide what a missing or repeated id means.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "plate"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace plate;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    /// <summary>
    /// Inside tb the simple name plate means this list and hides the namespace plate; code that
    /// needs the namespace there has to write global::plate.
    /// </summary>
    [ProtoMember(1, Name = "plate")]
    public List<plate_item> plate { get; } = new();

    [ProtoMember(2, Name = "plate_booktitle")]
    public List<plate_booktitle_item> plate_booktitle { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "plate_item")]
public sealed class plate_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "plateplace"), DefaultValue("")]
    public string plateplace { get; set; } = "";

    [ProtoMember(3, Name = "describetxt"), DefaultValue("")]
    public string describetxt { get; set; } = "";

    [ProtoMember(4, Name = "outtitletxt"), DefaultValue("")]
    public string outtitletxt { get; set; } = "";

    /// <summary>
    /// Null when absent, while the other three text columns start as empty text. Being required
    /// also means empty text is written back instead of dropped.
    /// </summary>
    [ProtoMember(5, Name = "titletxt", IsRequired = true)]
    public string? titletxt { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "plate_booktitle_item")]
public sealed class plate_booktitle_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "booktitle", IsRequired = true)]
    public string? booktitle { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
