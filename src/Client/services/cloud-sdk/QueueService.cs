using System;
using Engine;

namespace Nimbra;

[Orvella.Lua.LuaPublished]
public enum QueueStatusType
{
    Invalid = 0,
    JoinQueue = 1,
    ExitQueue = 2,
    Status = 3,
}

/// <summary>The queue's parameters; strings start empty.</summary>
[Orvella.Lua.LuaPublished]
public class QueueInitInfo : ZephanBufferBase
{
    public string? Url = "";
    public string? AppId = "";
    public string? OpenId = "";
    public string? Token = "";
    public AuthType AuthType;
    public ChannelType Channel;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(Url);
        writer.Write(AppId);
        writer.Write(OpenId);
        writer.Write(Token);
        writer.Write((int)AuthType);
        writer.Write((int)Channel);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref Url);
        reader.Read(ref AppId);
        reader.Read(ref OpenId);
        reader.Read(ref Token);
        int auth = 0, channel = 0;
        reader.Read(ref auth);
        reader.Read(ref channel);
        AuthType = (AuthType)auth;
        Channel = (ChannelType)channel;
    }
}

/// <summary>The player's place in the queue.</summary>
public class QueueStatusInfo : ZephanBufferBase
{
    public QueueStatusType Type;
    public ErrorCode ErrCode;
    public string? ErrMsg;
    public int CurPosition;
    public int TotalCount;
    public int EstimatedTime;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write((int)Type);
        writer.Write((int)ErrCode);
        writer.Write(ErrMsg);
        writer.Write(CurPosition);
        writer.Write(TotalCount);
        writer.Write(EstimatedTime);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        int type = 0, code = 0;
        reader.Read(ref type);
        reader.Read(ref code);
        Type = (QueueStatusType)type;
        ErrCode = (ErrorCode)code;
        reader.Read(ref ErrMsg);
        reader.Read(ref CurPosition);
        reader.Read(ref TotalCount);
        reader.Read(ref EstimatedTime);
    }
}

/// <summary>The end of the wait, with the token that lets the player in.</summary>
public class QueueFinishedInfo : ZephanBufferBase
{
    public ErrorCode ErrCode;
    public string? ErrMsg;
    public string? Token;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write((int)ErrCode);
        writer.Write(ErrMsg);
        writer.Write(Token);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        var code = 0;
        reader.Read(ref code);
        ErrCode = (ErrorCode)code;
        reader.Read(ref ErrMsg);
        reader.Read(ref Token);
    }
}

public delegate void QueueStatusEventHandler(Result result, QueueStatusInfo info);

public delegate void QueueFinishedEventHandler(Result result, QueueFinishedInfo info);

public interface IQueueService
{
    bool Initialize(QueueInitInfo? initInfo);

    bool JoinQueue(string? zoneId);

    bool ExitQueue();

    void Update();
}

/// <summary>
/// The login queue: join, leave, and tick the native side when the caller chooses. Notifications whose bytes do
/// not decode still raise their event, with default details and a failure result.
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class QueueService : ZephanObject, IQueueService
{
    private static QueueService? instance;

    static QueueService() => EngineStatics.Register(() => instance = null);

    private QueueService()
    {
    }

    /// <summary>The one service; one a script destroyed is replaced, since the native side no longer reaches it.</summary>
    public static QueueService Instance => instance is { Removable: false } ? instance : instance = new QueueService();

    // Answers find it by its id: set up again as not reflectible, it would lose the id and hear no answer again,
    // while staying the one service handed out.
    private protected override bool KeepsItsSetUp => true;

    private QueueStatusEventHandler? queueStatus;
    private QueueFinishedEventHandler? queueFinished;

    public event QueueStatusEventHandler? QueueStatusEvent
    {
        add => CloudEvents.Swap(ref queueStatus, value, true);
        remove => CloudEvents.Swap(ref queueStatus, value, false);
    }

    public event QueueFinishedEventHandler? QueueFinishedEvent
    {
        add => CloudEvents.Swap(ref queueFinished, value, true);
        remove => CloudEvents.Swap(ref queueFinished, value, false);
    }

    public bool Initialize(QueueInitInfo? initInfo) =>
        initInfo is not null && initInfo.Encode(out var bytes) && bytes is not null && NativeAnswer.Bool(NimbraNative.Sdk("nimbra_queue_initialize", bytes, bytes.Length));

    public bool JoinQueue(string? zoneId) => NativeAnswer.Bool(NimbraNative.Sdk("nimbra_queue_join", zoneId));

    public bool ExitQueue() => NativeAnswer.Bool(NimbraNative.Sdk("nimbra_queue_exit"));

    public void Update() => NimbraNative.Sdk("nimbra_queue_update");

    private void OnQueueStatusProc(int error, byte[]? bytes)
    {
        var info = new QueueStatusInfo();
        var decoded = Decoded(error, bytes, info);
        // Bytes cut short leave a half-read record: the subscriber gets the defaults, not the fields read so far.
        if (!decoded) info = new QueueStatusInfo();
        var result = decoded ? new Result((ErrorCode)error) : Undecodable(error, "undecodable queue status");
        CloudEvents.Raise(ref queueStatus, h => h(result, info), "queue subscriber");
    }

    private void OnQueueFinishedProc(int error, byte[]? bytes)
    {
        var info = new QueueFinishedInfo();
        var decoded = Decoded(error, bytes, info);
        if (!decoded) info = new QueueFinishedInfo();
        var result = decoded ? new Result((ErrorCode)error) : Undecodable(error, "undecodable queue answer");
        CloudEvents.Raise(ref queueFinished, h => h(result, info), "queue subscriber");
    }

    internal static bool Decoded(int error, byte[]? bytes, ZephanBufferBase record)
    {
        if (bytes is { Length: > 0 }) return record.Decode(bytes);
        return error != 0;
    }

    // Details that don't decode never read as a success; a failure the native side reported keeps its own code.
    internal static Result Undecodable(int error, string reason) => new(error != 0 ? (ErrorCode)error : ErrorCode.Unknown, reason);

}

public static class QueueServiceFactory
{
    public static IQueueService CreateInstance() => QueueService.Instance;
}
