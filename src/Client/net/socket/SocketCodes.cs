namespace Vortan.API.Socket
{
    public enum SocketStatus
    {
        Initial = 1,
        Connecting = 2,
        Establish = 3,
        Closed = 4,
    }

    [Orvella.Lua.LuaPublished]
    public enum SendResults
    {
        Success = 0,

        /// <summary>Queued behind a send in progress.</summary>
        Pending = 1,

        /// <summary>Refused; nothing was sent.</summary>
        Ignore = 2,
        Faild = 3,
    }

    [Orvella.Lua.LuaPublished]
    public enum CloseResults
    {
        /// <summary>The close waits until the send in progress has drained the queue.</summary>
        Pending = 0,
        Closed = 1,

        /// <summary>There was nothing to close.</summary>
        BeClosed = 2,
    }
}

namespace Vortan
{
    [Orvella.Lua.LuaPublished]
    public enum ConnectResults
    {
        Success = 1,
        Faild = 2,
    }
}
