using System;
using System.Globalization;
using System.Security.Authentication;
using Vortan.API.Network;

namespace Vortan;

/// <summary>
/// One reconnect attempt per loss, at least half a second apart; none after a final heartbeat close, an
/// authentication failure or a close without a cause.
/// </summary>
public class BaseReconnected : IReconnection, IInitialize
{
    private const float Gap = 0.5f;
    private INetwork? network;
    // On the engine's real-time clock (monotonic, and the one a test sets); the first attempt is never delayed.
    private double lastReconnectTime = double.NegativeInfinity;
    private int reconnectingCount;
    private float elapseTime;
    private bool needReTry;

    public virtual int MaxReconnectingCount => 1;

    public virtual float RetryInterval => Gap;

    public Exception? LastException { get; private set; }

    public virtual void Initialize(INetwork network) => this.network = network;

    public virtual TryReconnectResult Reconnect(Exception? lastException)
    {
        LastException = lastException;
        if (!CanReconnect(lastException))
        {
            return TryReconnectResult.failed;
        }

        if (Engine.Time.RealtimeNow - lastReconnectTime < Gap)
        {
            // A wait counts its own time: what a wait cut short by a reset had gathered would bring this one's retry
            // early, to be refused as too soon and wait a second gap.
            if (!needReTry)
            {
                elapseTime = 0;
            }

            needReTry = true;
            Engine.Log.Info("重连尝试 result:2");
            return TryReconnectResult.waiting;
        }

        lastReconnectTime = Engine.Time.RealtimeNow;
        needReTry = false;
        reconnectingCount++;
        Engine.Log.Info("重连尝试建立连接:" + reconnectingCount.ToString(CultureInfo.InvariantCulture));
        network?.Connect(null);
        return TryReconnectResult.success;
    }

    // The count is cleared however the completion hook ends: one that raised would leave the next loss refused.
    public virtual void Reconnected()
    {
        try
        {
            ReconnectCompleted();
        }
        finally
        {
            Reset();
        }
    }

    public virtual void Reset()
    {
        needReTry = false;
        reconnectingCount = 0;
        network?.ResetHeartBeat();
    }

    /// <summary>
    /// While the network is neither connected nor reconnecting the policy starts afresh every frame; a retry
    /// that waits there gives up with the last cause instead of being dropped, so the network still reports
    /// Closed. An attempt under way keeps its count, so a first connection lost during its authentication gets
    /// one attempt, like any other loss, and then a Closed.
    /// </summary>
    public virtual void Tick(float elapseSeconds, float realElapseSeconds)
    {
        if (network is null)
        {
            return;
        }

        if (!network.BeConnected && !network.Reconnecting)
        {
            var giveUp = needReTry;
            Reset();
            if (giveUp)
            {
                reconnectingCount = MaxReconnectingCount;
                network.OnCloseTryReconnect(LastException);
            }

            return;
        }

        if (!needReTry)
        {
            return;
        }

        // A frame time that is not a number, endless or running backwards counts as none, as it does for the
        // heartbeat: a backward one held the retry off for good, and a NaN or endless one brought it at once.
        elapseTime += Vortan.Network.NetworkManager.Usable(realElapseSeconds);
        if (elapseTime <= Gap)
        {
            return;
        }

        needReTry = false;
        elapseTime = 0;
        // The retry carries the loss's own cause: that is what the listeners are told.
        network.OnCloseTryReconnect(LastException ?? new Exception("ReTryReconnect"));
    }

    protected virtual bool CanReconnect(Exception? lastException)
    {
        string? refusal = null;
        if (reconnectingCount >= MaxReconnectingCount)
        {
            refusal = "reconnectingCount >= MaxReconnectingCount";
        }
        else if (lastException is null)
        {
            refusal = "lastException == null";
        }
        else if (lastException.GetType() == typeof(HeartBeatException))
        {
            refusal = "lastException is HeartBeatException";
        }
        else if (lastException is InvalidCredentialException)
        {
            refusal = "lastException is InvalidCredentialException";
        }

        if (refusal is null)
        {
            return true;
        }

        Engine.Log.Info("Check CanReconnect Failed ! " + refusal);
        return false;
    }

    protected virtual void ReconnectCompleted()
    {
    }
}
