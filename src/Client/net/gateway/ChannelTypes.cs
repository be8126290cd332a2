namespace Vortan;

/// <summary>The client's connections. <see cref="Max"/> bounds the array; <see cref="Unknow"/> is no channel.</summary>
[Orvella.Lua.LuaPublished]
public enum ChannelTypes
{
    Gateway = 0,
    Room = 1,
    Max = 2,
    Unknow = int.MaxValue,
}
