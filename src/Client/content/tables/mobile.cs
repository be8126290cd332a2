/*
 * Gathers the "mobile" table into five lists, drama, news, topic, call and mobile_total, which
 * protobuf-net fills through the tb root message. A news row carries a topicid and a topic row
 * carries newsid and endnewsid, all uints like the id columns, but following them is left to the
 * consumer. Groups of answers are laid out as numbered columns instead of nested lists, so reading
 * them means naming each property. Rows remain mutable after loading, and a change is seen by
 * everyone who holds the same tb.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "mobile"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace mobile;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "drama")]
    public List<drama_item> drama { get; } = new();

    [ProtoMember(2, Name = "news")]
    public List<news_item> news { get; } = new();

    [ProtoMember(3, Name = "topic")]
    public List<topic_item> topic { get; } = new();

    [ProtoMember(4, Name = "call")]
    public List<call_item> call { get; } = new();

    /// <summary>
    /// The underscore belongs to the name of the list and is repeated in mobile_total_item; the
    /// stored bytes carry just field number 5.
    /// </summary>
    [ProtoMember(5, Name = "mobile_total")]
    public List<mobile_total_item> mobile_total { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "drama_item")]
public sealed class drama_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "dramapic"), DefaultValue("")]
    public string dramapic { get; set; } = "";

    [ProtoMember(4, Name = "dramafile"), DefaultValue("")]
    public string dramafile { get; set; } = "";

    /// <summary>
    /// Loading does not sort by this value: drama keeps the order of the stored rows, so a caller
    /// that wants this order has to sort.
    /// </summary>
    [ProtoMember(5, Name = "ordervalue", IsRequired = true)]
    public uint ordervalue { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "news_item")]
public sealed class news_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "authorname"), DefaultValue("")]
    public string authorname { get; set; } = "";

    [ProtoMember(4, Name = "authorpic"), DefaultValue("")]
    public string authorpic { get; set; } = "";

    [ProtoMember(5, Name = "newstype")]
    public uint newstype { get; set; }

    /// <summary>
    /// A number rather than a bool, with 0 for both an explicit zero and a missing field.
    /// </summary>
    [ProtoMember(6, Name = "ismakepic")]
    public uint ismakepic { get; set; }

    [ProtoMember(7, Name = "newstxt"), DefaultValue("")]
    public string newstxt { get; set; } = "";

    [ProtoMember(8, Name = "newspic"), DefaultValue("")]
    public string newspic { get; set; } = "";

    /// <summary>
    /// First of two parallel sets, text, belong and time, in fields 9 to 11 and 12 to 14; the digit
    /// at the end of the name is the sole link between the members of a set.
    /// </summary>
    [ProtoMember(9, Name = "answertxt1"), DefaultValue("")]
    public string answertxt1 { get; set; } = "";

    [ProtoMember(10, Name = "answerbelong1")]
    public uint answerbelong1 { get; set; }

    /// <summary>
    /// Unsigned, so it cannot express a negative time; 0 is also what an absent field gives, so
    /// check answertxt1 if the two must be told apart.
    /// </summary>
    [ProtoMember(11, Name = "answertime1")]
    public uint answertime1 { get; set; }

    [ProtoMember(12, Name = "answertxt2"), DefaultValue("")]
    public string answertxt2 { get; set; } = "";

    [ProtoMember(13, Name = "answerbelong2")]
    public uint answerbelong2 { get; set; }

    [ProtoMember(14, Name = "answertime2")]
    public uint answertime2 { get; set; }

    [ProtoMember(15, Name = "picid")]
    public uint picid { get; set; }

    /// <summary>
    /// Field 16 is the first number whose tag takes two bytes: 16 &lt;&lt; 3 is 128, written 80 01,
    /// so a required 0 is stored as 80 01 00.
    /// </summary>
    [ProtoMember(16, Name = "topicid", IsRequired = true)]
    public uint topicid { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

/// <summary>
/// Mixes text and numeric columns, and no rule between them is enforced here; a topic whose
/// outcondition and outconditiondetail do not fit together still loads.
/// </summary>
[ProtoContract(Name = "topic_item")]
public sealed class topic_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "settxt"), DefaultValue("")]
    public string settxt { get; set; } = "";

    [ProtoMember(4, Name = "shouid"), DefaultValue("")]
    public string shouid { get; set; } = "";

    [ProtoMember(5, Name = "outcondition")]
    public uint outcondition { get; set; }

    [ProtoMember(6, Name = "outconditiondetail")]
    public uint outconditiondetail { get; set; }

    [ProtoMember(7, Name = "belongs")]
    public uint belongs { get; set; }

    [ProtoMember(8, Name = "addintimacy")]
    public uint addintimacy { get; set; }

    /// <summary>
    /// Has the type of news_item.id, so it can be compared directly; 0 may simply mean the field
    /// was absent, so handle it before treating it as a row to find.
    /// </summary>
    [ProtoMember(9, Name = "newsid")]
    public uint newsid { get; set; }

    [ProtoMember(10, Name = "endnewsid")]
    public uint endnewsid { get; set; }

    /// <summary>
    /// Five separate columns hold the answers, so an unused one is present as an empty string and
    /// has to be filtered out by the reader.
    /// </summary>
    [ProtoMember(11, Name = "answer1"), DefaultValue("")]
    public string answer1 { get; set; } = "";

    [ProtoMember(12, Name = "answer2"), DefaultValue("")]
    public string answer2 { get; set; } = "";

    [ProtoMember(13, Name = "answer3"), DefaultValue("")]
    public string answer3 { get; set; } = "";

    [ProtoMember(14, Name = "answer4"), DefaultValue("")]
    public string answer4 { get; set; } = "";

    /// <summary>
    /// Differs from answer1 to answer4 in being null when absent; code that collects all five
    /// should test with string.IsNullOrEmpty and not compare with an empty string alone.
    /// </summary>
    [ProtoMember(15, Name = "answer5", IsRequired = true)]
    public string? answer5 { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "call_item")]
public sealed class call_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "voicefile"), DefaultValue("")]
    public string voicefile { get; set; } = "";

    [ProtoMember(4, Name = "voicecontent"), DefaultValue("")]
    public string voicecontent { get; set; } = "";

    [ProtoMember(5, Name = "callcondition"), DefaultValue("")]
    public string callcondition { get; set; } = "";

    /// <summary>
    /// Text, whereas answertime1 and answertime2 of news_item are uints, so the same time handling
    /// does not fit both.
    /// </summary>
    [ProtoMember(6, Name = "calltime"), DefaultValue("")]
    public string calltime { get; set; } = "";

    /// <summary>
    /// Field 7 here but field 5 in drama_item; the shared name gives no shared number, and the call
    /// list is not sorted by it either.
    /// </summary>
    [ProtoMember(7, Name = "ordervalue", IsRequired = true)]
    public uint ordervalue { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "mobile_total_item")]
public sealed class mobile_total_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "describe"), DefaultValue("")]
    public string describe { get; set; } = "";

    [ProtoMember(3, Name = "trandescribe"), DefaultValue("")]
    public string trandescribe { get; set; } = "";

    /// <summary>
    /// Required, so an explicit 0 is stored as bytes 20 00 (4 &lt;&lt; 3 gives tag 0x20).
    /// </summary>
    [ProtoMember(4, Name = "num", IsRequired = true)]
    public uint num { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
