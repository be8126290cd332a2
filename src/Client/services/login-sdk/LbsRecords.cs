using System.Collections.Generic;

namespace Nimbra.Pelix;

/// <summary>The device's own position.</summary>
public class PelixLBSLocationRet : PelixBaseRet
{
    public PelixLBSLocationRet()
    {
    }

    public PelixLBSLocationRet(string? json)
        : base(json)
    {
    }

    public PelixLBSLocationRet(object? json)
        : base(json)
    {
    }

    [JsonProp("longitude")]
    public double Longitude { get; set; }

    [JsonProp("latitude")]
    public double Latitude { get; set; }
}

/// <summary>One nearby player.</summary>
public class PelixLBSPersonInfo : PelixPersonInfo
{
    public PelixLBSPersonInfo()
    {
    }

    public PelixLBSPersonInfo(string? json)
        : base(json)
    {
    }

    public PelixLBSPersonInfo(object? json)
        : base(json)
    {
    }

    [JsonProp("distance")]
    public double Distance { get; set; }

    [JsonProp("isFriend")]
    public int IsFriend { get; set; }

    [JsonProp("timestamp")]
    public long TimeStamp { get; set; }
}

/// <summary>Players nearby; the lost flag stays the text the SDK sent.</summary>
public class PelixLBSRelationRet : PelixBaseRet
{
    public PelixLBSRelationRet()
    {
    }

    public PelixLBSRelationRet(string? json)
        : base(json)
    {
    }

    public PelixLBSRelationRet(object? json)
        : base(json)
    {
    }

    [JsonProp("is_lost")]
    public string? IsLost { get; set; }

    [JsonProp("personList")]
    [JsonListProp(typeof(PelixLBSPersonInfo))]
    public List<PelixLBSPersonInfo?>? PersonInfoList { get; set; }
}

/// <summary>The country of the device's network address.</summary>
public class PelixLBSIPInfoRet : PelixBaseRet
{
    public PelixLBSIPInfoRet()
    {
    }

    public PelixLBSIPInfoRet(string? json)
        : base(json)
    {
    }

    public PelixLBSIPInfoRet(object? json)
        : base(json)
    {
    }

    [JsonProp("country")]
    public string? Country { get; set; }

    [JsonProp("is_query_by_request_header")]
    public bool IsByHeader { get; set; }
}
