using System;
using System.Security.Authentication;
using Vortan.API.Socket;

namespace Vortan
{
    /// <summary>A plug-in that wants its network handed over when it is installed.</summary>
    public interface IInitialize
    {
        void Initialize(Vortan.API.Network.INetwork network);
    }

    /// <summary>The ping plug-in: the last round trip in milliseconds (-1 when there is none).</summary>
    public interface IPing : IPlugins
    {
        int Ping { get; }

        /// <summary>Sees every received packet that authentication let through, on the receiving thread.</summary>
        void AcceptPacket(object packet);
    }
}

namespace Vortan.API.Network
{
    public enum TryReconnectResult
    {
        failed = 0,
        success = 1,
        waiting = 2,
    }

    /// <summary>
    /// The authentication plug-in. Until it is <see cref="Sendable"/> nothing but its own agreement goes out,
    /// and every received packet passes <see cref="Acceptable"/> first.
    /// </summary>
    public interface IAuth : Vortan.IPlugins
    {
        void Authorized(Func<object?, SendResults> sender, Action success, Action<Exception> faild);

        bool Authenticated { get; }

        bool Sendable { get; }

        bool Acceptable(object packet);

        /// <summary>Forgets a past authentication, so a lost connection cannot be sent on before the next one.</summary>
        void Deauthorize();
    }

    public interface IReconnection : Vortan.IPlugins, Vortan.ITick
    {
        TryReconnectResult Reconnect(Exception? lastException);

        void Reconnected();

        float RetryInterval { get; }

        void Reset();
    }

    public interface IHeartBeat : Vortan.IPlugins
    {
        void MissHeartBeat(int count);
    }

    /// <summary>The cause of a heartbeat close after which a reconnect may follow.</summary>
    public class MissHeartBeatException : Exception
    {
        public MissHeartBeatException()
            : base("Heartbeats could not be sent")
        {
        }

        public MissHeartBeatException(string message)
            : base(message)
        {
        }
    }
}
