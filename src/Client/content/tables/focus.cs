/*
 * Models the focus table for protobuf-net as a tb root with four lists of small row objects, one
 * list per sheet. Deserializing appends rows to the lists and sets their properties by field
 * number, with no check for duplicate ids and no link between sheets. Data under unknown field
 * numbers is held in the extension object of the message in which it was found.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "focus"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace focus;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "focusrecord")]
    public List<focusrecord_item> focusrecord { get; } = new();

    [ProtoMember(2, Name = "focuspicture")]
    public List<focuspicture_item> focuspicture { get; } = new();

    [ProtoMember(3, Name = "focustotal")]
    public List<focustotal_item> focustotal { get; } = new();

    [ProtoMember(4, Name = "focusbook")]
    public List<focusbook_item> focusbook { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// Has the same layout as focusbook_item: a uint in field 1 and a required string in field 2. The
/// serializer can tell such rows apart only by the list number in tb, 1 for this sheet and 4 for
/// the other.
/// </summary>
[ProtoContract(Name = "focusrecord_item")]
public sealed class focusrecord_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "tips", IsRequired = true)]
    public string? tips { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "focuspicture_item")]
public sealed class focuspicture_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "type")]
    public uint type { get; set; }

    /// <summary>
    /// Can be null, whereas the name of focustotal_item defaults to the empty string; code that
    /// handles both row types should not assume the same value for a missing name.
    /// </summary>
    [ProtoMember(3, Name = "name", IsRequired = true)]
    public string? name { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "focustotal_item")]
public sealed class focustotal_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    /// <summary>
    /// IsRequired forces the value into the output even at 0, where an ordinary uint would be
    /// omitted.
    /// </summary>
    [ProtoMember(3, Name = "num", IsRequired = true)]
    public uint num { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "focusbook_item")]
public sealed class focusbook_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    /// <summary>
    /// Required affects writing only: reading a row without field 2 still succeeds and leaves this
    /// null.
    /// </summary>
    [ProtoMember(2, Name = "bookname", IsRequired = true)]
    public string? bookname { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
