/*
 * Describes the "intimate" table as six lists of rows under one tb message, read and written by
 * protobuf-net. Three of the row types declare columns; the other three, actclick_item,
 * picclick_item and plateclick_item, declare none and carry whatever fields they meet as extension
 * data. The serializer creates each row, sets the properties whose field numbers it finds and
 * leaves the rest at their initial values. Rows in different lists are not tied together here, so
 * any matching by id is the consumer's work.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "intimate"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace intimate;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    /// <summary>
    /// An element is added for each stored row even though the row type has no columns, so Count
    /// still reflects the number of rows.
    /// </summary>
    [ProtoMember(1, Name = "actclick")]
    public List<actclick_item> actclick { get; } = new();

    [ProtoMember(2, Name = "intimate")]
    public List<intimate_item> intimate { get; } = new();

    [ProtoMember(3, Name = "picclick")]
    public List<picclick_item> picclick { get; } = new();

    [ProtoMember(4, Name = "intimateshow")]
    public List<intimateshow_item> intimateshow { get; } = new();

    [ProtoMember(5, Name = "plateclick")]
    public List<plateclick_item> plateclick { get; } = new();

    /// <summary>
    /// Lists may arrive in any order in the data, because each row is preceded by its list's field
    /// number; this one is recognised by 6, not by coming last.
    /// </summary>
    [ProtoMember(6, Name = "intimatetotal")]
    public List<intimatetotal_item> intimatetotal { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// Declares no columns, so each field found in such a row goes to the extension object instead of a
/// property. The type must remain for field 1 of tb to be read as a list.
/// </summary>
[ProtoContract(Name = "actclick_item")]
public sealed class actclick_item : IExtensible
{
    private IExtension? extensionObject;

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "intimate_item")]
public sealed class intimate_item : IExtensible
{
    private IExtension? extensionObject;

    /// <summary>
    /// Nothing enforces that ids are unique; two rows with the same id both stay in the list, which
    /// matters when building a dictionary from it.
    /// </summary>
    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "level")]
    public uint level { get; set; }

    /// <summary>
    /// Unsigned, as are level and levelupexp: subtracting a larger value from a smaller one wraps
    /// around in unchecked code, for example 3u - 5u gives 4294967294.
    /// </summary>
    [ProtoMember(3, Name = "levelbase")]
    public uint levelbase { get; set; }

    [ProtoMember(4, Name = "levelupexp")]
    public uint levelupexp { get; set; }

    /// <summary>
    /// Setting this to null loses the null on a round trip: null is not written, and the reloaded
    /// row has the empty string from the initializer.
    /// </summary>
    [ProtoMember(5, Name = "talklib"), DefaultValue("")]
    public string talklib { get; set; } = "";

    [ProtoMember(6, Name = "pictypelock"), DefaultValue("")]
    public string pictypelock { get; set; } = "";

    [ProtoMember(7, Name = "piclock"), DefaultValue("")]
    public string piclock { get; set; } = "";

    [ProtoMember(8, Name = "imitatepopuptype")]
    public uint imitatepopuptype { get; set; }

    [ProtoMember(9, Name = "imitatepopuptxt"), DefaultValue("")]
    public string imitatepopuptxt { get; set; } = "";

    [ProtoMember(10, Name = "storeid"), DefaultValue("")]
    public string storeid { get; set; } = "";

    [ProtoMember(11, Name = "popupboxtype")]
    public uint popupboxtype { get; set; }

    [ProtoMember(12, Name = "clothid"), DefaultValue("")]
    public string clothid { get; set; } = "";

    [ProtoMember(13, Name = "faceid"), DefaultValue("")]
    public string faceid { get; set; } = "";

    [ProtoMember(14, Name = "unlockitemtxt"), DefaultValue("")]
    public string unlockitemtxt { get; set; } = "";

    [ProtoMember(15, Name = "unlockitempic"), DefaultValue("")]
    public string unlockitempic { get; set; } = "";

    [ProtoMember(16, Name = "pastername"), DefaultValue("")]
    public string pastername { get; set; } = "";

    [ProtoMember(17, Name = "pasterposition"), DefaultValue("")]
    public string pasterposition { get; set; } = "";

    [ProtoMember(18, Name = "pasterrotation"), DefaultValue("")]
    public string pasterrotation { get; set; } = "";

    /// <summary>
    /// Null if field 19 is missing, while pastername, pasterposition and pasterrotation would be
    /// empty, so code handling the four together needs a separate null check.
    /// </summary>
    [ProtoMember(19, Name = "pastersacle", IsRequired = true)]
    public string? pastersacle { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "picclick_item")]
public sealed class picclick_item : IExtensible
{
    private IExtension? extensionObject;

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// Shares four paster column names with intimate_item but numbers them 2 to 5 instead of 16 to 19,
/// so bytes of one row type cannot be read as the other.
/// </summary>
[ProtoContract(Name = "intimateshow_item")]
public sealed class intimateshow_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "pastername"), DefaultValue("")]
    public string pastername { get; set; } = "";

    [ProtoMember(3, Name = "pasterposition"), DefaultValue("")]
    public string pasterposition { get; set; } = "";

    [ProtoMember(4, Name = "pasterrotation"), DefaultValue("")]
    public string pasterrotation { get; set; } = "";

    [ProtoMember(5, Name = "pastersacle", IsRequired = true)]
    public string? pastersacle { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// Another row type without columns; adding one later means choosing a field number, and values
/// already kept under that number would then land in the property.
/// </summary>
[ProtoContract(Name = "plateclick_item")]
public sealed class plateclick_item : IExtensible
{
    private IExtension? extensionObject;

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "intimatetotal_item")]
public sealed class intimatetotal_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "describe"), DefaultValue("")]
    public string describe { get; set; } = "";

    /// <summary>
    /// A uint here, whereas num in guide.guidetotal_item is a string, so code shared between the
    /// two tables cannot treat them alike.
    /// </summary>
    [ProtoMember(3, Name = "num", IsRequired = true)]
    public uint num { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
