/*
 * Gives protobuf-net the object model of the cloth table: a tb root holds six lists, and each list
 * takes the rows of one sheet as objects of its own record class. On reading, the serializer
 * matches values by the field numbers in the attributes, appends each row to its list and sets the
 * row's properties. Nothing here looks rows up, checks them or links one sheet to another. Every
 * class also carries an extension object for field numbers it does not declare. In each row class
 * the last column is the required one, and the other string columns start out empty.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "cloth"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace cloth;

/// <summary>
/// Root message of the table. Binary data tells the sheets apart by field number alone, so the
/// numbers 1 to 6 are part of the data format: swapping two of them would send rows into the wrong
/// list, and moving one to an unused number would leave existing rows in the extension data. Other
/// tables also have a class called tb, so callers must qualify it as cloth.tb or import just the
/// namespace they want.
/// </summary>
[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    /// <summary>
    /// Stays null until protobuf-net meets a field number that tb does not declare. The unread data
    /// is then kept here and written out again on serialization, so columns from a newer layout
    /// survive a round trip.
    /// </summary>
    private IExtension? extensionObject;

    /// <summary>
    /// Get-only with an initializer, so the list exists from construction and the serializer adds
    /// to it instead of replacing it. Merging a second payload into the same tb appends its rows
    /// after the first ones, and rows with equal ids are both kept.
    /// </summary>
    [ProtoMember(1, Name = "clothparts")]
    public List<clothparts_item> clothparts { get; } = new();

    [ProtoMember(2, Name = "storeview")]
    public List<storeview_item> storeview { get; } = new();

    [ProtoMember(3, Name = "clothtotal")]
    public List<clothtotal_item> clothtotal { get; } = new();

    [ProtoMember(4, Name = "clothprint")]
    public List<clothprint_item> clothprint { get; } = new();

    [ProtoMember(5, Name = "clothstore")]
    public List<clothstore_item> clothstore { get; } = new();

    [ProtoMember(6, Name = "clothcolor")]
    public List<clothcolor_item> clothcolor { get; } = new();

    /// <summary>
    /// Passes the field by ref so that the helper can store a newly made object in it. With
    /// createIfMissing false and nothing stored, the result is null and nothing is allocated.
    /// </summary>
    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "clothparts_item")]
public sealed class clothparts_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    /// <summary>
    /// The initializer and DefaultValue have to agree: an empty string equals the declared default
    /// and is left out on writing, and on reading an absent field leaves the initializer's value in
    /// place. Changing only one of them would make a skipped value come back different.
    /// </summary>
    [ProtoMember(2, Name = "partsname"), DefaultValue("")]
    public string partsname { get; set; } = "";

    [ProtoMember(3, Name = "storename"), DefaultValue("")]
    public string storename { get; set; } = "";

    [ProtoMember(4, Name = "cabinetname"), DefaultValue("")]
    public string cabinetname { get; set; } = "";

    [ProtoMember(5, Name = "iconname"), DefaultValue("")]
    public string iconname { get; set; } = "";

    [ProtoMember(6, Name = "footmodel"), DefaultValue("")]
    public string footmodel { get; set; } = "";

    [ProtoMember(7, Name = "sockmodel"), DefaultValue("")]
    public string sockmodel { get; set; } = "";

    /// <summary>
    /// Has no initializer, unlike the string columns above, so it is null until a value is read or
    /// assigned. IsRequired does not make protobuf-net reject a payload that lacks field 8, so
    /// readers have to expect null here.
    /// </summary>
    [ProtoMember(8, Name = "bottommodel", IsRequired = true)]
    public string? bottommodel { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "storeview_item")]
public sealed class storeview_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "describe"), DefaultValue("")]
    public string describe { get; set; } = "";

    [ProtoMember(4, Name = "clothpartsa"), DefaultValue("")]
    public string clothpartsa { get; set; } = "";

    [ProtoMember(5, Name = "clothpartsb"), DefaultValue("")]
    public string clothpartsb { get; set; } = "";

    [ProtoMember(6, Name = "clothpartsc"), DefaultValue("")]
    public string clothpartsc { get; set; } = "";

    [ProtoMember(7, Name = "clothpartsd"), DefaultValue("")]
    public string clothpartsd { get; set; } = "";

    [ProtoMember(8, Name = "colortype"), DefaultValue("")]
    public string colortype { get; set; } = "";

    [ProtoMember(9, Name = "colordescribe"), DefaultValue("")]
    public string colordescribe { get; set; } = "";

    [ProtoMember(10, Name = "storetype"), DefaultValue("")]
    public string storetype { get; set; } = "";

    [ProtoMember(11, Name = "ordervalue")]
    public uint ordervalue { get; set; }

    [ProtoMember(12, Name = "goldtype")]
    public uint goldtype { get; set; }

    [ProtoMember(13, Name = "clothshoppos"), DefaultValue("")]
    public string clothshoppos { get; set; } = "";

    [ProtoMember(14, Name = "clothanchorpos"), DefaultValue("")]
    public string clothanchorpos { get; set; } = "";

    [ProtoMember(15, Name = "iconpos"), DefaultValue("")]
    public string iconpos { get; set; } = "";

    [ProtoMember(16, Name = "posename"), DefaultValue("")]
    public string posename { get; set; } = "";

    [ProtoMember(17, Name = "rotationrange", IsRequired = true)]
    public string? rotationrange { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "clothtotal_item")]
public sealed class clothtotal_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "num", IsRequired = true)]
    public uint num { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// Has the same columns, types and field numbers as clothcolor_item. Only the list number in tb, 4
/// here and 6 there, tells the two kinds of row apart in the data, so mixing those numbers up would
/// still parse without an error.
/// </summary>
[ProtoContract(Name = "clothprint_item")]
public sealed class clothprint_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "showtype"), DefaultValue("")]
    public string showtype { get; set; } = "";

    [ProtoMember(3, Name = "colorname", IsRequired = true)]
    public string? colorname { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "clothstore_item")]
public sealed class clothstore_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "partsname"), DefaultValue("")]
    public string partsname { get; set; } = "";

    /// <summary>
    /// Plain text in this row, whereas tb.clothparts is the list of clothparts_item rows; no code
    /// here turns one into the other.
    /// </summary>
    [ProtoMember(3, Name = "clothparts"), DefaultValue("")]
    public string clothparts { get; set; } = "";

    [ProtoMember(4, Name = "initialstatus")]
    public uint initialstatus { get; set; }

    [ProtoMember(5, Name = "initialtype")]
    public uint initialtype { get; set; }

    [ProtoMember(6, Name = "colortype"), DefaultValue("")]
    public string colortype { get; set; } = "";

    [ProtoMember(7, Name = "printtype"), DefaultValue("")]
    public string printtype { get; set; } = "";

    [ProtoMember(8, Name = "pricegold")]
    public uint pricegold { get; set; }

    [ProtoMember(9, Name = "pricemoney")]
    public uint pricemoney { get; set; }

    [ProtoMember(10, Name = "area")]
    public uint area { get; set; }

    [ProtoMember(11, Name = "clothtype"), DefaultValue("")]
    public string clothtype { get; set; } = "";

    [ProtoMember(12, Name = "match"), DefaultValue("")]
    public string match { get; set; } = "";

    [ProtoMember(13, Name = "faceid", IsRequired = true)]
    public string? faceid { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "clothcolor_item")]
public sealed class clothcolor_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "showtype"), DefaultValue("")]
    public string showtype { get; set; } = "";

    [ProtoMember(3, Name = "colorname", IsRequired = true)]
    public string? colorname { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
