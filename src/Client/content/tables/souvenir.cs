/*
 * Defines the protobuf-net messages of the souvenir data: the root tb holds one repeated list,
 * whose rows are flat records of numbers and text. Deserializing appends rows to that list,
 * matching columns by field number. The classes do no lookup or validation, so callers interpret
 * the values themselves.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "souvenir"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace souvenir;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    /// <summary>
    /// The serializer adds rows to this existing list, so the initializer must stay: there is no
    /// setter to supply one. Reading further data into the same object appends rows instead of
    /// replacing them.
    /// </summary>
    [ProtoMember(1, Name = "souvenir")]
    public List<souvenir_item> souvenir { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "souvenir_item")]
public sealed class souvenir_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    /// <summary>
    /// DefaultValue and the initializer must agree: an empty name is skipped on writing, and the
    /// initializer restores it on reading.
    /// </summary>
    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "type")]
    public uint type { get; set; }

    [ProtoMember(4, Name = "placetype")]
    public uint placetype { get; set; }

    [ProtoMember(5, Name = "showtype")]
    public uint showtype { get; set; }

    [ProtoMember(6, Name = "intimacynum")]
    public uint intimacynum { get; set; }

    [ProtoMember(7, Name = "plateid")]
    public uint plateid { get; set; }

    [ProtoMember(8, Name = "propertynum"), DefaultValue("")]
    public string propertynum { get; set; } = "";

    [ProtoMember(9, Name = "eventid")]
    public uint eventid { get; set; }

    [ProtoMember(10, Name = "describetxt"), DefaultValue("")]
    public string describetxt { get; set; } = "";

    [ProtoMember(11, Name = "modellowname"), DefaultValue("")]
    public string modellowname { get; set; } = "";

    [ProtoMember(12, Name = "modelhighname"), DefaultValue("")]
    public string modelhighname { get; set; } = "";

    [ProtoMember(13, Name = "highposition"), DefaultValue("")]
    public string highposition { get; set; } = "";

    [ProtoMember(14, Name = "highrotation"), DefaultValue("")]
    public string highrotation { get; set; } = "";

    [ProtoMember(15, Name = "eventhighposition"), DefaultValue("")]
    public string eventhighposition { get; set; } = "";

    /// <summary>
    /// Field numbers from 16 up need a two-byte key: (16 &lt;&lt; 3) | 2 is 130, written as 82 01.
    /// </summary>
    [ProtoMember(16, Name = "eventhighrotation"), DefaultValue("")]
    public string eventhighrotation { get; set; } = "";

    /// <summary>
    /// Unlike the text columns above, this one is null when the data lacks it.
    /// </summary>
    [ProtoMember(17, Name = "outbringname", IsRequired = true)]
    public string? outbringname { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
