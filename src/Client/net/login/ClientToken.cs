using System.Globalization;

namespace Vortan;

/// <summary>The login's reply: who the player is, the token the gateway checks, and the gateway's address.</summary>
[Orvella.Lua.LuaPublished]
public sealed class ClientToken
{
    /// <summary>The account's user id, a full 64 bits.</summary>
    public ulong UID { get; set; }

    public string? Token { get; set; }

    /// <summary>"host:port" of the gateway.</summary>
    public string? LobbyAddr { get; set; }

    public int Result { get; set; }

    public string? ResultMsg { get; set; }

    public bool HB { get; set; }

    /// <summary>Never prints the token itself.</summary>
    public override string ToString() => "ClientToken(" + UID.ToString(CultureInfo.InvariantCulture) + ", " + LobbyAddr + ")";
}
