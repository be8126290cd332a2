/*
 * Models the "map" table as five lists of rows, for anecdotes, zones, components, places and
 * regions, that protobuf-net reads into one tb message. Rows point at each other by id columns
 * such as zoneid, placeid and componentid, but these are bare values: no lookup, check or object
 * reference is made here. The same column name can be a uint in one row type and a string in
 * another, so code that joins the lists has to convert first. A row whose target is missing still
 * loads normally.
 */
using System.Collections.Generic;
using System.ComponentModel;
using ProtoBuf;

// Records of the data table "map"; names follow the content's sheets and columns letter for letter,
// lower case included, because table files and scripts use them.
#pragma warning disable CS8981
namespace map;

[ProtoContract(Name = "tb")]
public sealed class tb : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "mapanecdote")]
    public List<mapanecdote_item> mapanecdote { get; } = new();

    /// <summary>
    /// The row type is resolved within this namespace; other tables also declare a tb, so code
    /// using several of them must write map.tb in full.
    /// </summary>
    [ProtoMember(2, Name = "mapzone")]
    public List<mapzone_item> mapzone { get; } = new();

    [ProtoMember(3, Name = "mapcomponent")]
    public List<mapcomponent_item> mapcomponent { get; } = new();

    [ProtoMember(4, Name = "mapplace")]
    public List<mapplace_item> mapplace { get; } = new();

    [ProtoMember(5, Name = "mapregion")]
    public List<mapregion_item> mapregion { get; } = new();

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "mapanecdote_item")]
public sealed class mapanecdote_item : IExtensible
{
    private IExtension? extensionObject;

    /// <summary>
    /// The row's own key is field 1 under this name; there is no separate id property as in many
    /// other tables.
    /// </summary>
    [ProtoMember(1, Name = "anecdoteid")]
    public uint anecdoteid { get; set; }

    [ProtoMember(2, Name = "text"), DefaultValue("")]
    public string text { get; set; } = "";

    [ProtoMember(3, Name = "emojiid"), DefaultValue("")]
    public string emojiid { get; set; } = "";

    /// <summary>
    /// Required, so 0 is stored explicitly instead of being left out.
    /// </summary>
    [ProtoMember(4, Name = "unlocktimes", IsRequired = true)]
    public uint unlocktimes { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "mapzone_item")]
public sealed class mapzone_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "zoneid")]
    public uint zoneid { get; set; }

    [ProtoMember(2, Name = "zonename"), DefaultValue("")]
    public string zonename { get; set; } = "";

    [ProtoMember(3, Name = "zoneresourse"), DefaultValue("")]
    public string zoneresourse { get; set; } = "";

    /// <summary>
    /// Stays as text, like bestpos and bestscale; no parsing happens on load, so a malformed value
    /// shows up only where it is used.
    /// </summary>
    [ProtoMember(4, Name = "pos"), DefaultValue("")]
    public string pos { get; set; } = "";

    [ProtoMember(5, Name = "bestpos"), DefaultValue("")]
    public string bestpos { get; set; } = "";

    [ProtoMember(6, Name = "bestscale"), DefaultValue("")]
    public string bestscale { get; set; } = "";

    /// <summary>
    /// A string here, while mapcomponent_item.componentid is a uint, so the text must be converted
    /// before it can be matched to a component row. It is null when field 7 is absent.
    /// </summary>
    [ProtoMember(7, Name = "componentid", IsRequired = true)]
    public string? componentid { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "mapcomponent_item")]
public sealed class mapcomponent_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "componentid")]
    public uint componentid { get; set; }

    [ProtoMember(2, Name = "name"), DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(3, Name = "iconresource"), DefaultValue("")]
    public string iconresource { get; set; } = "";

    /// <summary>
    /// Holds a number without applying it: the mapcomponent list stays in stored order whatever
    /// these values are.
    /// </summary>
    [ProtoMember(4, Name = "animorder")]
    public uint animorder { get; set; }

    [ProtoMember(5, Name = "position"), DefaultValue("")]
    public string position { get; set; } = "";

    [ProtoMember(6, Name = "scale"), DefaultValue("")]
    public string scale { get; set; } = "";

    [ProtoMember(7, Name = "type")]
    public uint type { get; set; }

    /// <summary>
    /// The row's one floating-point column, stored as four fixed bytes after tag 0x45 (8 &lt;&lt; 3
    /// | 5), so fractions are kept within float precision.
    /// </summary>
    [ProtoMember(8, Name = "arrowangle")]
    public float arrowangle { get; set; }

    /// <summary>
    /// Same type as mapzone_item.zoneid, so the two compare directly; 0 is also the result when the
    /// field is absent.
    /// </summary>
    [ProtoMember(9, Name = "zoneid")]
    public uint zoneid { get; set; }

    /// <summary>
    /// Text, unlike zoneid and regionid beside it, so it cannot be compared directly with the uint
    /// placeid of mapplace_item.
    /// </summary>
    [ProtoMember(10, Name = "placeid"), DefaultValue("")]
    public string placeid { get; set; } = "";

    [ProtoMember(11, Name = "regionid")]
    public uint regionid { get; set; }

    /// <summary>
    /// Loaded as an unevaluated string; an empty value means the column was empty or absent, and
    /// the two look the same.
    /// </summary>
    [ProtoMember(12, Name = "condition"), DefaultValue("")]
    public string condition { get; set; } = "";

    [ProtoMember(13, Name = "distance"), DefaultValue("")]
    public string distance { get; set; } = "";

    [ProtoMember(14, Name = "conditiontips"), DefaultValue("")]
    public string conditiontips { get; set; } = "";

    /// <summary>
    /// Null when missing, whereas condition, distance and conditiontips would be empty.
    /// </summary>
    [ProtoMember(15, Name = "conditionpicid", IsRequired = true)]
    public string? conditionpicid { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "mapplace_item")]
public sealed class mapplace_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "placeid")]
    public uint placeid { get; set; }

    [ProtoMember(2, Name = "placename"), DefaultValue("")]
    public string placename { get; set; } = "";

    [ProtoMember(3, Name = "description"), DefaultValue("")]
    public string description { get; set; } = "";

    [ProtoMember(4, Name = "plateid")]
    public uint plateid { get; set; }

    [ProtoMember(5, Name = "tipsdialogue"), DefaultValue("")]
    public string tipsdialogue { get; set; } = "";

    /// <summary>
    /// Text, although mapanecdote_item.anecdoteid is a uint; convert before looking up an anecdote
    /// row.
    /// </summary>
    [ProtoMember(6, Name = "anecdoteid"), DefaultValue("")]
    public string anecdoteid { get; set; } = "";

    /// <summary>
    /// A uint that matches mapcomponent_item.componentid in type, while mapzone_item holds its
    /// componentid as text.
    /// </summary>
    [ProtoMember(7, Name = "componentid", IsRequired = true)]
    public uint componentid { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}

[ProtoContract(Name = "mapregion_item")]
public sealed class mapregion_item : IExtensible
{
    private IExtension? extensionObject;

    [ProtoMember(1, Name = "regionid")]
    public uint regionid { get; set; }

    [ProtoMember(2, Name = "regionname"), DefaultValue("")]
    public string regionname { get; set; } = "";

    [ProtoMember(3, Name = "resourcename"), DefaultValue("")]
    public string resourcename { get; set; } = "";

    [ProtoMember(4, Name = "cameraposition"), DefaultValue("")]
    public string cameraposition { get; set; } = "";

    [ProtoMember(5, Name = "camerarotation"), DefaultValue("")]
    public string camerarotation { get; set; } = "";

    /// <summary>
    /// A string, as are the other camera columns and both speeds, so numeric use needs parsing;
    /// pass an invariant culture if the content writes decimals with a point.
    /// </summary>
    [ProtoMember(6, Name = "camerafov"), DefaultValue("")]
    public string camerafov { get; set; } = "";

    [ProtoMember(7, Name = "cameralimit"), DefaultValue("")]
    public string cameralimit { get; set; } = "";

    [ProtoMember(8, Name = "camerazoom"), DefaultValue("")]
    public string camerazoom { get; set; } = "";

    [ProtoMember(9, Name = "dragspeed"), DefaultValue("")]
    public string dragspeed { get; set; } = "";

    [ProtoMember(10, Name = "zoomspeed"), DefaultValue("")]
    public string zoomspeed { get; set; } = "";

    /// <summary>
    /// The opposite of mapcomponent_item.zoneid, which is a uint: this one is text and may be null,
    /// so it needs a null check and a conversion before it is matched to a zone row.
    /// </summary>
    [ProtoMember(11, Name = "zoneid", IsRequired = true)]
    public string? zoneid { get; set; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionObject, createIfMissing);
}
