using System;
using System.Collections;
using System.Security.Authentication;
using Vortan.API.Socket;

namespace Vortan.API.Network;

/// <summary>
/// The authentication state machine: sends the policy's agreement, consumes every received packet until the
/// policy has its answer, and fails after <see cref="Timeout"/> seconds on its own clock.
/// </summary>
public abstract class BaseAuth : IAuth, Vortan.ITick
{
    public enum AcceptResults
    {
        Ignore = 0,
        Success = 1,
        Faild = 2,
    }

    private Action? success;
    private Action<Exception>? faild;
    private Func<object?, SendResults>? sender;
    private volatile bool authorizing;
    private volatile bool authenticated;
    private volatile bool lost;
    // Counts the authorizations begun, so that one begun from inside another's callback is told from it.
    private int runs;
    // Summed in double precision, as the network's own clock: a float one stops taking frames after a few days.
    private double authorizingTimestamp;
    private double timestamp;

    protected object SyncRoot { get; } = new();

    public virtual bool Authenticated => authenticated;

    public virtual bool Sendable => authenticated;

    public virtual float Timeout => 3f;

    public virtual void Authorized(Func<object?, SendResults> sender, Action success, Action<Exception> faild)
    {
        // Refused by name: without a sender the agreement failed on a null reference, and without the callbacks the
        // outcome was heard by nobody, the policy left idle without a word.
        ArgumentNullException.ThrowIfNull(sender);
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(faild);
        lock (SyncRoot)
        {
            if (authorizing)
            {
                throw new InvalidCredentialException("Authentication is in progress");
            }

            // Taken only once the call is: a refused one must not hand the running one's answer to its own caller.
            this.sender = sender;
            this.success = success;
            this.faild = faild;
            authorizingTimestamp = timestamp + Timeout;
            lost = false;
            authorizing = true;
            authenticated = false;
            var run = ++runs;
            try
            {
                // The agreement is bound to this authorization: one handed over after it ended, from the policy's
                // own callback, was sent under the next one and its error or nothing-to-send ended that.
                GetAuthorizedAgreement(agreement => Protocol(agreement, run));
            }
            catch (Exception ex) when (authorizing && run == runs)
            {
                // Only this authorization, still running, is failed by the error. Once it has ended, the error is the
                // caller's own completion callback's, raised from inside this call: handed to Faild it was lost, or
                // failed the authorization that callback started in its place.
                Faild(ex);
            }
        }
    }

    public virtual bool Acceptable(object packet)
    {
        if (!authenticated)
        {
            lock (SyncRoot)
            {
                if (!authenticated)
                {
                    if (!authorizing)
                    {
                        // The reading thread may still hand on what the lost connection had sent when another
                        // thread took its loss: that belongs to nobody, and may not cost the reconnection.
                        if (lost)
                        {
                            return false;
                        }

                        throw new AuthenticationException("Authentication system is changed");
                    }

                    Judge(packet);
                    return false;
                }
            }
        }

        try
        {
            return PacketReceiveFilter(packet);
        }
        catch (Exception ex)
        {
            Faild(ex);
            return false;
        }
    }

    public virtual void Tick(float elapseSeconds, float realElapseSeconds)
    {
        // The policy is reachable from scripts, and may be ticked there: one NaN or infinite frame left its clock so for
        // good, and one that ran backwards put the deadline off, so that no authorization timed out again and every
        // later one was refused as in progress. Such a frame counts as none, as it does for the network.
        timestamp += Vortan.Network.NetworkManager.Usable(realElapseSeconds);
        if (authorizing && authorizingTimestamp < timestamp)
        {
            Faild(new InvalidCredentialException("Authorizing Timeout"));
        }
    }

    /// <summary>Takes no lock: it runs on the closing thread, which may hold the network's lock.</summary>
    public virtual void Deauthorize()
    {
        lost = true;
        authorizing = false;
        authenticated = false;
    }

    /// <summary>Passes the agreement to <paramref name="protocol"/>: a packet, a sequence of packets, null (nothing to send) or an error.</summary>
    protected abstract void GetAuthorizedAgreement(Action<object?> protocol);

    protected abstract AcceptResults AcceptAuthorized(object packet);

    protected virtual bool PacketReceiveFilter(object packet) => true;

    private void Protocol(object? agreement, int run)
    {
        // Raw bytes (an array, a segment of one) and text are one packet each, not a sequence of packets: the sender
        // takes bytes whole, and would be handed them one by one.
        if (agreement is IEnumerable packets and not (byte[] or ArraySegment<byte> or string))
        {
            // A sequence that raises as it is begun, read or let go (one made as it goes, say) fails the authorization
            // with its error, as a packet the sender refuses does: handed over later, it has no caller here to take it.
            IEnumerator each;
            try
            {
                each = packets.GetEnumerator();
            }
            catch (Exception ex)
            {
                Faild(ex, run);
                return;
            }

            try
            {
                while (true)
                {
                    object? packet;
                    try
                    {
                        if (!each.MoveNext())
                        {
                            return;
                        }

                        packet = each.Current;
                    }
                    catch (Exception ex)
                    {
                        Faild(ex, run);
                        return;
                    }

                    if (!Send(packet, run))
                    {
                        return;
                    }
                }
            }
            finally
            {
                LetGo(each, run);
            }
        }

        Send(agreement, run);
    }

    private void LetGo(IEnumerator each, int run)
    {
        try
        {
            (each as IDisposable)?.Dispose();
        }
        catch (Exception ex)
        {
            Faild(ex, run);
        }
    }

    private bool Send(object? packet, int run)
    {
        lock (SyncRoot)
        {
            if (!authorizing || run != runs)
            {
                return false;
            }

            switch (packet)
            {
                case null:
                    Success();
                    return true;
                case Exception ex:
                    Faild(ex);
                    return false;
            }

            // An agreement handed over later, from the policy's own callback, has no caller here to take the error:
            // escaping, it left the authorization to end by its time-out, as if the server had not answered.
            SendResults r;
            try
            {
                r = sender!(packet);
            }
            catch (Exception ex)
            {
                Faild(ex);
                return false;
            }

            if (r is SendResults.Ignore or SendResults.Faild)
            {
                Faild(new InvalidCredentialException("Send Authorized Faild"));
                return false;
            }

            return true;
        }
    }

    private void Judge(object packet)
    {
        AcceptResults r;
        try
        {
            r = AcceptAuthorized(packet);
        }
        catch (Exception ex)
        {
            Faild(ex);
            return;
        }

        if (r == AcceptResults.Success)
        {
            Success();
        }
        else if (r == AcceptResults.Faild)
        {
            Faild(new InvalidCredentialException("Authorization failed"));
        }
    }

    private void Success()
    {
        if (!authorizing)
        {
            return;
        }

        lock (SyncRoot)
        {
            if (!authorizing)
            {
                return;
            }

            authorizing = false;
            authenticated = true;
            success?.Invoke();
        }
    }

    // Fails the authorization only while it is still the one numbered run.
    private void Faild(Exception ex, int run)
    {
        lock (SyncRoot)
        {
            if (run == runs)
            {
                Faild(ex);
            }
        }
    }

    private void Faild(Exception ex)
    {
        if (!authorizing)
        {
            return;
        }

        lock (SyncRoot)
        {
            if (!authorizing)
            {
                return;
            }

            authorizing = false;
            authenticated = false;
            faild?.Invoke(ex);
        }
    }
}
