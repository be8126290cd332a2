/*
 * Maps one protobuf message, tb, to a list of model_item rows through protobuf-net attributes.
 * Reading appends rows to tb.model in input order, and members are matched by field number, not by
 * name. Fields the classes do not declare are kept in each object's extensionObject and written
 * again on save.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "model"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace model;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "model")]
    public List<model_item> model { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "model_item")]
public sealed class model_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "type")]
    public uint type { get; set; }

    [ProtoMember(4, Name = "checker")]
    public uint checker { get; set; }

    [ProtoMember(5, Name = "value")]
    public uint value { get; set; }

    [ProtoMember(6, Name = "prefab"), DefaultValue("")]
    public string prefab { get; set; } = "";

    [ProtoMember(7, Name = "area")]
    public uint area { get; set; }

    /// <summary>
    /// IsRequired makes the serializer write this column even when it holds empty text. A null is
    /// still skipped, so a row read without it keeps null and callers must check.
    /// </summary>
    [ProtoMember(8, Name = "shadow", IsRequired = true)]
    public string? shadow { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
