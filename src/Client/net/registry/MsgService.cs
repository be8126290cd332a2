using System;
using System.Globalization;
using System.Text.Json;

namespace Vortan;

/// <summary>
/// Owns the process-wide registry. Making a service installs a fresh registry holding only the fixed
/// ids: ids learned from the server are lost, so services are made at start-up, before connecting.
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class MsgService : IDisposable
{
    private static volatile TerrelMsgDefined manager = new();

    static MsgService()
    {
        DefinedMsg(manager);
        // A fresh game (or test) starts from the fixed ids only.
        Engine.EngineStatics.Register(static () =>
        {
            var registry = new TerrelMsgDefined();
            DefinedMsg(registry);
            manager = registry;
        });
    }

    public MsgService()
    {
        var registry = new TerrelMsgDefined();
        DefinedMsg(registry);
        manager = registry;
    }

    public static TerrelMsgDefined Instance => manager;

    public static MsgService Create() => new();

    /// <summary>
    /// Applies the server's id table in document order. A bad member stops there with an error; the
    /// members before it stay registered and "MsgSyncRet" is not fired.
    /// </summary>
    public static void SyncMsg(object? result)
    {
        if (result is not MsgSyncRet sync)
        {
            throw new ArgumentException("The id table must be a MsgSyncRet", nameof(result));
        }

        using (var document = ParseIdTable(sync.msgSync))
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("The id table is not a JSON object");
            }

            var registry = manager;
            foreach (var member in document.RootElement.EnumerateObject())
            {
                // A decimal number past what an int holds is still a number: it is refused below as past 16 bits,
                // not as no number at all.
                if (!System.Numerics.BigInteger.TryParse(member.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
                {
                    throw new FormatException("The id table's member \"" + member.Name + "\" is not a decimal message id");
                }

                var id = number > int.MaxValue ? int.MaxValue : number < int.MinValue ? int.MinValue : (int)number;

                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    throw new FormatException("The id table's entry " + member.Name + " is not a message name");
                }

                try
                {
                    registry.AddMsgDefined(id, member.Value.GetString()!);
                }
                catch (ArgumentOutOfRangeException e)
                {
                    // The line that reports a bad table names its member, as for every other fault of the table.
                    throw new FormatException("The id table's member \"" + member.Name + "\" is no 16-bit message id: "
                        + e.Message.Replace(" (Parameter '" + e.ParamName + "')", "", StringComparison.Ordinal), e);
                }
            }
        }

        Events.fire("MsgSyncRet", sync);
    }

    public void Dispose() => Events.remove(this);

    // The table comes from the server, or from a script replaying one: what does not read is named by line and column.
    private static JsonDocument ParseIdTable(string? json)
    {
        if (json is null)
        {
            throw new FormatException("The id table is nil");
        }

        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException("The id table is " + Engine.Text.JsonFault.Describe(e, json), e);
        }
    }

    private static void DefinedMsg(TerrelMsgDefined registry)
    {
        foreach (var (id, name) in MsgConst.Fixed)
        {
            registry.AddMsgDefined(id, name);
        }
    }
}
