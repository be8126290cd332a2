/*
 * Sends telemetry events to a native library and holds the log threshold that goes with it.
 * Callers reach the one Quintalcore through IQuintalcore.Instance, made on first use. An event's
 * details are wrapped in a CustomInfo, encoded into the writer that instance keeps, and passed on
 * as bytes with their length; ready-made bytes go by ReportBinary to the same native entry. Static
 * state, the instance and the log level, is put back by callbacks registered with EngineStatics.
 */
using System;
using System.Collections.Generic;
using Engine;
using Orvella.Client.Services;

namespace Quintal;

/// <summary>
/// The numbers matter twice: Parv compares them as a rising scale, and SetLogLevel passes them to
/// the library as they are.
/// </summary>
[Orvella.Lua.LuaPublished]
public enum ParvPriority
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    None = 4,
}

public enum UserGender
{
    Unknow = 0,
    Male = 1,
    Female = 2,
    Other = 3,
}

/// <summary>The binding's logger; nothing writes through it.</summary>
public static class Parv
{
    /// <summary>
    /// The lowest severity still written. At Warning (2), TInfo tests 2 &lt;= 1 and stays silent
    /// while TWarning and TError write; at None (4) all are silent, exceptions included.
    /// </summary>
    public static ParvPriority Level = ParvPriority.Debug;

    static Parv() => EngineStatics.Register(static () => Level = ParvPriority.Debug);

    public static void TDebug(string message)
    {
        if (Level <= ParvPriority.Debug) Log.Info(message);
    }

    public static void TInfo(string message)
    {
        if (Level <= ParvPriority.Info) Log.Info(message);
    }

    public static void TWarning(string message)
    {
        if (Level <= ParvPriority.Warning) Log.Warning(message);
    }

    public static void TError(string message)
    {
        if (Level <= ParvPriority.Error) Log.Error(message);
    }

    public static void TException(Exception e)
    {
        if (Level <= ParvPriority.Error) Log.Exception(e);
    }
}

/// <summary>An event's details: a copy of the given dictionary.</summary>
[Orvella.Lua.LuaPublished]
public class CustomInfo : TBufferBase
{
    public Dictionary<string, string>? KVInfo;

    public CustomInfo()
    {
    }

    /// <summary>
    /// Later changes to the caller's dictionary don't reach the event. Null stays null rather than
    /// becoming an empty dictionary.
    /// </summary>
    public CustomInfo(Dictionary<string, string>? info) => KVInfo = info is null ? null : new Dictionary<string, string>(info);

    public override void WriteTo(TBufferWriter writer) => writer.Write(KVInfo);

    public override void ReadFrom(TBufferReader reader) => reader.Read(ref KVInfo);
}

public class UserInfo : TBufferBase
{
    public string? UserID = "";
    public string? NickName = "";
    public string? Region = "";
    public int AccountType;
    public UserGender Gender;
    public int Age;
    public int Level;

    /// <summary>
    /// Fields are written without names here, so ReadFrom must take them in this same order; change
    /// both together.
    /// </summary>
    public override void WriteTo(TBufferWriter writer)
    {
        writer.Write(UserID);
        writer.Write(NickName);
        writer.Write(Region);
        writer.Write(AccountType);
        writer.Write((int)Gender);
        writer.Write(Age);
        writer.Write(Level);
    }

    public override void ReadFrom(TBufferReader reader)
    {
        reader.Read(ref UserID);
        reader.Read(ref NickName);
        reader.Read(ref Region);
        reader.Read(ref AccountType);
        // A ref int can't point at an enum field, so the number goes through a local. The cast
        // back checks nothing: 7 would become a UserGender without a name.
        var g = (int)Gender;
        reader.Read(ref g);
        Gender = (UserGender)g;
        reader.Read(ref Age);
        reader.Read(ref Level);
    }
}

/// <summary>The telemetry entry.</summary>
[Orvella.Lua.LuaPublished]
public abstract class IQuintalcore
{
    private static IQuintalcore? instance;

    static IQuintalcore() => EngineStatics.Register(() => instance = null);

    /// <summary>
    /// ReleaseInstance doesn't clear this field, so the same object is returned after a release;
    /// only the engine reset makes the next read build a new one.
    /// </summary>
    public static IQuintalcore Instance => instance ??= new Quintalcore();

    public abstract void ReleaseInstance();

    public abstract string? GetQuintalUID();

    public abstract bool Initialize(string? appId, string? appChannel, bool isTest);

    public abstract void EnableReport(bool enable);

    public abstract void SetLogLevel(ParvPriority level);

    public abstract void ReportEvent(int srcId, string? eventName, CustomInfo? eventInfo);

    public abstract void ReportBinary(int srcId, string? eventName, byte[]? data, int len);
}

/// <summary>Forwards to the native telemetry library; event details travel in the record form above.</summary>
public sealed class Quintalcore : IQuintalcore
{
    public const string LibName = "Quintalcore";

    /// <summary>
    /// One buffer reused for every event, which is why ReportEvent resets it before encoding.
    /// </summary>
    private readonly TBufferWriter mWriter = new();

    public override void ReleaseInstance() => NativeRegistry.Call(LibName, "quintal_release_instance");

    // A library that answers anything but a text (or none) is named, rather than read as having no id.
    public override string? GetQuintalUID() => PlatformAnswer.Text(NativeRegistry.Call(LibName, "quintal_get_uid"), LibName + ".quintal_get_uid");

    public override bool Initialize(string? appId, string? appChannel, bool isTest) => true;

    public override void EnableReport(bool enable) => NativeRegistry.Call(LibName, "quintal_enable_report", enable ? 1 : 0);

    // The library is told first: one that refuses leaves the binding's own level where the library's still is.
    public override void SetLogLevel(ParvPriority level)
    {
        NativeRegistry.Call(LibName, "quintal_set_log", (int)level);
        Parv.Level = level;
    }

    public override void ReportEvent(int srcId, string? eventName, CustomInfo? eventInfo)
    {
        // Null details, a failed encode or an empty buffer each drop the event without a call or a
        // log line.
        if (eventInfo is null) return;
        mWriter.Reset();
        if (!eventInfo.Encode(mWriter)) return;
        var bytes = mWriter.GetBufferData();
        if (bytes.Length > 0) NativeRegistry.Call(LibName, "quintal_report_event", srcId, eventName, bytes, bytes.Length, 0);
    }

    // The length is clamped to the array, so the library never reads past it.
    public override void ReportBinary(int srcId, string? eventName, byte[]? data, int len)
    {
        if (data is null) return;
        // With a 10-byte array, a len of 25 sends 10 and -3 sends 0; a zero length still makes the
        // call, unlike in ReportEvent. The last argument is 1 here and 0 there.
        NativeRegistry.Call(LibName, "quintal_report_event", srcId, eventName, data, Math.Clamp(len, 0, data.Length), 1);
    }
}
