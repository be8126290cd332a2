/*
 * Drives the room protocol from the client side for tests. The constructor runs the whole
 * handshake and blocks through it: an HTTP login yields the uid and token, the channel connects,
 * and the token is sent before the join request. From then on the channel's message handler puts
 * frames into a shared queue and Next takes them out, so a test sends something and then waits for
 * the answer by id.
 */
using System;
using System.Collections.Concurrent;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using Orvella.Servers;
using Orvella.Servers.Game;
using Orvella.Servers.Gateway;
using Vortan;
using Vortan.API.Socket;
using Vortan.Socket;
using Xunit;
using NetChannel = Vortan.Channel.Channel;

namespace Orvella.Client.Tests.Net;

/// <summary>
/// A second player in the house, on a bare room connection: logs in over HTTP, joins the house space, uploads
/// state deltas and keeps every frame the room sends it.
/// </summary>
public sealed class RoomVisitor : IDisposable
{
    /// <summary>
    /// Bounds the connect and each single take from the queue, not a whole call to Next.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly NetChannel channel;
    private readonly BlockingCollection<(int Id, byte[] Body)> frames = new();

    public RoomVisitor(LoopbackServers servers, BodyCipher keys, string user)
    {
        using (var http = new HttpClient())
        {
            var login = new StringContent("{\"User\":\"" + user + "\",\"Password\":\"pw\"}", Encoding.UTF8, "application/json");
            var reply = http.PostAsync(new Uri(servers.Login.Url), login).GetAwaiter().GetResult();
            using var answer = JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            Uid = answer.RootElement.GetProperty("UID").GetUInt64();
            Token = answer.RootElement.GetProperty("Token").GetString()!;
        }

        channel = new NetChannel(new TcpConnector("visitor"), new TerrelFragment(keys), 5f);
        // The id sits little-endian in bytes 4 and 5, so 0x2C 0x01 reads as 300, and the body
        // starts at byte 6. Subscribing before Connect keeps early frames from being missed.
        channel.OnMessage += (_, frame) => frames.Add((frame[4] | (frame[5] << 8), frame.AsSpan(6).ToArray()));
        var connected = new ManualResetEventSlim();
        channel.Connect(servers.World.Room.EndPoint, (r, _) =>
        {
            Assert.Equal(ConnectResults.Success, r);
            connected.Set();
        });
        Assert.True(connected.Wait(Wait), "the visitor never reached the room");
        Send(MsgConst.ClientVertifyReqMsgID, new BodyWriter().U8(0).U64(Uid).Bytes(Encoding.UTF8.GetBytes(Token)).ToArray());
        Send(GameIds.RoomJoin, new BodyWriter().U64(Uid).U64(GameWorld.HouseSpaceId).ToArray());
        // Blocks until the room confirms the join; frames queued ahead of that confirmation are
        // discarded here.
        Next(GameIds.RoomJoined);
    }

    public ulong Uid { get; }

    private string Token { get; }

    /// <summary>Uploads one delta that carries the position.</summary>
    public void MoveTo(uint stamp, float x, float y, float z)
        => Send(GameIds.StateUpload, new BodyWriter().U64(Uid).Bytes(new BodyWriter().U32(stamp).I32(7).F32(x).F32(y).F32(z).ToArray()).ToArray());

    /// <summary>The next frame of the given id; frames of other ids before it are passed over.</summary>
    public byte[] Next(int id)
    {
        // Skipped frames leave the queue for good, so ask for ids in the order they arrive.
        while (true)
        {
            Assert.True(frames.TryTake(out var frame, Wait), "the room never sent message " + id);
            if (frame.Id == id)
            {
                return frame.Body;
            }
        }
    }

    public void Dispose() => channel.Dispose();

    private void Send(int id, byte[] body)
    {
        // Six header bytes precede the body, and BodyLength counts the body alone.
        var plain = new byte[6 + body.Length];
        new Header { MsgId = id, BodyLength = body.Length }.Fill(plain);
        body.CopyTo(plain, 6);
        Assert.NotEqual(SendResults.Faild, channel.Send(plain));
    }
}
