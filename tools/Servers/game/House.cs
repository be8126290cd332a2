using System;
using System.Collections.Generic;
using System.Linq;
using Orvella.Servers.Gateway;

namespace Orvella.Servers.Game;

/// <summary>
/// The players in the house's room and what each of them sees. A player who joins is shown everyone already
/// there in one batch and is announced to them; one whose room connection ends leaves their view. Uploaded
/// states are kept and passed on to the others; a position outside the house is put back inside and the
/// owner is sent the correction, after which its uploads count only once it has acknowledged that correction.
/// </summary>
public sealed class House
{
    /// <summary>The entity type the others see a player as.</summary>
    public const string PlayerType = "Player";

    /// <summary>The floor and walls: x and z across the room, y from the floor to the ceiling.</summary>
    public static readonly float[] Min = { -2f, 0f, -1.6f };
    public static readonly float[] Max = { 2f, 2.6f, 1.6f };

    private const byte EnterEntry = 1;

    /// <summary>A batch holds at most this many entries.</summary>
    private const int BatchEntries = 127;
    private readonly object gate = new();
    private readonly Dictionary<ulong, Member> members = new();
    private readonly Func<ulong, string?> nameOf;

    public House(Func<ulong, string?> nameOf) => this.nameOf = nameOf;

    /// <summary>Corrections sent to a player so far (its adjustment counter).</summary>
    public uint CorrectionsOf(ulong uid)
    {
        lock (gate)
        {
            return members.TryGetValue(uid, out var m) ? m.AdjustCount : 0;
        }
    }

    /// <summary>The last correction a player acknowledged.</summary>
    public uint AcknowledgedOf(ulong uid)
    {
        lock (gate)
        {
            return members.TryGetValue(uid, out var m) ? m.Acknowledged : 0;
        }
    }

    /// <summary>A verified room connection entered the house: it sees the others, they see it.</summary>
    public void Join(GatewayConnection room)
    {
        var uid = room.UserId ?? throw new InvalidOperationException("The room connection is not verified");
        Member[] others;
        Member? joiner = null;
        lock (gate)
        {
            if (members.TryGetValue(uid, out var known))
            {
                // The same player's new room connection (a reconnect): the others already see it.
                known.Room = room;
                others = members.Values.Where(m => m != known).ToArray();
            }
            else
            {
                others = members.Values.ToArray();
                members[uid] = joiner = new Member(uid, room);
            }
        }

        for (var at = 0; at < others.Length; at += BatchEntries)
        {
            SendBatch(room, others.AsSpan(at, Math.Min(BatchEntries, others.Length - at)));
        }

        if (joiner is not null)
        {
            var enter = EnterBody(joiner);
            foreach (var other in others)
            {
                other.Room.Send(GameIds.EnterAOI, enter);
            }
        }
    }

    /// <summary>A room connection ended: its player leaves the others' view (unless a newer connection took over).</summary>
    public void Leave(GatewayConnection room)
    {
        if (room.UserId is not { } uid)
        {
            return;
        }

        Member[] others;
        lock (gate)
        {
            if (!members.TryGetValue(uid, out var member) || member.Room != room)
            {
                return;
            }

            members.Remove(uid);
            others = members.Values.ToArray();
        }

        var leave = new BodyWriter().U64(uid).ToArray();
        foreach (var other in others)
        {
            other.Room.Send(GameIds.LeaveAOI, leave);
        }
    }

    /// <summary>One state delta of a player's entity.</summary>
    public void Upload(GatewayConnection room, ulong entity, byte[] delta)
    {
        if (room.UserId is not { } uid)
        {
            return;
        }

        Member[] others;
        byte[]? correction = null;
        byte[] relay = delta;
        lock (gate)
        {
            if (!members.TryGetValue(uid, out var member) || member.Room != room || entity != uid)
            {
                return;
            }

            if (member.Acknowledged != member.AdjustCount)
            {
                return; // made before the owner applied the last correction
            }

            member.State.Combine(delta);
            if (member.State.Clamp(Min, Max))
            {
                member.AdjustCount++;
                var fix = member.State.Write(EntityStateDelta.PositionFlags, member.State.Stamp);
                correction = new BodyWriter().U64(uid).U32(member.AdjustCount).Bytes(fix).ToArray();
                relay = fix;
            }

            others = members.Values.Where(m => m != member).ToArray();
        }

        if (correction is not null)
        {
            room.Send(GameIds.AdjustUserState, correction);
        }

        var moved = new BodyWriter().U32(1).U64(uid).Bytes(relay).ToArray();
        foreach (var other in others)
        {
            other.Room.Send(GameIds.AOISyncUserState, moved);
        }
    }

    /// <summary>The owner applied a correction: its uploads count again once it answered the latest one.</summary>
    public void Acknowledge(GatewayConnection room, ulong entity, uint adjustCount)
    {
        lock (gate)
        {
            if (room.UserId is { } uid && entity == uid && members.TryGetValue(uid, out var member) && member.Room == room
                && adjustCount <= member.AdjustCount)
            {
                member.Acknowledged = adjustCount;
            }
        }
    }

    private void SendBatch(GatewayConnection room, ReadOnlySpan<Member> others)
    {
        var w = new BodyWriter().I32(others.Length);
        foreach (var other in others)
        {
            w.Bytes(new BodyWriter().U8(EnterEntry).Raw(EnterBody(other)).ToArray());
        }

        room.Send(GameIds.EntityAOIS, w.ToArray());
    }

    private byte[] EnterBody(Member member)
    {
        byte[] state;
        lock (gate)
        {
            state = member.State.WriteFull();
        }

        var props = new BodyWriter().Text("name").Text("string").Text(nameOf(member.Uid) ?? "player").ToArray();
        return new BodyWriter().U64(member.Uid).Text(PlayerType).Bytes(state).U16(1).Bytes(props).U16(0).ToArray();
    }

    private sealed class Member(ulong uid, GatewayConnection room)
    {
        public ulong Uid { get; } = uid;

        public GatewayConnection Room { get; set; } = room;

        public EntityStateDelta State { get; } = new();

        public uint AdjustCount { get; set; }

        public uint Acknowledged { get; set; }
    }
}
