namespace Vortan;

/// <summary>Event names the scripts may use for the login's outcome.</summary>
[Orvella.Lua.LuaPublished]
public static class BoreaEvent
{
    public const string LoginSucceed = "onLoginSucceed";
    public const string LoginFailed = "onLoginFailed";
    public const string NetErr = "onNetErr";
}
