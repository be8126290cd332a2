namespace Nimbra.Pelix;

/// <summary>The base of every result: method, return code and message, the channel's own code and message, extras.</summary>
[Orvella.Lua.LuaPublished]
public class PelixBaseRet : JsonSerializable
{
    public PelixBaseRet()
    {
    }

    public PelixBaseRet(string? json)
        : base(json)
    {
    }

    public PelixBaseRet(object? json)
        : base(json)
    {
    }

    [JsonProp("methodNameID")]
    public int MethodNameId { get; set; }

    [JsonProp("retCode")]
    public int RetCode { get; set; }

    [JsonProp("retMsg")]
    public string? RetMsg { get; set; }

    [JsonProp("ret")]
    public int ThirdCode { get; set; }

    [JsonProp("msg")]
    public string? ThirdMsg { get; set; }

    [JsonProp("extraJson")]
    public string? ExtraJson { get; set; }
}

/// <summary>A player as friend lists and nearby searches report one.</summary>
[Orvella.Lua.LuaPublished]
public class PelixPersonInfo : JsonSerializable
{
    public PelixPersonInfo()
    {
    }

    public PelixPersonInfo(string? json)
        : base(json)
    {
    }

    public PelixPersonInfo(object? json)
        : base(json)
    {
    }

    [JsonProp("openid")]
    public string? Openid { get; set; }

    [JsonProp("user_name")]
    public string? UserName { get; set; }

    [JsonProp("gender")]
    public int Gender { get; set; }

    [JsonProp("picture_url")]
    public string? PictureUrl { get; set; }

    [JsonProp("country")]
    public string? Country { get; set; }

    [JsonProp("province")]
    public string? Province { get; set; }

    [JsonProp("city")]
    public string? City { get; set; }

    [JsonProp("language")]
    public string? Language { get; set; }
}
