/*
 * Maps friend requests and friend query answers to JSON through attributes that JsonSerializable
 * reads by reflection.
 */
using System.Collections.Generic;

namespace Nimbra.Pelix;

/// <summary>A share or message request; sent as its JSON text.</summary>
public class PelixFriendReqInfo : JsonSerializable
{
    public PelixFriendReqInfo()
    {
    }

    /// <summary>
    /// The base constructor fills the properties before this body runs, so an assignment here would
    /// overwrite what was read.
    /// </summary>
    public PelixFriendReqInfo(string? json)
        : base(json)
    {
    }

    public PelixFriendReqInfo(object? json)
        : base(json)
    {
    }

    /// <summary>
    /// A missing key leaves 0, but a JSON null fails the whole record; 0 is still written out,
    /// whereas null strings are omitted.
    /// </summary>
    [JsonProp("type")]
    public int Type { get; set; }

    [JsonProp("user")]
    public string? User { get; set; }

    [JsonProp("title")]
    public string? Title { get; set; }

    [JsonProp("desc")]
    public string? Desc { get; set; }

    [JsonProp("imagePath")]
    public string? ImagePath { get; set; }

    [JsonProp("thumbPath")]
    public string? ThumbPath { get; set; }

    [JsonProp("mediaPath")]
    public string? MediaPath { get; set; }

    [JsonProp("link")]
    public string? Link { get; set; }

    [JsonProp("extraJson")]
    public string? ExtraJson { get; set; }
}

/// <summary>A friend query's answer.</summary>
[Orvella.Lua.LuaPublished]
public class PelixFriendRet : PelixBaseRet
{
    public PelixFriendRet()
    {
    }

    public PelixFriendRet(string? json)
        : base(json)
    {
    }

    public PelixFriendRet(object? json)
        : base(json)
    {
    }

    /// <summary>
    /// Built on the first fill only. A null element stays as a null entry, so readers must check
    /// each one.
    /// </summary>
    [JsonProp("lists")]
    [JsonListProp(typeof(PelixPersonInfo))]
    public List<PelixPersonInfo?>? FriendInfoList { get; set; }
}
