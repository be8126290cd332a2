using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using Engine;
using Orvella.Servers;
using Orvella.Servers.Gateway;
using Vortan;
using Vortan.API.Socket;

namespace Orvella.Launcher;

/// <summary>What one chaos run saw.</summary>
/// <param name="Faults">Faults the gateway carried out, by kind.</param>
/// <param name="Sent">Numbered echoes the client sent.</param>
/// <param name="Echoed">Echoes that came back.</param>
/// <param name="Doubled">Echoes that came back more than once.</param>
/// <param name="Lost">Echoes that never came back.</param>
/// <param name="Unexplained">Lost echoes whose connection ended without a logged cause, causes that name nothing, and errors logged.</param>
/// <param name="Drops">Connections lost, each logged with its cause.</param>
/// <param name="Logins">Logins that completed.</param>
/// <param name="Hangs">Times the client neither moved on nor reported a failure within the bound.</param>
/// <param name="Seconds">Wall time of the run.</param>
public sealed record ChaosReport(
    IReadOnlyDictionary<GatewayFault, int> Faults, int Sent, int Echoed, int Doubled, int Lost, IReadOnlyList<string> Unexplained,
    int Drops, int Logins, int Hangs, double Seconds)
{
    public int FaultCount => Faults.Values.Sum();

    public bool Passed => Doubled == 0 && Hangs == 0 && Unexplained.Count == 0;

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        var kinds = string.Join(", ", Faults.OrderBy(k => k.Key).Select(k => k.Key + " " + k.Value.ToString(c)));
        return string.Create(c, $"faults: {FaultCount} ({kinds}); echoes sent {Sent}, back {Echoed}, lost {Lost}, doubled {Doubled}; ")
            + string.Create(c, $"drops {Drops}, logins {Logins}, hangs {Hangs}, unexplained losses {Unexplained.Count}; {Seconds:0.0} s");
    }
}

/// <summary>
/// Numbered echoes through a gateway that fails on purpose: the client logs in over the loopback servers and
/// sends pings numbered 1, 2, 3…, which the gateway sends back, while the gateway's fault mode drops, stalls,
/// cuts and corrupts at random. Whenever the client reports a failed login or a logout it logs in again. The
/// run checks that no echo comes back twice, that every lost echo went with a connection whose loss was
/// logged with a cause, and that the client never hangs: within <see cref="HangSeconds"/> of network time
/// something must move (an echo, a login, a failure report, or, while logged in, a lost connection).
/// </summary>
public sealed class GatewayChaos
{
    /// <summary>Longer than the slowest bounded wait of the client: the silence limit, a connect time-out, the login request.</summary>
    public const double HangSeconds = 45;

    private const int InFlight = 4;
    private const string LossMark = ": the connection was lost: ";
    private readonly LoopbackServers servers;
    private readonly Action step;
    private readonly List<string> losses = new();
    private readonly List<string> errors = new();
    private readonly List<string> hangNotes = new();
    private readonly Queue<string> tail = new();
    private readonly Dictionary<uint, int> sentAt = new();
    private readonly HashSet<uint> echoed = new();
    private readonly HashSet<uint> inFlight = new();
    private int epoch;
    private int doubled;
    private int logins;
    private int failures;
    private bool wantLogin = true;

    /// <param name="servers">Started loopback servers; their gateway's fault mode is set for the run.</param>
    /// <param name="step">Runs one frame of the host that holds the network component.</param>
    public GatewayChaos(LoopbackServers servers, Action step)
    {
        this.servers = servers ?? throw new ArgumentNullException(nameof(servers));
        this.step = step ?? throw new ArgumentNullException(nameof(step));
    }

    /// <summary>Runs until the gateway has carried out <paramref name="faults"/> faults, then lets the client settle.</summary>
    public ChaosReport Run(int faults, int seed, double rate = 0.08, TimeSpan? wallLimit = null)
    {
        var borea = Borea.inst ?? throw new InvalidOperationException("The network component is not there");
        var net = Borea.net!;
        var chaos = new ChaosFaults(seed, rate, faults);
        servers.Gateway.Options.Faults = (_, id, length) => chaos.Next(id, length);
        net.OnLoginSuccess += _ => logins++;
        net.OnLoginFaild += _ =>
        {
            failures++;
            wantLogin = true;
        };
        net.OnLogout += _ => wantLogin = true;
        net.OnPacket += (_, packet) =>
        {
            if (packet is Ping ping)
            {
                inFlight.Remove(ping.Id);
                if (!echoed.Add(ping.Id))
                {
                    doubled++;
                }
            }
        };
        Log.MessageReceived += Watch;
        var watch = Stopwatch.StartNew();
        var limit = wallLimit ?? TimeSpan.FromMinutes(30);
        var hangs = 0;
        var lastMove = Time.UnscaledTime;
        var lastCount = -1;
        var number = 0u;
        var body = new byte[8];
        try
        {
            while (watch.Elapsed < limit)
            {
                var settled = chaos.Injected >= faults && net.IsLoggedIn && Outstanding() == 0;
                if (settled)
                {
                    break;
                }

                if (wantLogin && !net.IsLoggedIn)
                {
                    wantLogin = false;
                    net.Login(servers.Login.Url, "chaos", "pw", "chaos", null, "");
                }

                if (net.IsLoggedIn && Outstanding() < InFlight && chaos.Injected < faults)
                {
                    number++;
                    BitConverter.TryWriteBytes(body.AsSpan(0, 4), number);
                    // Losses are counted as the socket threads log them: read before the send, so that a loss
                    // logged while this echo goes out is one it may have gone with.
                    var dropsBefore = Drops;
                    var r = borea.post("Ping", body);
                    if (r is SendResults.Success or SendResults.Pending)
                    {
                        sentAt[number] = dropsBefore;
                        inFlight.Add(number);
                    }
                }

                step();
                // The socket threads' turn: the network's bounds run on the frames' clock, which must not race ahead.
                System.Threading.Thread.Sleep(1);
                // A lost connection is progress only for a logged-in client, which is then reconnecting: one that
                // loses connection after connection and never logs in nor says it failed is stuck.
                var moved = echoed.Count + logins + failures + (net.IsLoggedIn ? Drops : 0);
                if (moved != lastCount)
                {
                    lastCount = moved;
                    lastMove = Time.UnscaledTime;
                }
                else if (Time.UnscaledTime - lastMove > HangSeconds)
                {
                    // Stuck: count it, and start over so the run can go on.
                    hangs++;
                    var master = net.Gateway.Get(net.Master)!;
                    string recent;
                    lock (losses)
                    {
                        recent = string.Join(" | ", tail);
                    }

                    hangNotes.Add(string.Create(CultureInfo.InvariantCulture,
                        $"hang: logged in {net.IsLoggedIn}, master connected {master.Connected}, up {master.BeConnected}, reconnecting {master.Reconnecting}, faults {chaos.Injected}, echoes in flight {inFlight.Count}, gateway connections {string.Join(",", servers.Gateway.Connections.Select(c => c.Stalled ? "stalled" : "live"))}, misses {((master as Vortan.Network.Network)?.Channel as Vortan.Channel.Channel)?.MissCount}; last: {recent}"));
                    net.Logout(null);
                    wantLogin = true;
                    lastMove = Time.UnscaledTime;
                }
            }
        }
        finally
        {
            Log.MessageReceived -= Watch;
            servers.Gateway.Options.Faults = null;
        }

        var drops = Drops;
        var unexplained = new List<string>();
        var lost = sentAt.Where(p => !echoed.Contains(p.Key)).ToList();
        foreach (var (n, at) in lost)
        {
            // An echo in flight when the run ended is not lost: the run ends only with none outstanding.
            if (at >= drops)
            {
                unexplained.Add("echo " + n.ToString(CultureInfo.InvariantCulture) + " vanished on a connection that is still up");
            }
        }

        lock (losses)
        {
            unexplained.AddRange(losses.Where(l => !HasCause(l)).Select(l => "a loss without its cause: " + l));
            unexplained.AddRange(errors.Select(e => "an error: " + e));
            unexplained.AddRange(hangNotes);
        }

        return new ChaosReport(new Dictionary<GatewayFault, int>(chaos.Counts), sentAt.Count, echoed.Count, doubled, lost.Count, unexplained, drops, logins, hangs,
            watch.Elapsed.TotalSeconds);
    }

    private int Drops
    {
        get
        {
            lock (losses)
            {
                return losses.Count;
            }
        }
    }

    /// <summary>A cause says what happened: not a bare retry, not the runtime's placeholder text.</summary>
    private static bool HasCause(string line)
    {
        var cause = line[(line.IndexOf(LossMark, StringComparison.Ordinal) + LossMark.Length)..];
        var colon = cause.IndexOf(": ", StringComparison.Ordinal);
        var message = colon < 0 ? "" : cause[(colon + 2)..];
        return message.Length > 0 && !message.StartsWith("ReTryReconnect", StringComparison.Ordinal)
            && !message.StartsWith("Exception of type", StringComparison.Ordinal);
    }

    /// <summary>Echoes sent on the connection that is up now and not back yet; a lost connection takes its own with it.</summary>
    private int Outstanding()
    {
        var drops = Drops;
        if (drops != epoch)
        {
            epoch = drops;
            inFlight.Clear();
        }

        return inFlight.Count;
    }

    private void Watch(string text, string trace, LogKind kind)
    {
        lock (losses)
        {
            tail.Enqueue(text);
            if (tail.Count > 12)
            {
                tail.Dequeue();
            }
        }

        if (kind is LogKind.Error or LogKind.Exception)
        {
            lock (losses)
            {
                errors.Add(text);
            }
        }

        if (kind == LogKind.Warning && text.Contains(LossMark, StringComparison.Ordinal))
        {
            lock (losses)
            {
                losses.Add(text);
            }
        }
    }
}
