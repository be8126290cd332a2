/*
 * Defines the contract of a lock-step session and finds its implementation by reflection, so
 * callers compile without one. They start from Instance, which can be null, and then use the
 * abstract members: login, logout and ready take callbacks, while state changes and broadcasts
 * arrive as events. The created object stays in a static field until the reset registered with
 * EngineStatics clears it.
 */
using System;
using Engine;

namespace Nimbra.LockStep;

/// <summary>
/// The lock-step service's entry. Its implementation is looked up by name ("Nimbra.LockStep.LockStepImpl"); the
/// game ships none, so <see cref="Instance"/> is null.
/// </summary>
public abstract class LockSteper : ZephanObject
{
    private static LockSteper? instance;

    static LockSteper() => EngineStatics.Register(() => instance = null);

    /// <summary>
    /// Only a created object is kept: while the lookup yields null, every access repeats it.
    /// Passing true lets the implementation's parameterless constructor be non-public.
    /// </summary>
    public static LockSteper? Instance => instance ??= Qlx.GetType("Nimbra.LockStep.LockStepImpl") is { } t && typeof(LockSteper).IsAssignableFrom(t)
        ? Activator.CreateInstance(t, true) as LockSteper
        : null;

    public abstract event StateChangedEventHandler? StateChangedEvent;

    public abstract event BroadcastEventHandler? BroadcastEvent;

    public abstract uint PlayerID { get; }

    public abstract bool HasLogined { get; }

    public abstract bool HasStarted { get; }

    public abstract LockStepStatus GetStatus();

    public abstract bool Initialize(LockStepInitializeInfo initInfo);

    public abstract void Login(byte[] accessInfo, LoginEventHandler callback);

    public abstract void Logout(LogoutEventHandler callback);

    public abstract void Ready(ReadyEventHandler callback);

    public abstract bool Input(byte[] data, bool rawUdp, LockStepInputFlag flag);

    public abstract bool Input(byte[] data, int len, bool rawUdp, LockStepInputFlag flag);

    public abstract FrameInfo? PopFrame();

    public abstract bool ReadFrame(FrameInfo frame);

    public abstract bool SendBroadcast(byte[] data, int len, bool rawUdp, LockStepBroadcastFlag flag);

    public abstract int GetCurrentMaxFrameId();

    public abstract void SetStartFrame(int frameId);

    public abstract void GetSpeed(int udp, int tcp);

    public abstract bool SetUserData(string key, string value);

    public abstract void NotifyLoadingBegin();

    public abstract void NotifyLoadingEnd();
}
