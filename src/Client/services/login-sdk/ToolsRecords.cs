/*
 * Carries the JSON answers of the tools adapter as typed records: PelixTools builds one from the
 * text only once a living subscriber is found, and hands that same object to every handler in
 * turn.
 */
namespace Nimbra.Pelix;

/// <summary>A deep link's answer.</summary>
public class PelixToolsRet : PelixBaseRet
{
    public PelixToolsRet()
    {
    }

    public PelixToolsRet(string? json)
        : base(json)
    {
    }

    /// <summary>
    /// Taken when the argument's static type is object; PelixTools passes a string?, so its
    /// results, null included, go to the string overload.
    /// </summary>
    public PelixToolsRet(object? json)
        : base(json)
    {
    }

    [JsonProp("link")]
    public string? Link { get; set; }
}

/// <summary>The free-flow answer.</summary>
public class PelixToolsFreeFlowRet : PelixBaseRet
{
    public PelixToolsFreeFlowRet()
    {
    }

    public PelixToolsFreeFlowRet(string? json)
        : base(json)
    {
    }

    public PelixToolsFreeFlowRet(object? json)
        : base(json)
    {
    }

    /// <summary>
    /// A nested record with its own keys, read from the object under freeflow_info.
    /// </summary>
    [JsonProp("freeflow_info")]
    public PelixToolsFreeFlowInfo? FreeFlowInfo { get; set; }
}

/// <summary>Free-flow details.</summary>
public class PelixToolsFreeFlowInfo : JsonSerializable
{
    public PelixToolsFreeFlowInfo()
    {
    }

    public PelixToolsFreeFlowInfo(string? json)
        : base(json)
    {
    }

    public PelixToolsFreeFlowInfo(object? json)
        : base(json)
    {
    }

    [JsonProp("ip_all")]
    public string? IPAll { get; set; }

    [JsonProp("ipConnect")]
    public string? IPConnect { get; set; }

    [JsonProp("is_free")]
    public int ISFree { get; set; }

    [JsonProp("cc_type")]
    public int CCType { get; set; }
}
