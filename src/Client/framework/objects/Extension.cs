using System;
using System.Buffers.Binary;
using System.Globalization;
using System.Reflection;
using Engine;
using Orvella.Lua;
using Vortan;

/// <summary>Null test, clock text, field copies of components, and vectors on the byte stream as 16-bit fixed point.</summary>
[LuaPublished]
public static class Extension
{
    /// <summary>Only a missing reference: a destroyed engine object that is still referenced is not null here.</summary>
    public static bool isNull(this object? obj) => obj is null;

    /// <summary>
    /// m:ss up to an hour (mm:ss from ten minutes, so 3600 reads 60:00), hh:mm:ss past it, and from a day on the
    /// hours keep counting (90061 reads 25:01:01). A negative count, a countdown run past its end, reads 0:00
    /// rather than a clock with minus signs inside it.
    /// </summary>
    public static string toTime(this int seconds)
    {
        var c = CultureInfo.InvariantCulture;
        seconds = Math.Max(seconds, 0);
        if (seconds > 3600)
            return string.Format(c, "{0:D2}:{1:D2}:{2:D2}", seconds / 3600, seconds % 3600 / 60, seconds % 60);
        int minutes = seconds / 60;
        return string.Format(c, minutes >= 10 ? "{0:D2}:{1:D2}" : "{0:D1}:{1:D2}", minutes, seconds % 60);
    }

    // After the int form: a script's number that neither holds (NaN, past 2^31) is refused by the int form, whose range
    // the error then names, not the 16-bit one's.
    public static string toTime(this ushort seconds) => toTime((int)seconds);

    /// <summary>
    /// Copies every instance field of the runtime type and its bases, up to the engine's own classes; none for unlike
    /// types. The engine's classes hold a component's place in the scene (a transform's parent and children, a
    /// renderer's materials, a camera's registration), which a field-by-field copy would share between the two and so
    /// corrupt: a component of an engine class itself is refused by name, and a game class built on one copies the
    /// fields it declares.
    /// </summary>
    public static T? GetCopyOf<T>(this T target, T source)
        where T : SceneComponent
    {
        // A nil from a script is named, not a null dereference halfway through the copy.
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        var type = target.GetType();
        if (type != source.GetType()) return null;
        var engine = typeof(SceneComponent).Assembly;
        if (type.Assembly == engine)
        {
            throw new ArgumentException(
                "GetCopyOf copies the game's own components; " + type.FullName + " is the engine's, whose fields tie it to its place in the scene",
                nameof(target));
        }

        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t.Assembly != engine; t = t.BaseType)
        {
            foreach (var field in t.GetFields(Declared)) field.SetValue(target, field.GetValue(source));
        }
        return target;
    }

    /// <summary>The same copy for scripts, which can't call a generic method.</summary>
    public static SceneComponent? GetCopyOf(this SceneComponent target, SceneComponent source) => GetCopyOf<SceneComponent>(target, source);

    // A vector is taken from the stream whole: one cut short is refused with the stream where it was, not read in
    // part with the position left inside it.
    public static Vector2 readVector2(this LittleEndianStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var b = stream.ReadBytes(4);
        return new Vector2(Fixed(b, 0), Fixed(b, 2));
    }

    public static Vector3 readVector3(this LittleEndianStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var b = stream.ReadBytes(6);
        return new Vector3(Fixed(b, 0), Fixed(b, 2), Fixed(b, 4));
    }

    // The byte stream's 16-bit fixed point: hundredths, little-endian.
    private static float Fixed(byte[] bytes, int at) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at, 2)) / 100f;

    public static void write(this LittleEndianStream stream, Vector2 v)
    {
        ArgumentNullException.ThrowIfNull(stream);
        RefuseNaN(v.x, v.y, v.y);
        Write16(stream, v.x);
        Write16(stream, v.y);
    }

    public static void write(this LittleEndianStream stream, Vector3 v)
    {
        ArgumentNullException.ThrowIfNull(stream);
        RefuseNaN(v.x, v.y, v.z);
        Write16(stream, v.x);
        Write16(stream, v.y);
        Write16(stream, v.z);
    }

    // A script's 0/0 in one component went out as 0, a place the script never named; the vector is refused whole,
    // before any of it is written, as a single fixed-point number is.
    private static void RefuseNaN(float x, float y, float z)
    {
        var axis = float.IsNaN(x) ? "x" : float.IsNaN(y) ? "y" : float.IsNaN(z) ? "z" : null;
        if (axis != null) throw new ArgumentOutOfRangeException("v", "the vector's " + axis + " is NaN, which has no 16-bit fixed-point form; nothing was written");
    }

    // The same hundredths as a single number gets, so a place beyond the range keeps its side of the room.
    private static void Write16(LittleEndianStream stream, float v) => stream.WriteInt16(LittleEndianStream.Hundredths(v));
}
