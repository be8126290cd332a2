using System;
using Orvella.Servers.Gateway;

namespace Orvella.Servers.Game;

/// <summary>
/// The server's copy of one entity's state, kept from the deltas its owner uploads: a frame stamp, flags,
/// then only the flagged fields (position and rotation as three floats each, two 64-bit parameters, events).
/// </summary>
public sealed class EntityStateDelta
{
    public const int PositionFlags = 1 | 2 | 4;
    public const int RotationFlags = 8 | 16 | 32;
    private const int Param1Flag = 64;
    private const int Param2Flag = 128;
    private const int EventsFlag = 256;

    public uint Stamp { get; private set; }

    public float[] Position { get; } = new float[3];

    public float[] Rotation { get; } = new float[3];

    public ulong Param1 { get; private set; }

    public ulong Param2 { get; private set; }

    /// <summary>Reads one delta into the state; the fields it does not carry keep their values.</summary>
    public void Combine(ReadOnlySpan<byte> delta)
    {
        var r = new BodyReader(delta);
        Stamp = r.U32();
        var flags = r.I32();
        for (var i = 0; i < 3; i++)
        {
            if ((flags & (1 << i)) != 0)
            {
                Position[i] = r.F32();
            }
        }

        for (var i = 0; i < 3; i++)
        {
            if ((flags & (8 << i)) != 0)
            {
                Rotation[i] = r.F32();
            }
        }

        if ((flags & Param1Flag) != 0)
        {
            Param1 = r.U64();
        }

        if ((flags & Param2Flag) != 0)
        {
            Param2 = r.U64();
        }

        if ((flags & EventsFlag) != 0)
        {
            r.Bytes();
        }
    }

    /// <summary>The fields named by <paramref name="flags"/> (position, rotation and parameter bits), stamped.</summary>
    public byte[] Write(int flags, uint stamp)
    {
        var w = new BodyWriter().U32(stamp).I32(flags);
        for (var i = 0; i < 3; i++)
        {
            if ((flags & (1 << i)) != 0)
            {
                w.F32(Position[i]);
            }
        }

        for (var i = 0; i < 3; i++)
        {
            if ((flags & (8 << i)) != 0)
            {
                w.F32(Rotation[i]);
            }
        }

        if ((flags & Param1Flag) != 0)
        {
            w.U64(Param1);
        }

        if ((flags & Param2Flag) != 0)
        {
            w.U64(Param2);
        }

        return w.ToArray();
    }

    /// <summary>The full state: every position, rotation and parameter field.</summary>
    public byte[] WriteFull() => Write(PositionFlags | RotationFlags | Param1Flag | Param2Flag, Stamp);

    /// <summary>Puts the position inside the box; true when it had left it.</summary>
    public bool Clamp(ReadOnlySpan<float> min, ReadOnlySpan<float> max)
    {
        var moved = false;
        for (var i = 0; i < 3; i++)
        {
            if (Position[i] >= min[i] && Position[i] <= max[i])
            {
                continue;
            }

            Position[i] = float.IsNaN(Position[i]) ? min[i] : Math.Clamp(Position[i], min[i], max[i]);
            moved = true;
        }

        return moved;
    }
}
