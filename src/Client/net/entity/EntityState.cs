using System;
using Engine;

namespace Vortan;

/// <summary>
/// One state sample of an entity: a logic frame stamp, position, rotation (Euler degrees), two free parameters
/// and optional event bytes. <see cref="compare"/> writes the delta against a baseline, <see cref="combine"/> reads one.
/// </summary>
[Orvella.Lua.LuaPublished]
public class EntityState : ICloneable
{
    private static readonly EntityStateFieldMask[] PositionBits = { EntityStateFieldMask.Pos_X, EntityStateFieldMask.Pos_Y, EntityStateFieldMask.Pos_Z };

    private static readonly EntityStateFieldMask[] RotationBits = { EntityStateFieldMask.Rota_X, EntityStateFieldMask.Rota_Y, EntityStateFieldMask.Rota_Z };

    private static readonly string[] PositionNames = { "position x", "position y", "position z" };

    private static readonly string[] RotationNames = { "rotation x", "rotation y", "rotation z" };

    public uint timeStamp;
    public Vector3 position;
    public Vector3 rotation;
    public ulong param1;
    public ulong param2;
    public byte[]? events;

    /// <summary>A copy of <paramref name="other"/> whose position and rotation lie between this state's and its own.</summary>
    public virtual EntityState lerp(EntityState other, float weight)
    {
        ArgumentNullException.ThrowIfNull(other);
        var w = Math.Clamp(weight, 0f, 1f);
        if (float.IsNaN(weight))
        {
            w = 1f;
        }

        var result = (EntityState)other.Clone();
        result.position = position + (other.position - position) * w;
        var q = Quaternion.Lerp(Quaternion.Euler(rotation), Quaternion.Euler(other.rotation), w);
        result.rotation = Wrap(q.EulerAngles);
        return result;
    }

    public virtual object Clone() => MemberwiseClone();

    /// <summary>
    /// Writes the delta from this baseline to <paramref name="other"/> and adopts what it wrote. False when the
    /// writer's buffer is full; fields adopted before that stay adopted.
    /// </summary>
    public virtual bool compare(MMStream stream, EntityState other, out int mask, bool link)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(other);
        mask = 0;
        var flags = 0;
        var start = stream.WPos;
        try
        {
            stream.WriteUInt32(other.timeStamp);
            stream.WriteInt32(0);
            if (!link)
            {
                for (var i = 0; i < 3; i++)
                {
                    if (Math.Abs(position[i] - other.position[i]) > sync.sDeviation)
                    {
                        mask |= (int)EntityStateMask.Position;
                        stream.WriteFloat(other.position[i]);
                        position[i] = other.position[i];
                        flags |= (int)PositionBits[i];
                    }
                }

                for (var i = 0; i < 3; i++)
                {
                    if (Math.Abs(rotation[i] - other.rotation[i]) > sync.mDeviation)
                    {
                        mask |= (int)EntityStateMask.Rotation;
                        stream.WriteFloat(other.rotation[i]);
                        rotation[i] = other.rotation[i];
                        flags |= (int)RotationBits[i];
                    }
                }
            }

            if (param1 != other.param1)
            {
                mask |= (int)EntityStateMask.Param1;
                stream.WriteUInt64(other.param1);
                param1 = other.param1;
                flags |= (int)EntityStateFieldMask.Param_1;
            }

            if (param2 != other.param2)
            {
                mask |= (int)EntityStateMask.Param2;
                stream.WriteUInt64(other.param2);
                param2 = other.param2;
                flags |= (int)EntityStateFieldMask.Param_2;
            }

            if (other.events is { Length: > 0 })
            {
                mask |= (int)EntityStateMask.Events;
                stream.WriteBytes(other.events);
                events = other.events;
                flags |= (int)EntityStateFieldMask.Events;
            }
        }
        catch (Exception e) when (e is System.IO.EndOfStreamException or ArgumentOutOfRangeException)
        {
            return false;
        }

        var end = stream.WPos;
        stream.WPos = start + 4;
        stream.WriteInt32(flags);
        stream.WPos = end;
        return true;
    }

    // A coordinate from the server that is no number would place the character nowhere, and every script that
    // places a transform by it would fail; the delta is refused before it becomes anyone's state.
    private static float Coordinate(MMStream stream, string field, int axis)
    {
        var v = stream.ReadFloat();
        return float.IsFinite(v) ? v : throw new System.IO.InvalidDataException(
            field + " " + (char)('x' + axis) + " of the state is " + v.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", not a finite number");
    }

    /// <summary>
    /// Reads a delta into this state; the result is the <see cref="EntityStateMask"/> bits it changed. A position or
    /// rotation that is not a finite number is refused, and the caller keeps the state it had.
    /// </summary>
    public virtual int combine(MMStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Named by the field the bytes ran out in: the stream's own words said where, not in what.
        var field = "stamp";
        try
        {
            timeStamp = stream.ReadUInt32();
            field = "field flags";
            var flags = stream.ReadInt32();
            var result = (int)EntityStateMask.TimeStamp;
            for (var i = 0; i < 3; i++)
            {
                if ((flags & (int)PositionBits[i]) != 0)
                {
                    field = PositionNames[i];
                    position[i] = Coordinate(stream, "position", i);
                    result |= (int)EntityStateMask.Position;
                }
            }

            for (var i = 0; i < 3; i++)
            {
                if ((flags & (int)RotationBits[i]) != 0)
                {
                    field = RotationNames[i];
                    rotation[i] = Coordinate(stream, "rotation", i);
                    result |= (int)EntityStateMask.Rotation;
                }
            }

            if ((flags & (int)EntityStateFieldMask.Param_1) != 0)
            {
                field = "param1";
                param1 = stream.ReadUInt64();
                result |= (int)EntityStateMask.Param1;
            }

            if ((flags & (int)EntityStateFieldMask.Param_2) != 0)
            {
                field = "param2";
                param2 = stream.ReadUInt64();
                result |= (int)EntityStateMask.Param2;
            }

            if ((flags & (int)EntityStateFieldMask.Events) != 0)
            {
                field = "events";
                events = stream.ReadBytes();
                result |= (int)EntityStateMask.Events;
            }
            else
            {
                events = null;
            }

            return result;
        }
        catch (System.IO.EndOfStreamException e)
        {
            throw new System.IO.EndOfStreamException("the state ends inside its " + field + " (" + e.Message + ")", e);
        }
    }

    public virtual void copyTo(EntityState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other.timeStamp = timeStamp;
        other.position = position;
        other.rotation = rotation;
        other.param1 = param1;
        other.param2 = param2;
        other.events = events;
    }

    public void setParam1Float(float value) => param1 = (uint)BitConverter.SingleToInt32Bits(value);

    public float getParam1Float() => BitConverter.Int32BitsToSingle((int)(uint)param1);

    public void setParam2Float(float value) => param2 = (uint)BitConverter.SingleToInt32Bits(value);

    public float getParam2Float() => BitConverter.Int32BitsToSingle((int)(uint)param2);

    public void setParam1UInt32(uint value) => param1 = value;

    public uint getParam1UInt32() => (uint)param1;

    public void setParam2UInt32(uint value) => param2 = value;

    public uint getParam2UInt32() => (uint)param2;

    public byte getParam1Bit(byte index) => (byte)((param1 >> (index % 64)) & 1);

    public void setParam1Bit(byte index, byte value)
    {
        var bit = 1UL << (index % 64);
        param1 = value != 0 ? param1 | bit : param1 & ~bit;
    }

    private static Vector3 Wrap(Vector3 degrees)
    {
        for (var i = 0; i < 3; i++)
        {
            var d = degrees[i] % 360f;
            degrees[i] = d < 0 ? d + 360f : d;
            if (degrees[i] >= 360f)
            {
                degrees[i] = 0f;
            }
        }

        return degrees;
    }
}
