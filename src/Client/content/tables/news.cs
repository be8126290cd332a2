/*
 * Gathers seven row lists under one protobuf root, tb, so a single deserialize call yields the
 * whole table. Rows hold plain ids and text instead of object references. No lookup, uniqueness
 * check or sorting is done here, so a caller that joins lists has to build its own index.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "news"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace news;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    /// <summary>
    /// Carries no ProtoMember, so it is not a column. protobuf-net keeps undeclared field numbers
    /// here while reading and writes them out again, so data from a wider schema survives a load
    /// and save.
    /// </summary>
    private IExtension? extensionObject;

    /// <summary>
    /// There is no setter: protobuf-net adds rows to the list created here, so merging a second
    /// input into the same tb appends instead of replacing. Inputs of 3 and 2 rows give 5.
    /// </summary>
    [ProtoMember(1, Name = "articlecomponent")]
    public List<articlecomponent_item> articlecomponent { get; } = new();

    [ProtoMember(2, Name = "plateid")]
    public List<plateid_item> plateid { get; } = new();

    [ProtoMember(3, Name = "introduce")]
    public List<introduce_item> introduce { get; } = new();

    [ProtoMember(4, Name = "article")]
    public List<article_item> article { get; } = new();

    [ProtoMember(5, Name = "answer")]
    public List<answer_item> answer { get; } = new();

    [ProtoMember(6, Name = "news")]
    public List<news_item> news { get; } = new();

    [ProtoMember(7, Name = "newstotal")]
    public List<newstotal_item> newstotal { get; } = new();

    /// <summary>
    /// Returns null when nothing has been stored and createIfMissing is false. With true it creates
    /// the store and saves it in the field through ref, so later calls reach the same object.
    /// </summary>
    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "articlecomponent_item")]
public sealed class articlecomponent_item : IExtensible
{
    private IExtension? extensionObject;

    /// <summary>
    /// The key is text here, unlike the uint id of the other row types in this namespace, so a row
    /// without it reads back as empty text instead of 0.
    /// </summary>
    [ProtoMember(1, Name = "id"), DefaultValue("")]
    public string id { get; set; } = "";

    /// <summary>
    /// DefaultValue tells the serializer to leave the column out when it equals the given text, and
    /// the initializer supplies that same text when reading. Changing one without the other would
    /// alter rows on a round trip.
    /// </summary>
    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "describe"), DefaultValue("")]
    public string describe { get; set; } = "";

    [ProtoMember(4, Name = "enginecomponent"), DefaultValue("")]
    public string enginecomponent { get; set; } = "";

    [ProtoMember(5, Name = "componenttype")]
    public uint componenttype { get; set; }

    [ProtoMember(6, Name = "text"), DefaultValue("")]
    public string text { get; set; } = "";

    [ProtoMember(7, Name = "sourceimage", IsRequired = true)]
    public string? sourceimage { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "plateid_item")]
public sealed class plateid_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    /// <summary>
    /// Separate from id; both are uint, so the compiler will not catch one being used for the
    /// other.
    /// </summary>
    [ProtoMember(2, Name = "plateid")]
    public uint plateid { get; set; }

    [ProtoMember(3, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(4, Name = "place", IsRequired = true)]
    public string? place { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "introduce_item")]
public sealed class introduce_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "key"), DefaultValue("")]
    public string key { get; set; } = "";

    [ProtoMember(3, Name = "value", IsRequired = true)]
    public string? value { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "article_item")]
public sealed class article_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    /// <summary>
    /// Text like articlecomponent_item.id, but null when the input lacks it; it is kept as one
    /// unparsed string.
    /// </summary>
    [ProtoMember(2, Name = "componentid", IsRequired = true)]
    public string? componentid { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "answer_item")]
public sealed class answer_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "newsid")]
    public uint newsid { get; set; }

    [ProtoMember(3, Name = "comment"), DefaultValue("")]
    public string comment { get; set; } = "";

    [ProtoMember(4, Name = "reply"), DefaultValue("")]
    public string reply { get; set; } = "";

    /// <summary>
    /// Written even when 0, as key 28 and value 00 in hex, whereas newsid is dropped at 0 and comes
    /// back as 0 by default.
    /// </summary>
    [ProtoMember(5, Name = "num", IsRequired = true)]
    public uint num { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "news_item")]
public sealed class news_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "type")]
    public uint type { get; set; }

    [ProtoMember(3, Name = "typeid")]
    public uint typeid { get; set; }

    [ProtoMember(4, Name = "typenum")]
    public uint typenum { get; set; }

    [ProtoMember(5, Name = "authorname"), DefaultValue("")]
    public string authorname { get; set; } = "";

    [ProtoMember(6, Name = "authorpic"), DefaultValue("")]
    public string authorpic { get; set; } = "";

    [ProtoMember(7, Name = "postpic")]
    public uint postpic { get; set; }

    [ProtoMember(8, Name = "picid"), DefaultValue("")]
    public string picid { get; set; } = "";

    [ProtoMember(9, Name = "newstype")]
    public uint newstype { get; set; }

    [ProtoMember(10, Name = "newstxt"), DefaultValue("")]
    public string newstxt { get; set; } = "";

    [ProtoMember(11, Name = "titlepic"), DefaultValue("")]
    public string titlepic { get; set; } = "";

    [ProtoMember(12, Name = "title"), DefaultValue("")]
    public string title { get; set; } = "";

    /// <summary>
    /// Text, while article_item.id is a uint, so comparing the two needs a conversion, and a plain
    /// uint.Parse would throw on empty text.
    /// </summary>
    [ProtoMember(13, Name = "articleid"), DefaultValue("")]
    public string articleid { get; set; } = "";

    /// <summary>
    /// The three answer ids are separate numbered columns, not a list. A zero here is omitted on
    /// write, so a reader cannot tell a stored zero from a missing value.
    /// </summary>
    [ProtoMember(14, Name = "answerid1")]
    public uint answerid1 { get; set; }

    [ProtoMember(15, Name = "answerid2")]
    public uint answerid2 { get; set; }

    /// <summary>
    /// Field 16 is the first number whose key takes two bytes: 16 &lt;&lt; 3 is 128, stored as 80
    /// 01 in hex. Being required, a zero is still written and costs three bytes, 80 01 00.
    /// </summary>
    [ProtoMember(16, Name = "answerid3", IsRequired = true)]
    public uint answerid3 { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "newstotal_item")]
public sealed class newstotal_item : IExtensible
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
