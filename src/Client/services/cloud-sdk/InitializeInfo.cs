namespace Nimbra;

/// <summary>What the native SDK is started with: an optional plug-in name, the game id and the game key.</summary>
[Orvella.Lua.LuaPublished]
public class InitializeInfo : ZephanBufferBase
{
    public string? PluginName;
    public long GameId;
    public string? GameKey;

    public InitializeInfo()
    {
    }

    public InitializeInfo(long gameId, string? gameKey)
    {
        GameId = gameId;
        GameKey = gameKey;
    }

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(PluginName);
        writer.Write(GameId);
        writer.Write(GameKey);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref PluginName);
        reader.Read(ref GameId);
        reader.Read(ref GameKey);
    }
}
