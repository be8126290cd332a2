/*
 * Drives a real connector through connecting, sending, receiving, closing and timing out over
 * loopback, with the test acting as the peer through the socket it accepts. xUnit builds a new
 * instance for each case, so the listener, the connector and the recorded events are not shared
 * between cases. The constructor subscribes before any connect, and the handlers, which may run on
 * other threads, leave what they saw in thread-aware holders that the test thread waits on for a
 * limited time. Cases usually begin with ConnectAndAccept and check outgoing bytes with
 * ReadExactly. The thirty-second limits are reached by calling Tick, not by waiting.
 */
using System;
using System.Collections.Concurrent;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Vortan;
using Vortan.API.Network;
using Vortan.API.Socket;
using Vortan.Socket;
using Xunit;
using PlatformSocket = System.Net.Sockets.Socket;

namespace Orvella.Client.Tests.Net;

/// <summary>The connector against a real listener on 127.0.0.1.</summary>
public sealed class SocketConnectorTests : IDisposable
{
    /// <summary>
    /// Bounds each wait on another thread. A passing case goes on as soon as its event comes, so
    /// the length costs time only when something fails.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Port 0 lets the system pick a free port, which EndPoint reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly TcpConnector connector = new("test");
    /// <summary>
    /// Gets one entry for each close, null when the close was simply requested. A case can check
    /// the reason and also that no second close follows.
    /// </summary>
    private readonly BlockingCollection<Exception?> closed = new();
    private readonly MemoryStream received = new();
    /// <summary>
    /// Several Set calls before a wait release it only once, so a waiter must check the length of
    /// the received bytes again after waking, not count wake-ups.
    /// </summary>
    private readonly AutoResetEvent receivedSome = new(false);

    public SocketConnectorTests()
    {
        listener.Start();
        connector.OnClosed += (_, e) => closed.Add(e);
        connector.OnMessage += (_, piece) =>
        {
            // The test thread reads the length while pieces may still be arriving, so both sides
            // take this lock.
            lock (received)
            {
                received.Write(piece);
            }

            receivedSome.Set();
        };
    }

    private IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    public void Dispose()
    {
        connector.Dispose();
        listener.Stop();
    }

    /// <summary>
    /// Starts the connect first, because AcceptSocket blocks until a connection is on its way, then
    /// waits for the callback and returns the peer's end, which the caller must close. It also
    /// checks that the callback ran on a thread other than the caller's.
    /// </summary>
    private PlatformSocket ConnectAndAccept()
    {
        var connected = new ManualResetEventSlim();
        var callbackThread = 0;
        connector.Connect(EndPoint, (result, error) =>
        {
            // If this fails, the exception skips the Set below, and the test sees it as a wait
            // that ran out.
            Assert.Equal(ConnectResults.Success, result);
            callbackThread = Environment.CurrentManagedThreadId;
            connected.Set();
        });
        var peer = listener.AcceptSocket();
        Assert.True(connected.Wait(Wait));
        Assert.NotEqual(Environment.CurrentManagedThreadId, callbackThread);
        Assert.True(connector.Connected);
        return peer;
    }

    /// <summary>
    /// TCP may hand over the bytes in pieces of any size, so this loops until the count is reached.
    /// A Receive of 0 means the peer has closed, and a silence of ten seconds throws. The timeout
    /// stays set on the socket afterwards.
    /// </summary>
    private static byte[] ReadExactly(PlatformSocket peer, int count)
    {
        var buffer = new byte[count];
        var got = 0;
        peer.ReceiveTimeout = 10000;
        while (got < count)
        {
            var n = peer.Receive(buffer, got, count - got, SocketFlags.None);
            Assert.True(n > 0, "peer closed early");
            got += n;
        }

        return buffer;
    }

    [Fact]
    public void BytesLeaveInOrderAndArriveInOrder()
    {
        using var peer = ConnectAndAccept();
        var data = new byte[65000];
        // Seeded noise instead of zeros: a piece lost, repeated or out of place changes the
        // comparison, and each run sends the same bytes.
        new Random(1).NextBytes(data);

        // The first send leaves in 59 pieces, one completion after another: the second is queued behind it.
        var first = connector.Send(data, 0, 60000);
        var second = connector.Send(data, 60000, 5000);
        Assert.Equal(SendResults.Success, first);
        Assert.Equal(SendResults.Pending, second);
        Assert.Equal(data, ReadExactly(peer, data.Length));

        peer.Send(data);
        var deadline = DateTime.UtcNow + Wait;
        while (true)
        {
            lock (received)
            {
                if (received.Length >= data.Length)
                {
                    break;
                }
            }

            Assert.True(DateTime.UtcNow < deadline);
            // The short wait lets the loop check the length and the deadline again even if no
            // further signal comes.
            receivedSome.WaitOne(100);
        }

        Assert.Equal(data, received.ToArray());
        // The peer can hold the last bytes before the connector has counted their completion, so
        // the total is waited for. The assertion after it reports the actual number if the wait
        // runs out.
        SpinWait.SpinUntil(() => connector.SentBytes == data.Length, Wait);
        Assert.Equal(data.Length, connector.SentBytes);
        Assert.Equal(data.Length, connector.ReceiveBytes);
    }

    [Fact]
    public void QueueAcceptsAllOrNothing()
    {
        using var peer = ConnectAndAccept();
        var full = 0;
        connector.OnBufferFull += (_, _) => full++;
        // One byte over the limit is refused whole: nothing of it stays queued. The event count is
        // read straight after, so the event must be raised before Send returns.
        Assert.Equal(SendResults.Faild, connector.Send(new byte[SocketConnector.QueueSize + 1]));
        Assert.Equal(1, full);
        Assert.Equal(0, connector.PendingSentBuffer.GetCanReadSize());
        // Exactly the limit still fits, which also shows that the refusal above took up no room.
        Assert.Equal(SendResults.Success, connector.Send(new byte[SocketConnector.QueueSize]));
        Assert.Equal(SocketConnector.QueueSize, ReadExactly(peer, SocketConnector.QueueSize).Length);
    }

    [Fact]
    public void RequestedCloseWaitsForTheQueueToDrain()
    {
        using var peer = ConnectAndAccept();
        var drained = 0;
        connector.OnBufferDrain += _ => Interlocked.Increment(ref drained);
        var data = new byte[60000];
        new Random(2).NextBytes(data);
        connector.Send(data);

        // The sends may or may not have finished by now, so both answers are valid. While the
        // close is pending the connector takes no new bytes, yet those already queued must still
        // reach the peer.
        var result = connector.Disconnect(null);

        if (result == CloseResults.Pending)
        {
            Assert.Equal(SendResults.Faild, connector.Send(new byte[1]));
        }
        else
        {
            Assert.Equal(CloseResults.Closed, result);
        }

        Assert.Equal(data, ReadExactly(peer, data.Length));
        Assert.True(closed.TryTake(out var reason, Wait));
        Assert.Null(reason);
        Assert.False(connector.Connected);
        // A Receive of 0 is an orderly end of stream, which the peer sees only after all 60000
        // bytes.
        Assert.Equal(0, peer.Receive(new byte[1]));
    }

    // A peer that stops reading: the queue never drains, so a requested close must not wait for it for ever, and
    // a failure meanwhile (a silence the channel gives up on) still ends it as the close that was asked for. A
    // disposal ends it at once: nothing ticks a disposed connector, so its close used to wait with the socket open.
    [Theory]
    [InlineData("waits")]
    [InlineData("fails")]
    [InlineData("disposed")]
    [InlineData("connects")]
    public void ARequestedCloseThatCannotDrainEndsAfterThirtySecondsAsRequested(string meanwhile)
    {
        // Small buffers on both ends make the platform take little, so the queue fills soon. This
        // one is set on the listener before the connect so that the accepted socket starts out
        // with it.
        listener.Server.ReceiveBufferSize = 4096;
        using var peer = ConnectAndAccept();
        connector.Socket!.SendBufferSize = 4096;
        var errors = new BlockingCollection<Exception>();
        connector.OnError += (_, e) => errors.Add(e);
        var chunk = new byte[16384];
        var refused = 0;
        // Offers at most 2000 chunks of 16384 bytes. Each refusal is followed by a pause in which
        // bytes still on the move can leave, and three refusals are needed to take the queue as
        // stuck.
        for (var i = 0; i < 2000 && refused < 3; i++)
        {
            if (connector.Send(chunk) == SendResults.Faild)
            {
                refused++;
                Thread.Sleep(50);
            }
        }

        Assert.Equal(3, refused);
        Assert.Equal(CloseResults.Pending, connector.Disconnect(null));
        PlatformSocket? again = null;
        if (meanwhile == "disposed")
        {
            connector.Dispose();
        }
        else if (meanwhile == "connects")
        {
            // A connect given while the close waits (a new login after one given up) was refused as the socket
            // still being up, and the caller heard nothing more: it ends that close at once and connects.
            again = ConnectAndAccept();
        }
        else if (meanwhile == "fails")
        {
            // An error given while the close is pending ends it at once. The error goes to
            // OnError, but the close itself still reports null below, as the request had none.
            Assert.Equal(CloseResults.Closed, connector.Disconnect(new MissHeartBeatException("silent")));
            Assert.Equal("silent", Assert.IsType<MissHeartBeatException>(Assert.Single(errors)).Message);
        }
        else
        {
            // The status stays Establish while the close waits. 29 seconds are not enough, and one
            // more makes the 30 that end it.
            connector.Tick(29, 29);
            Assert.Equal(SocketStatus.Establish, connector.Status);
            connector.Tick(1, 1);
        }

        Assert.True(closed.TryTake(out var reason, Wait));
        Assert.Null(reason);
        // Waits briefly for a second close that must not come, whichever way the first one ended.
        Assert.False(closed.TryTake(out _, 200));
        Assert.Equal(again is null ? SocketStatus.Closed : SocketStatus.Establish, connector.Status);
        Assert.Equal(0, connector.PendingSentBuffer.GetCanReadSize());
        // Whatever ended the close, the connector can connect again, even after Dispose. In the
        // "connects" case this only takes over the socket already accepted, so that it is
        // disposed.
        using var next = again ?? ConnectAndAccept();
    }

    /// <summary>
    /// A close by the peer arrives with a ReconnectedException, unlike the null of a requested
    /// close, so a listener can tell the two apart.
    /// </summary>
    [Fact]
    public void PeerCloseIsAReconnectableError()
    {
        var peer = ConnectAndAccept();
        peer.Shutdown(SocketShutdown.Both);
        peer.Close();
        Assert.True(closed.TryTake(out var reason, Wait));
        Assert.IsType<ReconnectedException>(reason);
        Assert.False(connector.Connected);
        Assert.Equal(SendResults.Faild, connector.Send(new byte[1]));
    }

    // The close of the first connection is heard by a listener that connects again at once, and then by one that
    // fails: that failure is the old connection's and never reaches the error listeners; the new one's failures do,
    // from its connect on.
    [Fact]
    public void AnErrorOfAConnectionGivenUpForANewerOneIsNotReported()
    {
        var errors = new BlockingCollection<Exception>();
        connector.OnError += (_, e) => errors.Add(e);
        var peer = ConnectAndAccept();
        var reconnected = new ManualResetEventSlim();
        var closes = 0;
        connector.OnClosed += (socket, _) =>
        {
            // Only the first close reconnects. Without the count, a later close of the new
            // connection would start yet another connect.
            if (++closes == 1) socket.Connect(EndPoint, (_, _) => reconnected.Set());
        };
        // Handlers run in the order they were added, so the newer connect has already been started
        // by the handler above when this one throws.
        connector.OnClosed += (_, _) =>
        {
            if (closes == 1) throw new InvalidOperationException("a listener of the old close");
        };
        // Added after the first connection was made, so it throws only for the second connect.
        connector.OnConnecting += (_, _) => throw new InvalidOperationException("a listener of the new connect");
        peer.Close();
        using var again = listener.AcceptSocket();
        Assert.True(reconnected.Wait(Wait));

        connector.OnMessage += (_, _) => throw new InvalidOperationException("a listener of the new connection");
        again.Send(new byte[1]);
        Assert.True(errors.TryTake(out var connecting, Wait));
        Assert.Equal("a listener of the new connect", connecting.Message);
        Assert.True(errors.TryTake(out var error, Wait));
        Assert.Equal("a listener of the new connection", error.Message);
        // Two errors came, both from the new connection. A third would be the old close's failure
        // leaking through.
        Assert.Empty(errors);
    }

    [Fact]
    public void ConnectWhileConnectedIsRefusedAndLeavesTheConnectionAlone()
    {
        using var peer = ConnectAndAccept();
        var ex = Assert.Throws<InvalidOperationException>(() => connector.Connect(EndPoint, null));
        // The whole text is compared, so its spelling is part of what this case holds fixed.
        Assert.Equal("Current statu [Establish] can not connect", ex.Message);
        Assert.True(connector.Connected);
        // A missing end point is refused with the same exception type, here on a new connector, so
        // an existing connection cannot be the cause.
        Assert.Throws<InvalidOperationException>(() => new TcpConnector("x").Connect(null));
    }

    [Fact]
    public void ClosedConnectorConnectsAgainAndKeepsItsByteTotals()
    {
        using (var peer = ConnectAndAccept())
        {
            connector.Send(new byte[100]);
            ReadExactly(peer, 100);
            // A close with an error does not wait for sends, so the 100 bytes must be counted
            // before it is asked for.
            Assert.True(SpinWait.SpinUntil(() => connector.SentBytes == 100, Wait));
            Assert.Equal(CloseResults.Closed, connector.Disconnect(new IOException("done")));
            Assert.True(closed.TryTake(out _, Wait));
        }

        Assert.Equal(100, connector.SentBytes);
        // Closing what is already closed answers BeClosed and leaves the connector ready for the
        // next connect.
        Assert.Equal(CloseResults.BeClosed, connector.Disconnect(null));
        using var again = ConnectAndAccept();
        connector.Send(new byte[5]);
        ReadExactly(again, 5);
        // The totals run on across connections: 100 from the first and 5 from the second make 105.
        SpinWait.SpinUntil(() => connector.SentBytes == 105, Wait);
        Assert.Equal(105, connector.SentBytes);
    }

    [Fact]
    public void ACloseWithAnErrorDropsTheQueueAtOnceAndAStaleSocketClosesNothing()
    {
        PlatformSocket old;
        using (var peer = ConnectAndAccept())
        {
            // The peer reads nothing: once the platform's buffers are full, what follows waits in the queue.
            peer.ReceiveBufferSize = 1024;
            var chunk = new byte[8192];
            // Keeps sending until more than half the queue is held back, so the close below has
            // something to drop. Refused sends do not matter here.
            Assert.True(SpinWait.SpinUntil(() =>
            {
                connector.Send(chunk);
                return connector.PendingSentBuffer.GetCanReadSize() > SocketConnector.QueueSize / 2;
            }, Wait));
            old = connector.Socket!;
            var reason = new IOException("bad frame");
            Assert.Equal(CloseResults.Closed, connector.Disconnect(reason));
            Assert.True(closed.TryTake(out var got, Wait));
            Assert.Same(reason, got);
            Assert.Equal(0, connector.PendingSentBuffer.GetCanReadSize());
            Assert.Equal(SendResults.Faild, connector.Send(new byte[1]));
        }

        using var again = ConnectAndAccept();
        // The close names the socket it is meant for. That one belongs to the earlier connection,
        // so the call answers BeClosed and the present connection stays up.
        Assert.Equal(CloseResults.BeClosed, connector.Close(new IOException("late"), old));
        Assert.True(connector.Connected);
        connector.Send(new byte[] { 1, 2, 3, 4, 5 });
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, ReadExactly(again, 5));
        // After the five bytes nothing more may come: a leftover of the dropped queue would be
        // received here, where a timeout is expected instead.
        again.ReceiveTimeout = 300;
        Assert.Throws<SocketException>(() => again.Receive(new byte[1]));
        Assert.False(closed.TryTake(out _, 200));
    }

    [Fact]
    public void RefusedConnectReportsFailureOnceAndEndsClosed()
    {
        // The port is read while the listener still runs. Once it has stopped, nothing accepts
        // there and the connect is refused.
        var port = EndPoint.Port;
        listener.Stop();
        var results = new BlockingCollection<ConnectResults>();
        connector.Connect(new IPEndPoint(IPAddress.Loopback, port), (r, _) => results.Add(r));
        Assert.True(results.TryTake(out var result, Wait));
        Assert.Equal(ConnectResults.Faild, result);
        Assert.True(closed.TryTake(out var reason, Wait));
        Assert.IsType<SocketException>(reason);
        Assert.Equal(SocketStatus.Closed, connector.Status);
    }

    [Fact]
    public void FailingSocketCreationReturnsToClosed()
    {
        var broken = new BrokenConnector();
        Assert.Throws<SocketException>(() => broken.Connect(EndPoint, null));
        Assert.Equal(SocketStatus.Closed, broken.Status);
        // The second try must fail in the same way as the first. Had the status stayed at
        // connecting, it would be refused with an InvalidOperationException instead.
        Assert.Throws<SocketException>(() => broken.Connect(EndPoint, null));
    }

    [Fact]
    public void ConnectThatNeverCompletesTimesOutOnTheTickedClock()
    {
        // A listener whose accept queue is full drops further connection requests, so the connect stays pending.
        using var full = new PlatformSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        using var filler = new PlatformSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(full.LocalEndPoint!);

        var reasons = new BlockingCollection<Exception?>();
        connector.OnClosed += (_, e) => reasons.Add(e);
        connector.Connect((IPEndPoint)full.LocalEndPoint!, null);
        // 29 seconds leave the connect pending, and the next one reaches the limit of 30.
        connector.Tick(29, 29);
        Assert.Equal(SocketStatus.Connecting, connector.Status);
        connector.Tick(1, 1);
        Assert.True(reasons.TryTake(out var reason, Wait));
        Assert.Equal("Socket connect timeout", reason?.Message);
        Assert.Equal(SocketStatus.Closed, connector.Status);
    }

    /// <summary>
    /// At 600000 neighbouring float values lie 0.0625 apart, so adding a frame of 1/60 (about
    /// 0.017) to a float clock would leave it unchanged. NaN plus anything stays NaN. The limit
    /// must be reached after either.
    /// </summary>
    [Theory]
    [InlineData(600000f)] // a client left running for a week: a frame's time is below the clock's step
    [InlineData(float.NaN)] // a broken frame time must not stop the clock for good
    public void ConnectTimesOutWhateverTheClockWentThroughBefore(float earlier)
    {
        using var full = new PlatformSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        using var filler = new PlatformSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(full.LocalEndPoint!);

        connector.Tick(earlier, earlier);
        connector.Connect((IPEndPoint)full.LocalEndPoint!, null);
        // Up to 1860 frames of 1/60, about 31 seconds: one second beyond the limit, to allow for
        // rounding in the sum.
        for (int frame = 0; frame < 31 * 60 && connector.Status == SocketStatus.Connecting; frame++)
        {
            connector.Tick(1f / 60, 1f / 60);
        }

        Assert.True(closed.TryTake(out var reason, Wait));
        Assert.Equal("Socket connect timeout", reason?.Message);
    }

    [Fact]
    public void NameIsRequired()
        => Assert.Equal("name", Assert.Throws<ArgumentNullException>(() => new TcpConnector("")).ParamName);

    /// <summary>
    /// Fails in the step that creates the socket, so Connect throws to its caller before any
    /// network work begins.
    /// </summary>
    private sealed class BrokenConnector : SocketConnector
    {
        public BrokenConnector()
            : base("broken", ProtocolType.Tcp)
        {
        }

        protected override PlatformSocket MakeSocket(IPEndPoint endPoint) => throw new SocketException((int)SocketError.TooManyOpenSockets);
    }
}
