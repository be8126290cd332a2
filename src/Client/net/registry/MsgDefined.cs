using System;
using System.Collections.Generic;

namespace Vortan;

/// <summary>Lookups of the message registry.</summary>
public interface IMsgDefined
{
    IMsgInfo? GetMsgByName(string? msgName);

    /// <summary>Looks up the part after the last '.', so "protoMsg.LoginInfo2" finds "LoginInfo2".</summary>
    IMsgInfo? GetMsgByFullName(string? msgName);

    IMsgInfo? GetMsgById(int msgId);
}

/// <summary>
/// Maps message ids to names and names to their kind, record type and factory. Socket threads look
/// up while the id table from the server may be applied, so the maps are guarded by one lock.
/// </summary>
[Orvella.Lua.LuaPublished]
public abstract class MsgDefined : IMsgDefined
{
    protected readonly Dictionary<string, Type> MsgTypesByName = new(StringComparer.Ordinal);
    protected readonly Dictionary<int, IMsgInfo> MsgInfosByID = new();
    protected readonly Dictionary<string, IMsgInfo> MsgInfosByName = new(StringComparer.Ordinal);
    private readonly object gate = new();

    /// <summary>The entry of that name; none for a name never bound, nil included.</summary>
    public virtual IMsgInfo? GetMsgByName(string? msgName)
    {
        if (msgName is null)
        {
            return null;
        }

        lock (gate)
        {
            return MsgInfosByName.GetValueOrDefault(msgName);
        }
    }

    public virtual IMsgInfo? GetMsgByFullName(string? msgName)
    {
        if (msgName is null)
        {
            return null;
        }

        var dot = msgName.LastIndexOf('.');
        return GetMsgByName(dot < 0 ? msgName : msgName[(dot + 1)..]);
    }

    public virtual IMsgInfo? GetMsgById(int msgId)
    {
        lock (gate)
        {
            return MsgInfosByID.GetValueOrDefault(msgId);
        }
    }

    /// <summary>
    /// Binds an id to a name, replacing what either had. An entry the id had under another name (or
    /// the name under another id) stays in the other map.
    /// </summary>
    public void AddMsgDefined(int msgId, string msgName)
    {
        ArgumentNullException.ThrowIfNull(msgName);
        if (msgId > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(msgId), "Param [msgId] is larger than 65535");
        }

        // A frame carries the id in 16 bits: a negative one would go out as another message's id.
        if (msgId < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(msgId), "Param [msgId] is negative");
        }

        lock (gate)
        {
            var type = MsgTypesByName.GetValueOrDefault(msgName);
            var info = DecorateMsgInfo(new MsgInfo(msgId, msgName, GetMsgType(type), type));
            MsgInfosByID[msgId] = info;
            MsgInfosByName[msgName] = info;
        }
    }

    protected virtual MsgTypes GetMsgType(Type? type) => throw new NotSupportedException();

    protected virtual IMsgInfo DecorateMsgInfo(MsgInfo info) => info;

    /// <summary>Enters every type of the client that the predicate accepts under its short name.</summary>
    protected void LoadMsgTypesWithCurrentDomain(Func<Type, bool> predicate)
    {
        if (predicate is null)
        {
            throw new ArgumentNullException(nameof(predicate), "Param [predicate] cannot be null");
        }

        foreach (var type in typeof(MsgDefined).Assembly.GetTypes())
        {
            if (type.IsClass && !type.IsAbstract && !type.IsGenericTypeDefinition && predicate(type))
            {
                // Two records with one short name would make names ambiguous on the wire.
                MsgTypesByName.Add(type.Name, type);
            }
        }
    }
}
