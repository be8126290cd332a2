/*
 * Defines the protobuf-net messages of the talk data: the root tb gathers nine repeated lists,
 * each with its own row class. The serializer creates the rows and sorts them into the lists by
 * the root's field numbers, then fills their columns by the numbers inside each row class. Several
 * row classes share column names, but their numbers, types and null behaviour differ, so code for
 * one row class can't be assumed to fit another.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "talk"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace talk;

/// <summary>
/// Other table namespaces also declare a class called tb, so code that uses several of them must
/// qualify the name, as in talk.tb.
/// </summary>
[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    /// <summary>
    /// Holds fields whose numbers the class doesn't declare, so data written with newer columns
    /// survives being read and saved again.
    /// </summary>
    private IExtension? extensionObject;

    /// <summary>
    /// A list with no rows writes nothing, and reads back as an empty list rather than null,
    /// because the initializer has already created it.
    /// </summary>
    [ProtoMember(1, Name = "greettime")]
    public List<greettime_item> greettime { get; } = new();

    [ProtoMember(2, Name = "defaultacttalk")]
    public List<defaultacttalk_item> defaultacttalk { get; } = new();

    /// <summary>
    /// The capital V is part of the member name, and C# is case-sensitive, so callers must spell it
    /// this way.
    /// </summary>
    [ProtoMember(3, Name = "Voicelibrary")]
    public List<Voicelibrary_item> Voicelibrary { get; } = new();

    [ProtoMember(4, Name = "asktalk")]
    public List<asktalk_item> asktalk { get; } = new();

    [ProtoMember(5, Name = "lookdiary")]
    public List<lookdiary_item> lookdiary { get; } = new();

    [ProtoMember(6, Name = "acttalk")]
    public List<acttalk_item> acttalk { get; } = new();

    [ProtoMember(7, Name = "asktalkcontent")]
    public List<asktalkcontent_item> asktalkcontent { get; } = new();

    [ProtoMember(8, Name = "clicktalk")]
    public List<clicktalk_item> clicktalk { get; } = new();

    /// <summary>
    /// In expressions inside this class the bare name talk means this list, not the namespace of
    /// the same name.
    /// </summary>
    [ProtoMember(9, Name = "talk")]
    public List<talk_item> talk { get; } = new();

    /// <summary>
    /// Explicitly implemented, so it is reached through IExtensible and doesn't show among the
    /// table's columns. With createIfMissing false it returns null while no extension data exists;
    /// with true it creates the store and keeps it in the field through the ref argument.
    /// </summary>
    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "greettime_item")]
public sealed class greettime_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "describe"), DefaultValue("")]
    public string describe { get; set; } = "";

    /// <summary>
    /// Kept as text and not parsed here; null when the data has no field 3.
    /// </summary>
    [ProtoMember(3, Name = "time", IsRequired = true)]
    public string? time { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "defaultacttalk_item")]
public sealed class defaultacttalk_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "imitatepr")]
    public uint imitatepr { get; set; }

    /// <summary>
    /// Text here, while acttalk_item declares showdetail as a uint; hidedetail differs between the
    /// two classes in the same way. Shared code has to convert one of them.
    /// </summary>
    [ProtoMember(3, Name = "showdetail"), DefaultValue("")]
    public string showdetail { get; set; } = "";

    [ProtoMember(4, Name = "showweight")]
    public uint showweight { get; set; }

    [ProtoMember(5, Name = "hidedetail"), DefaultValue("")]
    public string hidedetail { get; set; } = "";

    /// <summary>
    /// A bare uint with no range check, so a caller that relies on an upper limit must enforce it.
    /// </summary>
    [ProtoMember(6, Name = "probability")]
    public uint probability { get; set; }

    [ProtoMember(7, Name = "roleact")]
    public uint roleact { get; set; }

    [ProtoMember(8, Name = "num")]
    public uint num { get; set; }

    [ProtoMember(9, Name = "animationname"), DefaultValue("")]
    public string animationname { get; set; } = "";

    [ProtoMember(10, Name = "talktime")]
    public uint talktime { get; set; }

    [ProtoMember(11, Name = "outtxt"), DefaultValue("")]
    public string outtxt { get; set; } = "";

    [ProtoMember(12, Name = "VoiceID")]
    public uint VoiceID { get; set; }

    /// <summary>
    /// The one text column of this row that can be null after reading; the others start as empty
    /// strings.
    /// </summary>
    [ProtoMember(13, Name = "effect", IsRequired = true)]
    public string? effect { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "Voicelibrary_item")]
public sealed class Voicelibrary_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "eventname"), DefaultValue("")]
    public string eventname { get; set; } = "";

    [ProtoMember(3, Name = "ChineseVoicefile"), DefaultValue("")]
    public string ChineseVoicefile { get; set; } = "";

    [ProtoMember(4, Name = "JapaneseVoicefile"), DefaultValue("")]
    public string JapaneseVoicefile { get; set; } = "";

    /// <summary>
    /// Required, so a 0 is still written, as the bytes 28 00.
    /// </summary>
    [ProtoMember(5, Name = "Voicelanguage", IsRequired = true)]
    public uint Voicelanguage { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "asktalk_item")]
public sealed class asktalk_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "pictype"), DefaultValue("")]
    public string pictype { get; set; } = "";

    /// <summary>
    /// Although the name ends in id, this is text, so a caller that wants numbers must parse it and
    /// handle the empty string.
    /// </summary>
    [ProtoMember(3, Name = "answerid"), DefaultValue("")]
    public string answerid { get; set; } = "";

    [ProtoMember(4, Name = "asktype")]
    public uint asktype { get; set; }

    [ProtoMember(5, Name = "intimatevalue", IsRequired = true)]
    public uint intimatevalue { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "lookdiary_item")]
public sealed class lookdiary_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "type")]
    public uint type { get; set; }

    /// <summary>
    /// Starts as null, unlike outtxt in acttalk_item and talk_item, which starts empty.
    /// </summary>
    [ProtoMember(3, Name = "outtxt", IsRequired = true)]
    public string? outtxt { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// Resembles defaultacttalk_item, but the same column can have another number: imitatepr is field 4
/// here and 2 there, roleact 10 here and 7 there. Bytes written for one class therefore can't be
/// read as the other.
/// </summary>
[ProtoContract(Name = "acttalk_item")]
public sealed class acttalk_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "type")]
    public uint type { get; set; }

    [ProtoMember(3, Name = "imitatetarget"), DefaultValue("")]
    public string imitatetarget { get; set; } = "";

    [ProtoMember(4, Name = "imitatepr")]
    public uint imitatepr { get; set; }

    [ProtoMember(5, Name = "showtype")]
    public uint showtype { get; set; }

    /// <summary>
    /// Numeric here, so it can't hold the text that defaultacttalk_item allows in its column of the
    /// same name.
    /// </summary>
    [ProtoMember(6, Name = "showdetail")]
    public uint showdetail { get; set; }

    [ProtoMember(7, Name = "showweight")]
    public uint showweight { get; set; }

    [ProtoMember(8, Name = "hidetype")]
    public uint hidetype { get; set; }

    [ProtoMember(9, Name = "hidedetail")]
    public uint hidedetail { get; set; }

    [ProtoMember(10, Name = "roleact")]
    public uint roleact { get; set; }

    [ProtoMember(11, Name = "num")]
    public uint num { get; set; }

    [ProtoMember(12, Name = "animationname"), DefaultValue("")]
    public string animationname { get; set; } = "";

    [ProtoMember(13, Name = "talktime")]
    public uint talktime { get; set; }

    [ProtoMember(14, Name = "outtxt"), DefaultValue("")]
    public string outtxt { get; set; } = "";

    [ProtoMember(15, Name = "VoiceID")]
    public uint VoiceID { get; set; }

    /// <summary>
    /// Field 16 takes a two-byte key, (16 &lt;&lt; 3) | 0 = 128, so a required 0 is written as 80
    /// 01 00.
    /// </summary>
    [ProtoMember(16, Name = "greettimeid", IsRequired = true)]
    public uint greettimeid { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "asktalkcontent_item")]
public sealed class asktalkcontent_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "content"), DefaultValue("")]
    public string content { get; set; } = "";

    /// <summary>
    /// Just a number: the class neither looks up a row for it nor checks that one exists, so
    /// callers must handle an id with no match.
    /// </summary>
    [ProtoMember(3, Name = "voicelibraryid", IsRequired = true)]
    public uint voicelibraryid { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "clicktalk_item")]
public sealed class clicktalk_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    /// <summary>
    /// Has the same field number as outtxt in talk_item, but absent text gives null here and an
    /// empty string there.
    /// </summary>
    [ProtoMember(2, Name = "outtxt", IsRequired = true)]
    public string? outtxt { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "talk_item")]
public sealed class talk_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    /// <summary>
    /// Setting null is skipped on writing just as an empty string is, so after a round trip a null
    /// comes back as an empty string.
    /// </summary>
    [ProtoMember(2, Name = "outtxt"), DefaultValue("")]
    public string outtxt { get; set; } = "";

    [ProtoMember(3, Name = "outtype")]
    public uint outtype { get; set; }

    /// <summary>
    /// Written even at 0, while outtype above is left out at 0; both read back as 0.
    /// </summary>
    [ProtoMember(4, Name = "outtypedetail", IsRequired = true)]
    public uint outtypedetail { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
