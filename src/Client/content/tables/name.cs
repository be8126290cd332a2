/*
 * Holds two row lists under one protobuf root, tb, which protobuf-net fills by field number. The
 * lists are independent: nothing here links a changename row to a name row or checks that nameid
 * is unique.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "name"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace name;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "changename")]
    public List<changename_item> changename { get; } = new();

    [ProtoMember(2, Name = "name")]
    public List<name_item> name { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// No column is declared, so whatever fields a row carries land in extensionObject. An empty row is
/// still written, as key 0A and length 00 in hex, which keeps the row count.
/// </summary>
[ProtoContract(Name = "changename_item")]
public sealed class changename_item : IExtensible
{
    private IExtension? extensionObject;

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "name_item")]
public sealed class name_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "nameid")]
    public uint nameid { get; set; }

    [ProtoMember(2, Name = "name", IsRequired = true)]
    public string? name { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
