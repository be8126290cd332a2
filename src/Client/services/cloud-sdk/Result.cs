using System.Globalization;

namespace Nimbra;

/// <summary>
/// The outcome of a cloud SDK call. Results compare by error code alone. The named results below are made anew
/// on each read: calls hand them to scripts, and a script that set the reason or decoded into one it was given
/// would otherwise change every later result of that name.
/// </summary>
[Orvella.Lua.LuaPublished]
public class Result : ZephanBufferBase
{
    public static Result Success => new(ErrorCode.Success);
    public static Result InnerError => new(ErrorCode.InnerError);
    public static Result NetworkException => new(ErrorCode.NetworkException);
    public static Result Timeout => new(ErrorCode.Timeout);
    public static Result InvalidArgument => new(ErrorCode.InvalidArgument);
    public static Result LengthError => new(ErrorCode.LengthError);
    public static Result Unknown => new(ErrorCode.Unknown);
    public static Result Empty => new(ErrorCode.Empty);
    public static Result NotInitialized => new(ErrorCode.NotInitialized);
    public static Result NotSupported => new(ErrorCode.NotSupported);
    public static Result SystemError => new(ErrorCode.SystemError);
    public static Result NoPermission => new(ErrorCode.NoPermission);
    public static Result InvalidGameId => new(ErrorCode.InvalidGameId);
    public static Result InvalidToken => new(ErrorCode.InvalidToken);
    public static Result AccessTokenExpired => new(ErrorCode.AccessTokenExpired);
    public static Result RefreshTokenExpired => new(ErrorCode.RefreshTokenExpired);
    public static Result LoginFailed => new(ErrorCode.LoginFailed);
    public static Result NoConnection => new(ErrorCode.NoConnection);
    public static Result ConnectFailed => new(ErrorCode.ConnectFailed);
    public static Result IsConnecting => new(ErrorCode.IsConnecting);
    public static Result GcpError => new(ErrorCode.GcpError);
    public static Result PeerCloseConnection => new(ErrorCode.PeerCloseConnection);
    public static Result PeerStopSession => new(ErrorCode.PeerStopSession);
    public static Result PkgNotCompleted => new(ErrorCode.PkgNotCompleted);
    public static Result SendError => new(ErrorCode.SendError);
    public static Result RecvError => new(ErrorCode.RecvError);
    public static Result StayInQueue => new(ErrorCode.StayInQueue);
    public static Result SvrIsFull => new(ErrorCode.SvrIsFull);
    public static Result TokenSvrError => new(ErrorCode.TokenSvrError);
    public static Result AuthFailed => new(ErrorCode.AuthFailed);
    public static Result WebviewClosed => new(ErrorCode.WebviewClosed);
    public static Result WebviewPageEvent => new(ErrorCode.WebviewPageEvent);
    public static Result LeafNotFound => new(ErrorCode.LeafNotFound);
    public static Result Others => new(ErrorCode.Others);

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
        writer.Write(ErrorCode);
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
