/*
 * Maps the diary table for protobuf-net: the tb root collects the rows of three sheets in three
 * lists, and each row class only stores column values. Rows arrive in data order and are neither
 * indexed nor validated, so a caller that wants a certain entry has to search the list or build
 * its own index. Undeclared field numbers are kept in each object's extension data.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "diary"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace diary;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "diarycontent")]
    public List<diarycontent_item> diarycontent { get; } = new();

    [ProtoMember(2, Name = "diarytotal")]
    public List<diarytotal_item> diarytotal { get; } = new();

    /// <summary>
    /// Shares its name with the namespace. Inside tb the simple name diary means this list, so code
    /// there that needs the namespace has to write global::diary.
    /// </summary>
    [ProtoMember(3, Name = "diary")]
    public List<diary_item> diary { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// Unlike the other two row classes, this one starts with a string key instead of a uint id. Field
/// 1 is thus length-delimited text, and an absent key reads as the empty string, not as 0.
/// </summary>
[ProtoContract(Name = "diarycontent_item")]
public sealed class diarycontent_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "diaryid"), DefaultValue("")]
    public string diaryid { get; set; } = "";

    [ProtoMember(2, Name = "content", IsRequired = true)]
    public string? content { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "diarytotal_item")]
public sealed class diarytotal_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "describe"), DefaultValue("")]
    public string describe { get; set; } = "";

    [ProtoMember(3, Name = "trandescribe"), DefaultValue("")]
    public string trandescribe { get; set; } = "";

    /// <summary>
    /// Being required, it is written even at 0, whereas id is left out at 0; both read back as 0.
    /// </summary>
    [ProtoMember(4, Name = "num", IsRequired = true)]
    public uint num { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "diary_item")]
public sealed class diary_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "weather"), DefaultValue("")]
    public string weather { get; set; } = "";

    [ProtoMember(3, Name = "weathericon"), DefaultValue("")]
    public string weathericon { get; set; } = "";

    /// <summary>
    /// A string, as is diarycontent_item.diaryid, but no lookup between the two sheets happens
    /// here.
    /// </summary>
    [ProtoMember(4, Name = "contentid"), DefaultValue("")]
    public string contentid { get; set; } = "";

    [ProtoMember(5, Name = "contenttype"), DefaultValue("")]
    public string contenttype { get; set; } = "";

    [ProtoMember(6, Name = "contentpos"), DefaultValue("")]
    public string contentpos { get; set; } = "";

    [ProtoMember(7, Name = "picname"), DefaultValue("")]
    public string picname { get; set; } = "";

    [ProtoMember(8, Name = "pictype"), DefaultValue("")]
    public string pictype { get; set; } = "";

    [ProtoMember(9, Name = "picpos"), DefaultValue("")]
    public string picpos { get; set; } = "";

    [ProtoMember(10, Name = "datetype"), DefaultValue("")]
    public string datetype { get; set; } = "";

    [ProtoMember(11, Name = "datepos"), DefaultValue("")]
    public string datepos { get; set; } = "";

    [ProtoMember(12, Name = "weathertype"), DefaultValue("")]
    public string weathertype { get; set; } = "";

    /// <summary>
    /// The one string of this row that can be null after loading; the other text columns fall back
    /// to the empty string when their field is absent.
    /// </summary>
    [ProtoMember(13, Name = "weatherpos", IsRequired = true)]
    public string? weatherpos { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
