using System;

namespace Vortan;

/// <summary>One registry entry, read-only.</summary>
public interface IMsgInfo
{
    int Id { get; }

    string Name { get; }

    MsgTypes MsgType { get; }

    Type? ProtocolType { get; }

    /// <summary>The factory of a binary record that has one; null otherwise.</summary>
    Func<IMsg>? Generate { get; }
}

/// <summary>A registry entry: id, name, kind, record type and factory.</summary>
[Orvella.Lua.LuaPublished]
public class MsgInfo : IMsgInfo
{
    public MsgInfo()
    {
    }

    public MsgInfo(int id, string name, MsgTypes msgType, Type? protocolType)
    {
        Id = id;
        Name = name;
        MsgType = msgType;
        ProtocolType = protocolType;
    }

    public int Id { get; set; }

    public string Name { get; set; } = "";

    public MsgTypes MsgType { get; set; }

    public Type? ProtocolType { get; set; }

    public Func<IMsg>? Generate { get; set; }

    public override string ToString() => Name + "(" + Id + ", " + MsgType + ")";
}
