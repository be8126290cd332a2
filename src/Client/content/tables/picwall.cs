/*
 * Exposes the picwall rows as one flat list on the protobuf root tb; any grouping by lineid or
 * picwallid is left to the caller. Position and range columns stay as unparsed text, and rows keep
 * the order of the input, duplicates of id included.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "picwall"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace picwall;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "picwall")]
    public List<picwall_item> picwall { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "picwall_item")]
public sealed class picwall_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "lineid")]
    public uint lineid { get; set; }

    [ProtoMember(3, Name = "picwallid")]
    public uint picwallid { get; set; }

    [ProtoMember(4, Name = "clipposition"), DefaultValue("")]
    public string clipposition { get; set; } = "";

    [ProtoMember(5, Name = "picposition"), DefaultValue("")]
    public string picposition { get; set; } = "";

    /// <summary>
    /// Null when the input has no field 6, whereas clipposition and picposition start as empty
    /// text; code that splits all three has to handle both cases.
    /// </summary>
    [ProtoMember(6, Name = "cliprange", IsRequired = true)]
    public string? cliprange { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
