/*
 * Holds the records a connection exchanges with the native side: its set-up, its outcomes and
 * where it went. Each record writes its fields in WriteTo and reads them back in ReadFrom in the
 * same order; position alone decides which field a value lands in, so the two methods must change
 * together. NimbraConnector encodes a ConnectorInitInfo for its Initialize call, decodes a
 * ConnectorResult from native notifications, and decodes a ConnectedInfo from a buffer the native
 * side fills.
 */
using System.Globalization;

namespace Nimbra;

/// <summary>A connection outcome. Equal results agree in the code and all three extensions.</summary>
[Orvella.Lua.LuaPublished]
public class ConnectorResult : ZephanBufferBase
{
    /// <summary>
    /// Reads as Success, the zero value, in a result built without a code.
    /// </summary>
    public ConnectorErrorCode ErrorCode;
    public string? Reason;
    public int Extend;
    public int Extend2;
    public long Extend3;

    public ConnectorResult()
    {
    }

    public ConnectorResult(ConnectorErrorCode code) => ErrorCode = code;

    public ConnectorResult(ConnectorErrorCode code, string? reason)
    {
        ErrorCode = code;
        Reason = reason;
    }

    public ConnectorResult(ConnectorErrorCode code, int ext, string? reason)
        : this(code, reason) => Extend = ext;

    public ConnectorResult(ConnectorErrorCode code, int ext, int ext2, string? reason)
        : this(code, ext, reason) => Extend2 = ext2;

    public bool IsSuccess() => ErrorCode == ConnectorErrorCode.Success;

    /// <summary>
    /// Clears the extensions too, so a reused result keeps nothing of an earlier outcome.
    /// </summary>
    public void Reset(ConnectorErrorCode code, string? reason)
    {
        ErrorCode = code;
        Reason = reason;
        Extend = Extend2 = 0;
        Extend3 = 0;
    }

    public void Success() => Reset(ConnectorErrorCode.Success, "");

    /// <summary>
    /// Compares the codes alone, where Equals also takes in the extensions: two Timeout results
    /// with Extend 1 and 2 are == but not Equals. Two nulls are ==, and a null and a result are
    /// not.
    /// </summary>
    public static bool operator ==(ConnectorResult? a, ConnectorResult? b) => a?.ErrorCode == b?.ErrorCode;

    public static bool operator !=(ConnectorResult? a, ConnectorResult? b) => !(a == b);

    /// <summary>
    /// A null result matches no code, not even Success.
    /// </summary>
    public static bool operator ==(ConnectorResult? a, ConnectorErrorCode b) => a?.ErrorCode == b;

    public static bool operator !=(ConnectorResult? a, ConnectorErrorCode b) => !(a == b);

    /// <summary>
    /// Reason is left out, so results that differ only in their text are equal.
    /// </summary>
    public override bool Equals(object? obj) => obj is ConnectorResult r && r.ErrorCode == ErrorCode && r.Extend == Extend && r.Extend2 == Extend2 && r.Extend3 == Extend3;

    /// <summary>
    /// Built from two of the fields Equals compares, so equal results share a hash. Both fields are
    /// mutable: a result used as a hash key must not be changed meanwhile.
    /// </summary>
    public override int GetHashCode() => (int)ErrorCode ^ Extend;

    /// <summary>As the SDK's own results read: the code's name and the extensions, the reason straight after them.</summary>
    public override string ToString()
    {
        // Timeout with extensions 1, 2, 3 and the reason "slow" reads "Timeout, 1, 2, 3slow"; a
        // code the enum does not name prints as its number.
        var text = ErrorCode + ", " + Extend.ToString(CultureInfo.InvariantCulture) + ", " + Extend2.ToString(CultureInfo.InvariantCulture) + ", " +
            Extend3.ToString(CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(Reason) ? text : text + Reason;
    }

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write((int)ErrorCode);
        writer.Write(Reason);
        writer.Write(Extend);
        writer.Write(Extend2);
        writer.Write(Extend3);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        // The code travels as an int, and an enum field cannot be passed as a ref int, so it goes
        // through a local. The cast keeps a number the enum does not name.
        var code = 0;
        reader.Read(ref code);
        ErrorCode = (ConnectorErrorCode)code;
        reader.Read(ref Reason);
        reader.Read(ref Extend);
        reader.Read(ref Extend2);
        reader.Read(ref Extend3);
    }
}

/// <summary>How a connection is set up; the access variants add their own fields after these.</summary>
[Orvella.Lua.LuaPublished]
public class ConnectorInitInfo : ZephanBufferBase
{
    public uint MaxBufferSize;
    public uint MaxSendMessageSize;
    public uint MaxRecvMessageSize;
    public EncryptMethod EncMethod;
    public KeyMaking KeyMakingMethod;
    public string? DH;
    public uint Timeout = 10;
    public uint LoopInterval;
    public bool ClearBufferWhenReconnect;
    /// <summary>
    /// The variants' constructors set this to 0, 1 or 23, the numbers ConnectorType gives Pierlo,
    /// Quayst and Tarn.
    /// </summary>
    public uint InfoType;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(MaxBufferSize);
        writer.Write(MaxSendMessageSize);
        writer.Write(MaxRecvMessageSize);
        writer.Write((int)EncMethod);
        writer.Write((int)KeyMakingMethod);
        writer.Write(DH);
        writer.Write(Timeout);
        writer.Write(LoopInterval);
        writer.Write(ClearBufferWhenReconnect);
        writer.Write(InfoType);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref MaxBufferSize);
        reader.Read(ref MaxSendMessageSize);
        reader.Read(ref MaxRecvMessageSize);
        // Both enums were written as ints, one after the other, and must be read in that order
        // before the casts.
        int enc = 0, key = 0;
        reader.Read(ref enc);
        reader.Read(ref key);
        EncMethod = (EncryptMethod)enc;
        KeyMakingMethod = (KeyMaking)key;
        reader.Read(ref DH);
        reader.Read(ref Timeout);
        reader.Read(ref LoopInterval);
        reader.Read(ref ClearBufferWhenReconnect);
        reader.Read(ref InfoType);
    }
}

[Orvella.Lua.LuaPublished]
public class PierloInitInfo : ConnectorInitInfo
{
    public PierloInitInfo() => InfoType = 0;
}

[Orvella.Lua.LuaPublished]
public class TarnInitInfo : ConnectorInitInfo
{
    public TarnInitInfo() => InfoType = 23;
}

[Orvella.Lua.LuaPublished]
public class QuaystInitInfo : ConnectorInitInfo
{
    public ulong UnitID;
    public string? ServiceName;

    public QuaystInitInfo(ulong id, string? name)
    {
        InfoType = 1;
        UnitID = id;
        ServiceName = name;
    }

    public override void WriteTo(ZephanBufferWriter writer)
    {
        // The shared fields go first and this variant's own two follow; ReadFrom keeps the same
        // split, so a field added to the base shifts both sides alike.
        base.WriteTo(writer);
        writer.Write(UnitID);
        writer.Write(ServiceName);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        base.ReadFrom(reader);
        reader.Read(ref UnitID);
        reader.Read(ref ServiceName);
    }
}

/// <summary>Where the connection went.</summary>
[Orvella.Lua.LuaPublished]
public class ConnectedInfo : ZephanBufferBase
{
    public string? currentIP;
    public ulong currentServerID;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(currentIP);
        writer.Write(currentServerID);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref currentIP);
        reader.Read(ref currentServerID);
    }
}
