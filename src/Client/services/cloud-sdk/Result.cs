using System.Globalization;

namespace Nimbra;

/// <summary>
/// The outcome of a cloud SDK call. Results compare by error code alone; the shared instances below are never
/// changed.
/// </summary>
[Orvella.Lua.LuaPublished]
public class Result : ZephanBufferBase
{
    public static readonly Result Success = new(ErrorCode.Success);
    public static readonly Result InnerError = new(ErrorCode.InnerError);
    public static readonly Result NetworkException = new(ErrorCode.NetworkException);
    public static readonly Result Timeout = new(ErrorCode.Timeout);
    public static readonly Result InvalidArgument = new(ErrorCode.InvalidArgument);
    public static readonly Result LengthError = new(ErrorCode.LengthError);
    public static readonly Result Unknown = new(ErrorCode.Unknown);
    public static readonly Result Empty = new(ErrorCode.Empty);
    public static readonly Result NotInitialized = new(ErrorCode.NotInitialized);
    public static readonly Result NotSupported = new(ErrorCode.NotSupported);
    public static readonly Result SystemError = new(ErrorCode.SystemError);
    public static readonly Result NoPermission = new(ErrorCode.NoPermission);
    public static readonly Result InvalidGameId = new(ErrorCode.InvalidGameId);
    public static readonly Result InvalidToken = new(ErrorCode.InvalidToken);
    public static readonly Result AccessTokenExpired = new(ErrorCode.AccessTokenExpired);
    public static readonly Result RefreshTokenExpired = new(ErrorCode.RefreshTokenExpired);
    public static readonly Result LoginFailed = new(ErrorCode.LoginFailed);
    public static readonly Result NoConnection = new(ErrorCode.NoConnection);
    public static readonly Result ConnectFailed = new(ErrorCode.ConnectFailed);
    public static readonly Result IsConnecting = new(ErrorCode.IsConnecting);
    public static readonly Result GcpError = new(ErrorCode.GcpError);
    public static readonly Result PeerCloseConnection = new(ErrorCode.PeerCloseConnection);
    public static readonly Result PeerStopSession = new(ErrorCode.PeerStopSession);
    public static readonly Result PkgNotCompleted = new(ErrorCode.PkgNotCompleted);
    public static readonly Result SendError = new(ErrorCode.SendError);
    public static readonly Result RecvError = new(ErrorCode.RecvError);
    public static readonly Result StayInQueue = new(ErrorCode.StayInQueue);
    public static readonly Result SvrIsFull = new(ErrorCode.SvrIsFull);
    public static readonly Result TokenSvrError = new(ErrorCode.TokenSvrError);
    public static readonly Result AuthFailed = new(ErrorCode.AuthFailed);
    public static readonly Result WebviewClosed = new(ErrorCode.WebviewClosed);
    public static readonly Result WebviewPageEvent = new(ErrorCode.WebviewPageEvent);
    public static readonly Result LeafNotFound = new(ErrorCode.LeafNotFound);
    public static readonly Result Others = new(ErrorCode.Others);

    public ErrorCode ErrorCode;
    public string? Reason;
    public int Extend;
    public int Extend2;

    public Result()
    {
    }

    public Result(ErrorCode errorCode) => ErrorCode = errorCode;

    public Result(ErrorCode errorCode, string? reason)
    {
        ErrorCode = errorCode;
        Reason = reason;
    }

    public Result(ErrorCode errorCode, int ext, string? reason)
    {
        ErrorCode = errorCode;
        Extend = ext;
        Reason = reason;
    }

    public Result(ErrorCode errorCode, int ext, int ext2, string? reason)
    {
        ErrorCode = errorCode;
        Extend = ext;
        Extend2 = ext2;
        Reason = reason;
    }

    public bool IsSuccess() => ErrorCode == ErrorCode.Success;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.WriteObject(ErrorCode);
        writer.Write(Reason);
        writer.Write(Extend);
        writer.Write(Extend2);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref ErrorCode);
        reader.Read(ref Reason);
        reader.Read(ref Extend);
        reader.Read(ref Extend2);
    }

    public static bool operator ==(Result? a, Result? b) => a is null ? b is null : b is not null && a.ErrorCode == b.ErrorCode;

    public static bool operator !=(Result? a, Result? b) => !(a == b);

    public static bool operator ==(Result? a, ErrorCode b) => a is not null && a.ErrorCode == b;

    public static bool operator !=(Result? a, ErrorCode b) => !(a == b);

    public override bool Equals(object? obj) => obj is Result r && r.ErrorCode == ErrorCode;

    public override int GetHashCode() => (int)ErrorCode;

    public override string ToString()
    {
        var text = ErrorCode + ", " + Extend.ToString(CultureInfo.InvariantCulture) + ", " + Extend2.ToString(CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(Reason) ? text : text + Reason;
    }
}
