/*
 * Gives LockSteper and its callers their shared vocabulary: the flags that Input and SendBroadcast
 * take, the status that GetStatus returns, and the delegates that carry results, state changes and
 * frames back.
 */
namespace Nimbra.LockStep;

public enum LockStepErrorCode
{
    Success = 0,
    ConnectFailed = 1,
    NetowrkException = 2,
    Timeout = 3,
    Unknown = 4,
    SessionStop = 5,
    ServerFull = 6,
    StayInQueue = 7,
    RoomNotFound = 8,
    UserNotFound = 9,
    AuthFailed = 10,
    LogoutNotFinished = 11,
    Uninitialized = 12,
    LastLoginNotFinished = 13,
    AlreadyLogged = 14,
    BusinessError = 100,
}

public enum LockStepStatus
{
    Uninitialized = 0,
    Idle = 1,
    Logining = 2,
    Logined = 3,
    Logouting = 4,
}

/// <summary>
/// StayInQueue is 3 here but 7 in LockStepErrorCode, so a cast between the two enums changes the
/// meaning.
/// </summary>
public enum LockStepState
{
    Fighting = 0,
    Reconnecting = 1,
    Reconnected = 2,
    StayInQueue = 3,
    Error = 4,
}

public enum LockStepManualUpdateOption
{
    NotSet = 0,
    UpdateCallback = 1,
    UpdateLoop = 2,
    UpdateAll = 3,
}

public enum LockStepInputFlag
{
    None = 0,
    Subscribe = 1,
    DuplicateUpstream = 16,
}

/// <summary>
/// The non-zero values are separate bits and can be combined with OR: Subscribe with
/// DuplicateUpstream and DownstreamReliable is 1 + 16 + 64 = 81.
/// </summary>
public enum LockStepBroadcastFlag
{
    None = 0,
    Subscribe = 1,
    GameServerOnly = 2,
    DuplicateUpstream = 16,
    DuplicateDownstream = 32,
    DownstreamReliable = 64,
}

public enum RelayDataFlag
{
    PlayerStatus = 1,
}

public delegate void LoginEventHandler(LockStepResult result);

public delegate void LogoutEventHandler(LockStepResult result);

public delegate void ReadyEventHandler(LockStepResult result);

public delegate void StateChangedEventHandler(LockStepState state, LockStepResult result);

public delegate void BroadcastEventHandler(FrameCollection frames);

public delegate void RecvedFrameEventHandler(int numberOfReceivedFrames);
