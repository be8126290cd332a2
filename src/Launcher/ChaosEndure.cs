using System;
using System.IO;
using Engine;
using Orvella.Servers;
using Vortan;

namespace Orvella.Launcher;

/// <summary>
/// <c>orvella endure --faults N</c>: the network alone, headless, against its loopback servers with the gateway
/// in its fault mode, until N faults have struck; prints what it saw and fails on a hang, a doubled message or a
/// loss without its cause.
/// </summary>
public static class ChaosEndure
{
    /// <summary>The frame rate of the run's clock; the network's bounds run on it, a frame a millisecond or so.</summary>
    public const int FrameRate = 20;

    public static int Run(string package, int faults, int seed, TextWriter output)
    {
        if (EndureRun.LoadKeys(package) is not { } keys)
        {
            return 1;
        }
        using var servers = new LoopbackServers(keys).Start();
        Log.EchoToConsole = false;
        var clock = FrameClock.Manual();
        using var host = new EngineHost(clock);
        new SceneObject("Network").AddComponent<Borea>();
        var report = new GatewayChaos(servers, () =>
        {
            clock.Advance(1.0 / FrameRate);
            host.Step();
        }).Run(faults, seed, wallLimit: TimeSpan.FromHours(2));
        output.WriteLine("orvella endure: seed " + seed + ", " + report);
        foreach (var line in report.Unexplained)
        {
            output.WriteLine("unexplained: " + line);
        }

        return report.Passed && report.FaultCount >= faults ? 0 : 1;
    }
}
