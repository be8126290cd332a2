namespace Nimbra.Pelix;

/// <summary>The channel names the layer hands to the adapter and reads back in results.</summary>
[Orvella.Lua.LuaPublished]
public static class PelixChannel
{
    public const string Mingle = "Mingle";
    public const string Yappo = "Yappo";
    public const string Guest = "Guest";
    public const string Facebook = "Facebook";
    public const string GameCenter = "GameCenter";
    public const string Google = "Google";
    public const string Twitter = "Twitter";
    public const string Rookwell = "Rookwell";
    public const string Firebase = "Firebase";
    public const string Adjust = "Adjust";
    public const string AppsFlyer = "AppsFlyer";
    public const string Pennon = "Pennon";
    public const string Vexel = "Vexel";
    public const string Quintal = "Quintal";
}
