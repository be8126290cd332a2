using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using Orvella.Servers.Gateway;

namespace Orvella.Servers.Game;

/// <summary>
/// The loopback game behind the gateway: each verified player gets its main role with its saved properties and a
/// welcome call, and on the awaited "enterHouse" the house space, whose room server takes the state uploads and
/// shows the players there to each other (<see cref="House"/>). Clothes worn, souvenirs and letters are kept in the
/// <see cref="PlayerStore"/>, so they come back after a restart.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const ulong HouseSpaceId = 1;
    private readonly PlayerStore store;
    private readonly Func<ulong, string?> nameOf;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly ConcurrentDictionary<ulong, int> uploads = new();
    private GatewayServer? room;

    public GameWorld(string? dataFolder, Func<ulong, string?> nameOf)
    {
        store = new PlayerStore(dataFolder);
        this.nameOf = nameOf ?? throw new ArgumentNullException(nameof(nameOf));
        House = new House(nameOf);
    }

    /// <summary>Who is in the house's room, and the corrections of their states.</summary>
    public House House { get; }

    /// <summary>Each state upload the room received: user id, entity id and the delta bytes.</summary>
    public event Action<ulong, ulong, byte[]>? StateUploaded;

    public GatewayServer Room => room ?? throw new InvalidOperationException("The room server has not started");

    /// <summary>State uploads the room received from a player.</summary>
    public int UploadsOf(ulong uid) => uploads.GetValueOrDefault(uid);

    /// <summary>Fills the gateway's options with the game's records, handlers and calls.</summary>
    public void Configure(GatewayOptions gateway)
    {
        ArgumentNullException.ThrowIfNull(gateway);
        var table = new Dictionary<int, string>(gateway.IdTable);
        foreach (var (id, name) in GameIds.Records)
        {
            table.TryAdd(id, name);
        }

        gateway.IdTable = table;
        gateway.Verified = Welcome;
        gateway.ProtoHandlers["GetLoginInfo2"] = (c, _) => SendLoginInfo(c);
        gateway.ProtoHandlers["DressInfo"] = Wear;
        gateway.ProtoHandlers["Souvenir"] = (c, body) => Keep(c, body, isLetter: false);
        gateway.ProtoHandlers["Letter"] = (c, body) => Keep(c, body, isLetter: true);
        gateway.RpcMethods["addCoins"] = AddCoins;
        gateway.RpcMethods["enterHouse"] = EnterHouse;
    }

    /// <summary>Starts the room server with the gateway's keys and token check.</summary>
    public void StartRoom(GatewayOptions gateway)
    {
        var options = new GatewayOptions { Cipher = gateway.Cipher, IdTable = gateway.IdTable, VerifyToken = gateway.VerifyToken };
        options.MessageHandlers[GameIds.RoomJoin] = Join;
        options.MessageHandlers[GameIds.StateUpload] = Upload;
        options.MessageHandlers[GameIds.AdjustStateRsp] = (c, body) =>
        {
            var r = new BodyReader(body);
            House.Acknowledge(c, r.U64(), r.U32());
        };
        room = new GatewayServer(options);
        room.Disconnected += House.Leave;
        room.Start();
    }

    public void Dispose() => room?.Dispose();

    private string RoomAddress => "127.0.0.1:" + Room.EndPoint.Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The server's logic frame: 30 a second since it started.</summary>
    private uint Stamp => (uint)(clock.Elapsed.TotalSeconds * 30);

    private static uint Now => (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private SavedPlayer Player(GatewayConnection c) => With(c, p => p);

    private T With<T>(GatewayConnection c, Func<SavedPlayer, T> change)
    {
        var uid = c.UserId ?? throw new InvalidOperationException("The connection is not verified");
        return store.Update(uid, nameOf(uid) ?? "player", change);
    }

    private void Welcome(GatewayConnection c)
    {
        var uid = c.UserId!.Value;
        var player = Player(c);
        var props = new BodyWriter()
            .Text("name").Text("string").Text(player.Name)
            .Text("coins").Text("int32").I32(player.Coins)
            .Text("dress").Text("DressInfo").Bytes(Proto(Dress(player)));
        c.Send(GameIds.MainEntity, new BodyWriter().U64(uid).U32(3).Bytes(props.ToArray()).ToArray());
        c.SendOneWay(0, uid, "welcome", new object?[] { player.Name, player.Coins });
    }

    /// <summary>The awaited "enterHouse": the house space (with its room's address) goes out before the answer.</summary>
    private RpcReply? EnterHouse(GatewayConnection c, IReadOnlyList<object?> args)
    {
        c.Send(GameIds.EnterSpace, new BodyWriter().U64(HouseSpaceId).Text("house").U64(c.UserId!.Value).Text(RoomAddress).U32(Stamp).ToArray());
        return new RpcReply(200);
    }

    private void SendLoginInfo(GatewayConnection c)
    {
        var player = Player(c);
        var info = new protoMsg.LoginInfo2 { tmNow = Now, dressInfo = Dress(player) };
        c.SendProto("LoginInfo2", Proto(info));
        c.SendProto("AllSouvenir", Proto(Souvenirs(player)));
        c.SendProto("AllLetterInfo", Proto(Letters(player)));
    }

    private void Wear(GatewayConnection c, byte[] body)
    {
        var dress = Read<protoMsg.DressInfo>(body);
        With(c, p => p.Dress = new[] { dress.PartA, dress.PartB, dress.PartC, dress.PartD });
        var props = new BodyWriter().Text("dress").Text("DressInfo").Bytes(Proto(dress)).ToArray();
        c.Send(GameIds.PropSync, new BodyWriter().U64(c.UserId!.Value).U32(1).Bytes(props).ToArray());
        c.SendProto("DressInfo", Proto(dress));
    }

    private void Keep(GatewayConnection c, byte[] body, bool isLetter)
    {
        var id = isLetter ? Read<protoMsg.Letter>(body).letterId : Read<protoMsg.Souvenir>(body).souvenirId;
        var player = With(c, p =>
        {
            var list = isLetter ? p.Letters : p.Souvenirs;
            if (list.All(i => i.Id != id))
            {
                list.Add(new SavedItem(id, Now));
            }

            return p;
        });
        if (isLetter)
        {
            c.SendProto("AllLetterInfo", Proto(Letters(player)));
        }
        else
        {
            c.SendProto("AllSouvenir", Proto(Souvenirs(player)));
        }
    }

    private RpcReply? AddCoins(GatewayConnection c, IReadOnlyList<object?> args)
    {
        // A fraction or an amount past 32 bits is refused, not rounded or cut; so is a sum past the purse.
        long? amount = args.Count != 1 ? null : args[0] switch
        {
            int i => i,
            uint u => u,
            long l => l,
            double d when Math.Floor(d) == d && Math.Abs(d) <= int.MaxValue => (long)d,
            _ => null,
        };
        var coins = amount is not (>= int.MinValue and <= int.MaxValue) ? null : With(c, p =>
        {
            var sum = p.Coins + amount.Value;
            return sum is < int.MinValue or > int.MaxValue ? (int?)null : p.Coins = (int)sum;
        });
        if (coins is null)
        {
            return new RpcReply(400);
        }

        var props = new BodyWriter().Text("coins").Text("int32").I32(coins.Value).ToArray();
        c.Send(GameIds.PropSync, new BodyWriter().U64(c.UserId!.Value).U32(1).Bytes(props).ToArray());
        return new RpcReply(200);
    }

    /// <summary>The room's answer to a player joining the house space; then the house shows who is there.</summary>
    private void Join(GatewayConnection c, byte[] body)
    {
        var r = new BodyReader(body);
        r.U64();
        var space = r.U64();
        c.Send(GameIds.RoomJoined, ReadOnlySpan<byte>.Empty);
        if (space == HouseSpaceId)
        {
            House.Join(c);
        }
    }

    private void Upload(GatewayConnection c, byte[] body)
    {
        var r = new BodyReader(body);
        var entity = r.U64();
        var delta = r.Bytes();
        var uid = c.UserId!.Value;
        uploads.AddOrUpdate(uid, 1, (_, n) => n + 1);
        StateUploaded?.Invoke(uid, entity, delta);
        House.Upload(c, entity, delta);
    }

    private static protoMsg.DressInfo Dress(SavedPlayer p) => new() { PartA = p.Dress[0], PartB = p.Dress[1], PartC = p.Dress[2], PartD = p.Dress[3] };

    private static protoMsg.AllSouvenir Souvenirs(SavedPlayer p)
    {
        var all = new protoMsg.AllSouvenir();
        all.allSouvenir.AddRange(p.Souvenirs.Select(s => new protoMsg.Souvenir { souvenirId = s.Id, gotTM = s.GotTM }));
        return all;
    }

    private static protoMsg.AllLetterInfo Letters(SavedPlayer p)
    {
        var all = new protoMsg.AllLetterInfo();
        all.allLetterInfo.AddRange(p.Letters.Select(l => new protoMsg.Letter { letterId = l.Id, gotTM = l.GotTM }));
        return all;
    }

    private static byte[] Proto<T>(T record)
    {
        using var memory = new MemoryStream();
        ProtoBuf.Serializer.Serialize(memory, record);
        return memory.ToArray();
    }

    private static T Read<T>(byte[] body)
    {
        using var memory = new MemoryStream(body, writable: false);
        return ProtoBuf.Serializer.Deserialize<T>(memory);
    }
}
