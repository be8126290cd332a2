/*
 * Binds eight row lists to one protobuf message, so a single read of tb brings in the whole table.
 * protobuf-net creates a row with its parameterless constructor, which runs the initializers, then
 * sets the members whose field numbers occur in the input; a missing column therefore keeps its
 * initial value. Rows hold plain numbers and text, and nothing here resolves, sorts or validates
 * them. The field number is what identifies a column in stored data, so a new column needs a fresh
 * number and an old number must not be given a new meaning.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "place"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace place;

/// <summary>
/// Field numbers 1 to 8 select the list a row belongs to. Lists need not arrive in that order, and
/// rows of different lists may be interleaved, since each row is appended to the list its number
/// names.
/// </summary>
[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "picture")]
    public List<picture_item> picture { get; } = new();

    [ProtoMember(2, Name = "roleaction")]
    public List<roleaction_item> roleaction { get; } = new();

    [ProtoMember(3, Name = "food")]
    public List<food_item> food { get; } = new();

    [ProtoMember(4, Name = "place_total")]
    public List<place_total_item> place_total { get; } = new();

    [ProtoMember(5, Name = "roleactionchange")]
    public List<roleactionchange_item> roleactionchange { get; } = new();

    /// <summary>
    /// A list of rows here, but picture_item has a uint member of the same name; inside each class
    /// the simple name means its own member.
    /// </summary>
    [ProtoMember(6, Name = "property")]
    public List<property_item> property { get; } = new();

    [ProtoMember(7, Name = "platenum")]
    public List<platenum_item> platenum { get; } = new();

    [ProtoMember(8, Name = "picturetype")]
    public List<picturetype_item> picturetype { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// Mixes uint columns, which start at 0, with text columns, which start as empty text. The uint
/// ones need no DefaultValue because protobuf-net already omits zero for a number that is not
/// required.
/// </summary>
[ProtoContract(Name = "picture_item")]
public sealed class picture_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "imitatelock")]
    public uint imitatelock { get; set; }

    /// <summary>
    /// Text, while picturetype_item.id is a uint, so a caller matching the two must convert first
    /// and cope with empty text.
    /// </summary>
    [ProtoMember(4, Name = "pictype"), DefaultValue("")]
    public string pictype { get; set; } = "";

    [ProtoMember(5, Name = "picstyle1"), DefaultValue("")]
    public string picstyle1 { get; set; } = "";

    [ProtoMember(6, Name = "picstyle2"), DefaultValue("")]
    public string picstyle2 { get; set; } = "";

    [ProtoMember(7, Name = "bigpic"), DefaultValue("")]
    public string bigpic { get; set; } = "";

    [ProtoMember(8, Name = "smallpic"), DefaultValue("")]
    public string smallpic { get; set; } = "";

    [ProtoMember(9, Name = "picproperty")]
    public uint picproperty { get; set; }

    [ProtoMember(10, Name = "level")]
    public uint level { get; set; }

    [ProtoMember(11, Name = "showid"), DefaultValue("")]
    public string showid { get; set; } = "";

    [ProtoMember(12, Name = "stateid")]
    public uint stateid { get; set; }

    /// <summary>
    /// This is text despite the flag-like name, so test its content instead of comparing with 0;
    /// the class does not restrict the accepted values.
    /// </summary>
    [ProtoMember(13, Name = "isneedstate"), DefaultValue("")]
    public string isneedstate { get; set; } = "";

    [ProtoMember(14, Name = "statereward")]
    public uint statereward { get; set; }

    [ProtoMember(15, Name = "property")]
    public uint property { get; set; }

    /// <summary>
    /// A uint here but text in roleaction_item and food_item, so code cannot treat the three alike.
    /// The stored form differs too: a varint against a length-prefixed string, and protobuf-net
    /// raises an error when it meets one where it expects the other.
    /// </summary>
    [ProtoMember(16, Name = "picout")]
    public uint picout { get; set; }

    [ProtoMember(17, Name = "picoutdetail")]
    public uint picoutdetail { get; set; }

    [ProtoMember(18, Name = "picbelong")]
    public uint picbelong { get; set; }

    [ProtoMember(19, Name = "getwaydescribe"), DefaultValue("")]
    public string getwaydescribe { get; set; } = "";

    [ProtoMember(20, Name = "newsid")]
    public uint newsid { get; set; }

    [ProtoMember(21, Name = "makedust")]
    public uint makedust { get; set; }

    /// <summary>
    /// Written even at 0, unlike makedust. When both are 0 the pair takes just B0 01 00 in hex: 22
    /// &lt;&lt; 3 is 176, which needs two key bytes, followed by the zero value.
    /// </summary>
    [ProtoMember(22, Name = "resolvedust", IsRequired = true)]
    public uint resolvedust { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// The action columns are separate text members, not a list, so adding one means a new property
/// with an unused number, 31 or above. Rows saved earlier would then read it as whatever its
/// initializer gives.
/// </summary>
[ProtoContract(Name = "roleaction_item")]
public sealed class roleaction_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "acttype")]
    public uint acttype { get; set; }

    /// <summary>
    /// Stored as a number, not a bool, so values above 1 are possible and the reader has to decide
    /// what they mean. The capitals matter to any lookup by name.
    /// </summary>
    [ProtoMember(4, Name = "IsInDemo")]
    public uint IsInDemo { get; set; }

    [ProtoMember(5, Name = "souvenirplace")]
    public uint souvenirplace { get; set; }

    [ProtoMember(6, Name = "picdrop"), DefaultValue("")]
    public string picdrop { get; set; } = "";

    [ProtoMember(7, Name = "roleplace")]
    public uint roleplace { get; set; }

    [ProtoMember(8, Name = "realpicout"), DefaultValue("")]
    public string realpicout { get; set; } = "";

    [ProtoMember(9, Name = "roleact"), DefaultValue("")]
    public string roleact { get; set; } = "";

    /// <summary>
    /// Text, although phototime is a uint; no unit or format is enforced for either.
    /// </summary>
    [ProtoMember(10, Name = "idletime"), DefaultValue("")]
    public string idletime { get; set; } = "";

    [ProtoMember(11, Name = "smallroleact"), DefaultValue("")]
    public string smallroleact { get; set; } = "";

    [ProtoMember(12, Name = "showact"), DefaultValue("")]
    public string showact { get; set; } = "";

    [ProtoMember(13, Name = "outpicact"), DefaultValue("")]
    public string outpicact { get; set; } = "";

    [ProtoMember(14, Name = "talkroleact"), DefaultValue("")]
    public string talkroleact { get; set; } = "";

    [ProtoMember(15, Name = "askroleact"), DefaultValue("")]
    public string askroleact { get; set; } = "";

    [ProtoMember(16, Name = "hungryroleact"), DefaultValue("")]
    public string hungryroleact { get; set; } = "";

    [ProtoMember(17, Name = "interruptroleact"), DefaultValue("")]
    public string interruptroleact { get; set; } = "";

    [ProtoMember(18, Name = "animControllerName"), DefaultValue("")]
    public string animControllerName { get; set; } = "";

    [ProtoMember(19, Name = "roleactplace")]
    public uint roleactplace { get; set; }

    [ProtoMember(20, Name = "picid"), DefaultValue("")]
    public string picid { get; set; } = "";

    [ProtoMember(21, Name = "lightrotation"), DefaultValue("")]
    public string lightrotation { get; set; } = "";

    [ProtoMember(22, Name = "lightrange"), DefaultValue("")]
    public string lightrange { get; set; } = "";

    [ProtoMember(23, Name = "picout"), DefaultValue("")]
    public string picout { get; set; } = "";

    [ProtoMember(24, Name = "photopic")]
    public uint photopic { get; set; }

    [ProtoMember(25, Name = "phototime")]
    public uint phototime { get; set; }

    [ProtoMember(26, Name = "clickvoice1"), DefaultValue("")]
    public string clickvoice1 { get; set; } = "";

    [ProtoMember(27, Name = "clickvoice2"), DefaultValue("")]
    public string clickvoice2 { get; set; } = "";

    [ProtoMember(28, Name = "clickvoice3"), DefaultValue("")]
    public string clickvoice3 { get; set; } = "";

    [ProtoMember(29, Name = "eventname"), DefaultValue("")]
    public string eventname { get; set; } = "";

    /// <summary>
    /// Text in spite of its ending, and null if absent from the input, so check for null before
    /// parsing it.
    /// </summary>
    [ProtoMember(30, Name = "cameranum", IsRequired = true)]
    public string? cameranum { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// Field numbers run from 1 to 41 without a gap, so the next free one is 42. From field 16 on, each
/// column present costs a two-byte key instead of one byte.
/// </summary>
[ProtoContract(Name = "food_item")]
public sealed class food_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "foodpic"), DefaultValue("")]
    public string foodpic { get; set; } = "";

    [ProtoMember(4, Name = "comicname"), DefaultValue("")]
    public string comicname { get; set; } = "";

    [ProtoMember(5, Name = "platenum")]
    public uint platenum { get; set; }

    /// <summary>
    /// Four independent text slots. Nothing compares platenum with how many of them are filled, so
    /// a reader that loops up to platenum must also stop at four.
    /// </summary>
    [ProtoMember(6, Name = "platedrop1"), DefaultValue("")]
    public string platedrop1 { get; set; } = "";

    [ProtoMember(7, Name = "platedrop2"), DefaultValue("")]
    public string platedrop2 { get; set; } = "";

    [ProtoMember(8, Name = "platedrop3"), DefaultValue("")]
    public string platedrop3 { get; set; } = "";

    [ProtoMember(9, Name = "platedrop4"), DefaultValue("")]
    public string platedrop4 { get; set; } = "";

    [ProtoMember(10, Name = "backtime")]
    public uint backtime { get; set; }

    [ProtoMember(11, Name = "backtimepianyi")]
    public uint backtimepianyi { get; set; }

    /// <summary>
    /// The class does not enforce that this is at most workmoneymax. Both are uint, so in unchecked
    /// code max - min wraps when they are reversed: 5 - 8 gives 4294967293.
    /// </summary>
    [ProtoMember(12, Name = "workmoneymin")]
    public uint workmoneymin { get; set; }

    [ProtoMember(13, Name = "workmoneymax")]
    public uint workmoneymax { get; set; }

    [ProtoMember(14, Name = "timelong")]
    public uint timelong { get; set; }

    [ProtoMember(15, Name = "infridgexangle")]
    public uint infridgexangle { get; set; }

    [ProtoMember(16, Name = "foodproperty"), DefaultValue("")]
    public string foodproperty { get; set; } = "";

    [ProtoMember(17, Name = "foodact"), DefaultValue("")]
    public string foodact { get; set; } = "";

    [ProtoMember(18, Name = "blocknumber"), DefaultValue("")]
    public string blocknumber { get; set; } = "";

    [ProtoMember(19, Name = "picknumber"), DefaultValue("")]
    public string picknumber { get; set; } = "";

    [ProtoMember(20, Name = "isrealpeace")]
    public uint isrealpeace { get; set; }

    [ProtoMember(21, Name = "whichhandpick")]
    public uint whichhandpick { get; set; }

    [ProtoMember(22, Name = "mountpoint"), DefaultValue("")]
    public string mountpoint { get; set; } = "";

    [ProtoMember(23, Name = "comictime")]
    public uint comictime { get; set; }

    /// <summary>
    /// Distinct from foodeffect, field 41: this one starts as empty text, foodeffect as null. Only
    /// the full spelling with its capitals tells them apart from a quick search.
    /// </summary>
    [ProtoMember(24, Name = "foodEffectDescribe"), DefaultValue("")]
    public string foodEffectDescribe { get; set; } = "";

    [ProtoMember(25, Name = "isappear")]
    public uint isappear { get; set; }

    [ProtoMember(26, Name = "itemid")]
    public uint itemid { get; set; }

    [ProtoMember(27, Name = "needmaterial"), DefaultValue("")]
    public string needmaterial { get; set; } = "";

    [ProtoMember(28, Name = "showmaterial"), DefaultValue("")]
    public string showmaterial { get; set; } = "";

    [ProtoMember(29, Name = "outplate"), DefaultValue("")]
    public string outplate { get; set; } = "";

    [ProtoMember(30, Name = "ishealth")]
    public uint ishealth { get; set; }

    /// <summary>
    /// Unsigned, as are weight, intimacynum, hungrynum and peacenum, so a decrease cannot be held
    /// as a negative number in these columns.
    /// </summary>
    [ProtoMember(31, Name = "healthnum")]
    public uint healthnum { get; set; }

    [ProtoMember(32, Name = "weight")]
    public uint weight { get; set; }

    [ProtoMember(33, Name = "intimacynum")]
    public uint intimacynum { get; set; }

    [ProtoMember(34, Name = "hungrynum")]
    public uint hungrynum { get; set; }

    [ProtoMember(35, Name = "peacenum")]
    public uint peacenum { get; set; }

    [ProtoMember(36, Name = "propertynum"), DefaultValue("")]
    public string propertynum { get; set; } = "";

    [ProtoMember(37, Name = "stateid")]
    public uint stateid { get; set; }

    [ProtoMember(38, Name = "statetime")]
    public uint statetime { get; set; }

    [ProtoMember(39, Name = "foodart"), DefaultValue("")]
    public string foodart { get; set; } = "";

    [ProtoMember(40, Name = "picout"), DefaultValue("")]
    public string picout { get; set; } = "";

    [ProtoMember(41, Name = "foodeffect", IsRequired = true)]
    public string? foodeffect { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// Has the same four columns and numbers as store_total_item in objectpoint and newstotal_item in
/// news, yet is a distinct type: objects cannot be assigned across, and a change to one leaves the
/// others as they are.
/// </summary>
[ProtoContract(Name = "place_total_item")]
public sealed class place_total_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "describe"), DefaultValue("")]
    public string describe { get; set; } = "";

    [ProtoMember(3, Name = "trandescribe"), DefaultValue("")]
    public string trandescribe { get; set; } = "";

    [ProtoMember(4, Name = "num", IsRequired = true)]
    public uint num { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "roleactionchange_item")]
public sealed class roleactionchange_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "changetype")]
    public uint changetype { get; set; }

    [ProtoMember(3, Name = "typedetail")]
    public uint typedetail { get; set; }

    /// <summary>
    /// Has the same type as roleaction_item.id, but no lookup is done here, so an id with no
    /// matching row goes unnoticed until a reader searches the list.
    /// </summary>
    [ProtoMember(4, Name = "roleactionid")]
    public uint roleactionid { get; set; }

    [ProtoMember(5, Name = "acttype")]
    public uint acttype { get; set; }

    /// <summary>
    /// Required affects writing; protobuf-net does not reject input that lacks the field, and the
    /// member then stays null.
    /// </summary>
    [ProtoMember(6, Name = "actdetail", IsRequired = true)]
    public string? actdetail { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "property_item")]
public sealed class property_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "achievementlinetxt"), DefaultValue("")]
    public string achievementlinetxt { get; set; } = "";

    [ProtoMember(4, Name = "icon"), DefaultValue("")]
    public string icon { get; set; } = "";

    [ProtoMember(5, Name = "canbechooseunlock")]
    public uint canbechooseunlock { get; set; }

    [ProtoMember(6, Name = "unblocktxt"), DefaultValue("")]
    public string unblocktxt { get; set; } = "";

    [ProtoMember(7, Name = "unblockemojitype")]
    public uint unblockemojitype { get; set; }

    [ProtoMember(8, Name = "furnitureid")]
    public uint furnitureid { get; set; }

    [ProtoMember(9, Name = "explaintitle"), DefaultValue("")]
    public string explaintitle { get; set; } = "";

    /// <summary>
    /// Empty text is written for this column but omitted for explaintitle, because IsRequired is
    /// set here and no default is declared.
    /// </summary>
    [ProtoMember(10, Name = "explaindescribe", IsRequired = true)]
    public string? explaindescribe { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// A row with id 1, min 0 and max 0 is stored as 08 01 18 00 in hex: min is left out as zero, while
/// max is required and is written. Reading it back gives the same three values. The order of min
/// and max is not checked.
/// </summary>
[ProtoContract(Name = "platenum_item")]
public sealed class platenum_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "min")]
    public uint min { get; set; }

    [ProtoMember(3, Name = "max", IsRequired = true)]
    public uint max { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "picturetype_item")]
public sealed class picturetype_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    /// <summary>
    /// If this field occurs twice within one row, the later value replaces the earlier, in contrast
    /// to list rows, which accumulate.
    /// </summary>
    [ProtoMember(2, Name = "content", IsRequired = true)]
    public string? content { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
