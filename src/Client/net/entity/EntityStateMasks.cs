namespace Vortan;

/// <summary>The flag bits of a state delta: which fields follow the header.</summary>
[Orvella.Lua.LuaPublished]
public enum EntityStateFieldMask
{
    Pos_X = 1,
    Pos_Y = 2,
    Pos_Z = 4,
    Rota_X = 8,
    Rota_Y = 16,
    Rota_Z = 32,
    Param_1 = 64,
    Param_2 = 128,
    Events = 256,
    Reserved = 1024,

    // Peers read the field count under this name; it shares the last rotation bit's value.
    MaxNum = 32,
}

/// <summary>The parts of a state that changed, as reported to an entity's listeners.</summary>
[Orvella.Lua.LuaPublished]
public enum EntityStateMask
{
    TimeStamp = 1,
    Position = 2,
    Rotation = 4,
    Param1 = 8,
    Param2 = 16,
    Events = 32,
    Reserved = 64,
}

/// <summary>How far a field must move before the sender reports it.</summary>
[Orvella.Lua.LuaPublished]
#pragma warning disable CS8981 // the name is the one peers and scripts use
public static class sync
#pragma warning restore CS8981
{
    /// <summary>Per position component.</summary>
    public const float sDeviation = 0.001f;

    /// <summary>Per rotation component, in degrees.</summary>
    public const float mDeviation = 0.01f;
}
