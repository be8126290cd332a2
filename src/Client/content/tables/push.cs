/*
 * Defines the protobuf-net messages of the push data: the root tb carries two repeated lists, and
 * each list has its own row class. The serializer matches members by field number, so renumbering
 * one breaks reading of existing data. Callers start at the root and walk its lists.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "push"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace push;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    /// <summary>
    /// Stays null until protobuf-net meets a field number this class doesn't declare; that data is
    /// kept here and written out again on serialization.
    /// </summary>
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "push")]
    public List<push_item> push { get; } = new();

    [ProtoMember(2, Name = "push_total")]
    public List<push_total_item> push_total { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "push_item")]
public sealed class push_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "type")]
    public uint type { get; set; }

    [ProtoMember(3, Name = "pushnum")]
    public uint pushnum { get; set; }

    [ProtoMember(4, Name = "pushjiangetime")]
    public uint pushjiangetime { get; set; }

    [ProtoMember(5, Name = "pushtitle"), DefaultValue("")]
    public string pushtitle { get; set; } = "";

    [ProtoMember(6, Name = "pushtxt"), DefaultValue("")]
    public string pushtxt { get; set; } = "";

    /// <summary>
    /// There is no initializer, so null means field 7 was absent, while an empty string means it
    /// was present with zero length.
    /// </summary>
    [ProtoMember(7, Name = "pushcondition", IsRequired = true)]
    public string? pushcondition { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "push_total_item")]
public sealed class push_total_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "describe"), DefaultValue("")]
    public string describe { get; set; } = "";

    /// <summary>
    /// IsRequired makes the serializer write even 0, here as the bytes 18 00, where an ordinary
    /// uint member would be skipped.
    /// </summary>
    [ProtoMember(3, Name = "num", IsRequired = true)]
    public uint num { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
