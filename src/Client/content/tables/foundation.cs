/*
 * Lays out the foundation table for protobuf-net: the tb root owns three lists, one per sheet, and
 * the serializer fills them with row objects by matching field numbers. Offsets, click settings
 * and furniture references are kept in the form the data has them, so the code that uses a row
 * does any parsing or lookup. Rows keep their data order, and unknown fields stay with the object
 * they were read into.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "foundation"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace foundation;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    /// <summary>
    /// Inside tb this property hides the namespace of the same name, so a reference to the
    /// namespace from there needs global::foundation.
    /// </summary>
    [ProtoMember(1, Name = "foundation")]
    public List<foundation_item> foundation { get; } = new();

    [ProtoMember(2, Name = "clickfoundation")]
    public List<clickfoundation_item> clickfoundation { get; } = new();

    [ProtoMember(3, Name = "foundationtotal")]
    public List<foundationtotal_item> foundationtotal { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "foundation_item")]
public sealed class foundation_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "des"), DefaultValue("")]
    public string des { get; set; } = "";

    [ProtoMember(3, Name = "saloonname"), DefaultValue("")]
    public string saloonname { get; set; } = "";

    [ProtoMember(4, Name = "prefabname"), DefaultValue("")]
    public string prefabname { get; set; } = "";

    /// <summary>
    /// Stays unparsed text; an absent field gives the empty string, so a parser has to accept that
    /// as well as a real offset.
    /// </summary>
    [ProtoMember(5, Name = "uioffset"), DefaultValue("")]
    public string uioffset { get; set; } = "";

    [ProtoMember(6, Name = "affixname", IsRequired = true)]
    public string? affixname { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "clickfoundation_item")]
public sealed class clickfoundation_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "modelrootname"), DefaultValue("")]
    public string modelrootname { get; set; } = "";

    /// <summary>
    /// Numeric, not bool: 0 covers both an explicit zero and a missing field, and larger values
    /// pass through unchanged.
    /// </summary>
    [ProtoMember(4, Name = "canbereplaced")]
    public uint canbereplaced { get; set; }

    [ProtoMember(5, Name = "playstyle")]
    public uint playstyle { get; set; }

    /// <summary>
    /// A string despite its name, unlike the uint columns just above it, so it cannot be used in
    /// arithmetic without conversion.
    /// </summary>
    [ProtoMember(6, Name = "clicknum"), DefaultValue("")]
    public string clicknum { get; set; } = "";

    [ProtoMember(7, Name = "animationstatename"), DefaultValue("")]
    public string animationstatename { get; set; } = "";

    /// <summary>
    /// Without an initializer it is null when the field is absent, while animationstatename would
    /// be empty.
    /// </summary>
    [ProtoMember(8, Name = "clicksoundname", IsRequired = true)]
    public string? clicksoundname { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "foundationtotal_item")]
public sealed class foundationtotal_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    /// <summary>
    /// Text, whereas the id columns of all three sheets are uint, so matching it against them takes
    /// a conversion and a null check first.
    /// </summary>
    [ProtoMember(3, Name = "furnitureid", IsRequired = true)]
    public string? furnitureid { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
