/*
 * Gives protobuf-net the message layout of several related content sheets, so one serialized blob
 * becomes a tree of typed rows. The tb class is the root: each of its lists holds the rows of one
 * sheet, and each row is a nested message with its own class. Nothing is validated or indexed
 * here; rows keep their stored order, and code that wants a row by id must search the list or
 * build its own index. The ProtoMember numbers tie properties to stored data, so they must match
 * whatever wrote the blob.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "abandon"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace abandon;

/// <summary>
/// Other table namespaces also call their root tb, so code that uses several tables has to qualify
/// it, as in abandon.tb.
/// </summary>
[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    /// <summary>
    /// Keeps incoming fields whose numbers match no ProtoMember, so reading and writing back does
    /// not drop them. It has no ProtoMember itself and is not written as a field of its own.
    /// </summary>
    private IExtension? extensionObject;

    /// <summary>
    /// There is no setter because protobuf-net adds rows to the instance made here. An absent sheet
    /// therefore gives an empty list, and merging a second message into the same tb appends rows
    /// instead of replacing them.
    /// </summary>
    [ProtoMember(1, Name = "snacks")]
    public List<snacks_item> snacks { get; } = new();

    [ProtoMember(2, Name = "recall")]
    public List<recall_item> recall { get; } = new();

    [ProtoMember(3, Name = "sundries")]
    public List<sundries_item> sundries { get; } = new();

    [ProtoMember(4, Name = "state")]
    public List<state_item> state { get; } = new();

    [ProtoMember(5, Name = "foodmaterial")]
    public List<foodmaterial_item> foodmaterial { get; } = new();

    [ProtoMember(6, Name = "intimacy")]
    public List<intimacy_item> intimacy { get; } = new();

    /// <summary>
    /// The ref lets the helper store a newly made buffer in the field. With createIfMissing false
    /// and no buffer yet, the result is null, meaning there are no extra fields.
    /// </summary>
    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "snacks_item")]
public sealed class snacks_item : IExtensible
{
    private IExtension? extensionObject;

    /// <summary>
    /// Zero is the implicit default for numbers and is not written, so a stored 0 and a missing id
    /// read back alike. Duplicate ids are accepted.
    /// </summary>
    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    /// <summary>
    /// The initializer must stay equal to DefaultValue: a value equal to the declared default is
    /// skipped on writing, and the initializer restores it on reading.
    /// </summary>
    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "foodpic"), DefaultValue("")]
    public string foodpic { get; set; } = "";

    [ProtoMember(4, Name = "intimacynum")]
    public uint intimacynum { get; set; }

    /// <summary>
    /// IsRequired affects writing only; reading does not fail when the field is missing. With no
    /// initializer, picout then stays null, so callers must allow for that.
    /// </summary>
    [ProtoMember(5, Name = "picout", IsRequired = true)]
    public string? picout { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "recall_item")]
public sealed class recall_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "needwhosepic")]
    public uint needwhosepic { get; set; }

    /// <summary>
    /// IsRequired turns off the skipping of zero: needpicnum 0 is written as bytes 0x20 0x00, the
    /// first being field 4 shifted left three bits plus wire type 0. A needwhosepic of 0 takes no
    /// bytes.
    /// </summary>
    [ProtoMember(4, Name = "needpicnum", IsRequired = true)]
    public uint needpicnum { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "sundries_item")]
public sealed class sundries_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "pic"), DefaultValue("")]
    public string pic { get; set; } = "";

    [ProtoMember(4, Name = "intimacynum")]
    public uint intimacynum { get; set; }

    [ProtoMember(5, Name = "moneynum")]
    public uint moneynum { get; set; }

    /// <summary>
    /// A plain unsigned number with no upper bound or scale enforced here; the code that reads it
    /// has to know the unit.
    /// </summary>
    [ProtoMember(6, Name = "probability")]
    public uint probability { get; set; }

    [ProtoMember(7, Name = "file", IsRequired = true)]
    public string? file { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "state_item")]
public sealed class state_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "statepic", IsRequired = true)]
    public string? statepic { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "foodmaterial_item")]
public sealed class foodmaterial_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    /// <summary>
    /// Same field number as foodpic in snacks_item but a different absence rule: this one is null
    /// when missing, that one falls back to its initializer.
    /// </summary>
    [ProtoMember(3, Name = "foodpic", IsRequired = true)]
    public string? foodpic { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "intimacy_item")]
public sealed class intimacy_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "id")]
    public uint id { get; set; }

    [ProtoMember(2, Name = "level")]
    public uint level { get; set; }

    [ProtoMember(3, Name = "levelupexp", IsRequired = true)]
    public uint levelupexp { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
