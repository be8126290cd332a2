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
        RefusedUnderALoggedInClient("MsgService.new");
        var registry = new TerrelMsgDefined();
        DefinedMsg(registry);
        manager = registry;
    }

    public static TerrelMsgDefined Instance => manager;

    /// <summary>
    /// A registry (or a network client, which makes one) made while the game's client is logged in is refused: put
    /// in under it, it lost the ids the gateway had given that client, whose records from then on reached nobody.
    /// </summary>
    internal static void RefusedUnderALoggedInClient(string maker)
    {
        if (Borea.net is { IsLoggedIn: true })
        {
            throw new InvalidOperationException(maker + ": the game's network client is logged in, and hears and sends with the"
                + " message registry a new one would replace; Vortan.Borea.net is the live client");
        }
    }

    public static MsgService Create()
    {
        RefusedUnderALoggedInClient("MsgService.Create");
        return new();
    }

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
            var index = 0;
            foreach (var member in document.RootElement.EnumerateObject())
            {
                index++;
                var key = Text(member, index, "name", static m => m.Name);

                // A decimal number past what an int holds is still a number: it is refused below as past 16 bits,
                // not as no number at all.
                if (!System.Numerics.BigInteger.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
                {
                    throw new FormatException("The id table's member \"" + key + "\" is not a decimal message id");
                }

                var id = number > int.MaxValue ? int.MaxValue : number < int.MinValue ? int.MinValue : (int)number;

                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    throw new FormatException("The id table's entry " + key + " is not a message name");
                }

                var name = Text(member, index, "message name", static m => m.Value.GetString()!);
                try
                {
                    registry.AddMsgDefined(id, name);
                }
                catch (ArgumentOutOfRangeException e)
                {
                    // The line that reports a bad table names its member, as for every other fault of the table.
                    throw new FormatException("The id table's member \"" + key + "\" is no 16-bit message id: "
                        + Engine.Text.ParameterNote.Without(e), e);
                }
            }
        }

        Events.fire("MsgSyncRet", sync);
    }

    public void Dispose() => Events.remove(this);

    // A JSON escape may name half of a surrogate pair ("\ud800"), which is no text: the reader refuses it in its own
    // words, naming no member. Said here by the member's place in the table, since its name may be what is broken.
    private static string Text(JsonProperty member, int index, string what, Func<JsonProperty, string> read)
    {
        try
        {
            return read(member);
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException("The id table's member " + index.ToString(CultureInfo.InvariantCulture) + " has a " + what
                + " that is no text: it escapes half of a surrogate pair", e);
        }
    }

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
