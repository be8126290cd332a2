/*
 * Holds the event1 table as protobuf-net objects: a tb root with four lists, filled from four
 * sheets by field number. The eventtalk and choice rows carry an event number of their own beside
 * their id, but that is a plain value, and no code here follows it to a row of the event list. The
 * row classes have no behaviour beyond storing columns and keeping unknown fields in an extension
 * object, so conditions, weights and flags take effect only in the code that reads them.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "event1"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace event1;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "eventtalk")]
    public List<eventtalk_item> eventtalk { get; } = new();

    [ProtoMember(2, Name = "event_total")]
    public List<event_total_item> event_total { get; } = new();

    /// <summary>
    /// The @ is needed because event is a C# keyword. It is not part of the name: reflection and
    /// the Name argument both see plain event.
    /// </summary>
    [ProtoMember(3, Name = "event")]
    public List<event_item> @event { get; } = new();

    [ProtoMember(4, Name = "choice")]
    public List<choice_item> choice { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "eventtalk_item")]
public sealed class eventtalk_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    /// <summary>
    /// Spelled eventID here but eventid in choice_item. C# and reflection treat these as two
    /// different names, so code shared by both row types cannot use one spelling for both.
    /// </summary>
    [ProtoMember(2, Name = "eventID")]
    public uint eventID { get; set; }

    [ProtoMember(3, Name = "txtdetail", IsRequired = true)]
    public string? txtdetail { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "event_total_item")]
public sealed class event_total_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "describe"), DefaultValue("")]
    public string describe { get; set; } = "";

    /// <summary>
    /// Written even when it is 0 because it is required; under protobuf-net's defaults the other
    /// uint columns are skipped at 0.
    /// </summary>
    [ProtoMember(3, Name = "num", IsRequired = true)]
    public uint num { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "event_item")]
public sealed class event_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "type")]
    public uint type { get; set; }

    [ProtoMember(4, Name = "eventcondition")]
    public uint eventcondition { get; set; }

    /// <summary>
    /// Text, while eventcondition beside it is a number, so the value needs parsing before any
    /// numeric comparison. When the field is absent it is the empty string, which a numeric parse
    /// would reject.
    /// </summary>
    [ProtoMember(5, Name = "eventconditionnum"), DefaultValue("")]
    public string eventconditionnum { get; set; } = "";

    [ProtoMember(6, Name = "eventweight")]
    public uint eventweight { get; set; }

    [ProtoMember(7, Name = "eventpriority")]
    public uint eventpriority { get; set; }

    /// <summary>
    /// A uint, not a bool, so values other than 0 and 1 load unchanged and the reader decides what
    /// counts as set. An absent field gives 0. The same goes for isabletorecall.
    /// </summary>
    [ProtoMember(8, Name = "isoktoagain")]
    public uint isoktoagain { get; set; }

    [ProtoMember(9, Name = "wherehappen")]
    public uint wherehappen { get; set; }

    [ProtoMember(10, Name = "roleplace")]
    public uint roleplace { get; set; }

    [ProtoMember(11, Name = "isabletorecall")]
    public uint isabletorecall { get; set; }

    [ProtoMember(12, Name = "eventunlockfunction")]
    public uint eventunlockfunction { get; set; }

    [ProtoMember(13, Name = "eventunlocksouvenir")]
    public uint eventunlocksouvenir { get; set; }

    [ProtoMember(14, Name = "eventunlockitem"), DefaultValue("")]
    public string eventunlockitem { get; set; } = "";

    [ProtoMember(15, Name = "popupboxtype")]
    public uint popupboxtype { get; set; }

    /// <summary>
    /// From field 16 on, the key takes two bytes: (16 &lt;&lt; 3) | 2 = 130, stored as 82 01.
    /// Numbers 1 to 15 fit in one byte. Moving columns to save that byte would break existing data,
    /// because the number is what identifies the column.
    /// </summary>
    [ProtoMember(16, Name = "eventunlockfunctiontxtID"), DefaultValue("")]
    public string eventunlockfunctiontxtID { get; set; } = "";

    [ProtoMember(17, Name = "eventunlockfunctionpic"), DefaultValue("")]
    public string eventunlockfunctionpic { get; set; } = "";

    [ProtoMember(18, Name = "eventunlockcloth"), DefaultValue("")]
    public string eventunlockcloth { get; set; } = "";

    [ProtoMember(19, Name = "eventcoverpic"), DefaultValue("")]
    public string eventcoverpic { get; set; } = "";

    [ProtoMember(20, Name = "lightrotation"), DefaultValue("")]
    public string lightrotation { get; set; } = "";

    /// <summary>
    /// Null until set, while lightrotation just above starts as the empty string, so the two need
    /// different checks for a missing value.
    /// </summary>
    [ProtoMember(21, Name = "lightrange", IsRequired = true)]
    public string? lightrange { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "choice_item")]
public sealed class choice_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "eventid")]
    public uint eventid { get; set; }

    [ProtoMember(3, Name = "txtid")]
    public uint txtid { get; set; }

    /// <summary>
    /// Stored as text, although the other columns of this row are numbers; it may be null and is
    /// not split or checked against the event list.
    /// </summary>
    [ProtoMember(4, Name = "pushevent", IsRequired = true)]
    public string? pushevent { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
