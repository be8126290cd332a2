using System;
using System.Collections.Generic;

namespace Nimbra;

[Orvella.Lua.LuaPublished]
public enum TokenType
{
    None = 0,
    Access = 1,
    Refresh = 2,
    Pay = 3,
    Pf = 4,
    PfKey = 5,
}

/// <summary>One token of an account; <see cref="Expire"/> is seconds since 1970, -1 for never.</summary>
[Orvella.Lua.LuaPublished]
public class Token : ZephanBufferBase
{
    public TokenType Type;
    public string? Value;
    public long Expire;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write((int)Type);
        writer.Write(Value);
        writer.Write(Expire);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        var type = 0;
        reader.Read(ref type);
        Type = (TokenType)type;
        reader.Read(ref Value);
        reader.Read(ref Expire);
    }
}

/// <summary>A signed-in account: channel, ids and tokens.</summary>
[Orvella.Lua.LuaPublished]
public class AccountInfo : ZephanBufferBase
{
    public ChannelType Channel;
    public string? OpenId;
    public string? UserId;
    public ulong Uid;
    private List<Token>? tokenList;

    public List<Token> TokenList
    {
        get => tokenList ??= new List<Token>();
        set => tokenList = value;
    }

    // A nil a script put in the list is no token.
    public Token? GetToken(TokenType type) => TokenList.Find(t => t is not null && t.Type == type);

    public int GetTokenLeftSeconds(TokenType type)
    {
        var token = GetToken(type);
        if (token is null) return 0;
        if (token.Expire == -1) return int.MaxValue;
        // Widened: an expiry far in the past (or future) would wrap a 64-bit difference and read as never expiring.
        return (int)Int128.Clamp((Int128)token.Expire - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), int.MinValue, int.MaxValue);
    }

    // A field the answer leaves out keeps its value, as when decoding in place; the token list is a list of its own.
    internal AccountInfo Copy() => new()
    {
        Channel = Channel,
        OpenId = OpenId,
        UserId = UserId,
        Uid = Uid,
        tokenList = tokenList is null ? null : new List<Token>(tokenList),
    };

    // The decoded values, into the caller's own token list, which others may hold.
    internal void TakeOver(AccountInfo read)
    {
        Channel = read.Channel;
        OpenId = read.OpenId;
        UserId = read.UserId;
        Uid = read.Uid;
        if (read.tokenList is null)
        {
            tokenList = null;
            return;
        }
        TokenList.Clear();
        TokenList.AddRange(read.tokenList);
    }

    public void Reset()
    {
        Channel = ChannelType.None;
        OpenId = UserId = null;
        Uid = 0;
        tokenList = null;
    }

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write((int)Channel);
        writer.Write(OpenId);
        writer.Write(UserId);
        writer.Write(Uid);
        writer.Write(TokenList);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        var channel = 0;
        reader.Read(ref channel);
        Channel = (ChannelType)channel;
        reader.Read(ref OpenId);
        reader.Read(ref UserId);
        reader.Read(ref Uid);
        var list = TokenList;
        reader.Read(ref list);
        TokenList = list;
    }
}

/// <summary>Who plays, as the SDK is told it.</summary>
[Orvella.Lua.LuaPublished]
public class UserInfo : ZephanBufferBase
{
    public int ChannelID;
    public string? OpenID;

    public UserInfo(int channelID, string? openID)
    {
        ChannelID = channelID;
        OpenID = openID;
    }

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(ChannelID);
        writer.Write(OpenID);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref ChannelID);
        reader.Read(ref OpenID);
    }
}

/// <summary>A place in a login waiting queue.</summary>
[Orvella.Lua.LuaPublished]
public class WaitingInfo : ZephanBufferBase
{
    public uint Position;
    public uint QueueLen;
    public uint EstimateTime;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(Position);
        writer.Write(QueueLen);
        writer.Write(EstimateTime);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref Position);
        reader.Read(ref QueueLen);
        reader.Read(ref EstimateTime);
    }
}

/// <summary>The custom account back end's start: app, platform, open id and tokens (count 0 when none).</summary>
[Orvella.Lua.LuaPublished]
public class CustomAccountInitInfo : ZephanBufferBase
{
    public string? AppId;
    public ChannelType Platform;
    public string? OpenId;
    private List<Token>? tokenList;

    public CustomAccountInitInfo()
    {
    }

    public CustomAccountInitInfo(string? appid, ChannelType platform, string? openId, List<Token>? tokenList)
    {
        AppId = appid;
        Platform = platform;
        OpenId = openId;
        this.tokenList = tokenList;
    }

    public List<Token> TokenList
    {
        get => tokenList ??= new List<Token>();
        set => tokenList = value;
    }

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(AppId);
        writer.Write((int)Platform);
        writer.Write(OpenId);
        writer.Write(TokenList);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref AppId);
        var platform = 0;
        reader.Read(ref platform);
        Platform = (ChannelType)platform;
        reader.Read(ref OpenId);
        var list = TokenList;
        reader.Read(ref list);
        TokenList = list;
    }
}

[Orvella.Lua.LuaPublished]
public class NoneAccountInitInfo : ZephanBufferBase
{
    public string? AppID;
    public string? OpenId;

    public NoneAccountInitInfo(string? openID) => OpenId = openID;

    public NoneAccountInitInfo(string? appID, string? openID)
    {
        AppID = appID;
        OpenId = openID;
    }

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(AppID);
        writer.Write(OpenId);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref AppID);
        reader.Read(ref OpenId);
    }
}

[Orvella.Lua.LuaPublished]
public class WinAccountInitInfo : ZephanBufferBase
{
    public string? AppId;
    public ulong Uin;
    public string? Password;

    public WinAccountInitInfo(string? appid, ulong uin, string? password)
    {
        AppId = appid;
        Uin = uin;
        Password = password;
    }

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(AppId);
        writer.Write(Uin);
        writer.Write(Password);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref AppId);
        reader.Read(ref Uin);
        reader.Read(ref Password);
    }
}
