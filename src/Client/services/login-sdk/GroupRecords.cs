/*
 * Holds the group side of the login layer: results read from JSON, and the message sent as JSON.
 * Each class only declares keyed properties; the inherited Fill and ToString do the work through
 * JsonInfo. PelixGroupInfo records are created while a PelixGroupRet fills its list.
 */
using System.Collections.Generic;

namespace Nimbra.Pelix;

/// <summary>The result of every group operation.</summary>
public class PelixGroupRet : PelixBaseRet
{
    public PelixGroupRet()
    {
    }

    public PelixGroupRet(string? json)
        : base(json)
    {
    }

    public PelixGroupRet(object? json)
        : base(json)
    {
    }

    [JsonProp("status")]
    public int Status { get; set; }

    /// <summary>
    /// The same property name has another key in PelixGroupInfo, "gc", so the two records can't be
    /// filled from each other's JSON.
    /// </summary>
    [JsonProp("groupID")]
    public string? GroupId { get; set; }

    [JsonProp("groupName")]
    public string? GroupName { get; set; }

    [JsonProp("groupOpenID")]
    public string? GroupOpenID { get; set; }

    /// <summary>
    /// A value that is not an array is logged and leaves this null, while an element that is
    /// neither an object nor null throws FormatException.
    /// </summary>
    [JsonProp("group_list")]
    [JsonListProp(typeof(PelixGroupInfo))]
    public List<PelixGroupInfo?>? GroupInfo { get; set; }
}

/// <summary>One entry of a group list (its id is keyed "gc").</summary>
public class PelixGroupInfo : JsonSerializable
{
    public PelixGroupInfo()
    {
    }

    public PelixGroupInfo(string? json)
        : base(json)
    {
    }

    /// <summary>
    /// JsonInfo.InstantiateType looks up this public constructor by its object parameter; without
    /// it, reading a group list that holds an object throws MissingMethodException.
    /// </summary>
    public PelixGroupInfo(object? json)
        : base(json)
    {
    }

    [JsonProp("gc")]
    public string? GroupId { get; set; }

    [JsonProp("group_name")]
    public string? GroupName { get; set; }

    /// <summary>
    /// Must arrive as a JSON string: a nested object here fails the conversion, and with it the
    /// record.
    /// </summary>
    [JsonProp("extraJson")]
    public string? ExtraJson { get; set; }
}

/// <summary>A message sent to a group.</summary>
public class PelixGroupMessage : JsonSerializable
{
    public PelixGroupMessage()
    {
    }

    public PelixGroupMessage(string? json)
        : base(json)
    {
    }

    public PelixGroupMessage(object? json)
        : base(json)
    {
    }

    [JsonProp("type")]
    public int Type { get; set; }

    [JsonProp("actionReport")]
    public int ActionReport { get; set; }

    [JsonProp("title")]
    public string? Title { get; set; }

    [JsonProp("desc")]
    public string? Desc { get; set; }

    [JsonProp("link")]
    public string? Link { get; set; }

    [JsonProp("extraJson")]
    public string? ExtraJson { get; set; }
}

/// <summary>An extension call's result.</summary>
public class PelixExtendRet : PelixBaseRet
{
    public PelixExtendRet()
    {
    }

    public PelixExtendRet(string? json)
        : base(json)
    {
    }

    public PelixExtendRet(object? json)
        : base(json)
    {
    }

    /// <summary>
    /// Scalars are turned into text, so a JSON number 12 is read as "12".
    /// </summary>
    [JsonProp("channel")]
    public string? Channel { get; set; }

    [JsonProp("extend_method_name")]
    public string? ExtendMethodName { get; set; }
}
