using System;
using System.Diagnostics;
using System.Threading;
using Orvella.Servers;
using Orvella.Servers.Gateway;
using Orvella.Tests.Rig;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Net;

/// <summary>
/// An engine running the game's network component, and the loopback login server and gateway it logs into,
/// both sides holding the same body keys (set as the game's settings while this lives).
/// </summary>
internal sealed class LoopbackGame : IDisposable
{
    public LoopbackGame(Action<GatewayOptions>? configure = null)
    {
        TestKeys.Set();
        Servers = new LoopbackServers(TestKeys.Cipher, configure: configure).Start();
        Rig.Spawn<Borea>("Game");
    }

    public EngineRig Rig { get; } = EngineRig.Boot();

    public LoopbackServers Servers { get; }

    public Terrel Net => Borea.net!;

    /// <summary>Runs frames until the condition holds; past the time, fails with what <paramref name="seen"/> says.</summary>
    public void Frames(Func<bool> until, Func<string> seen, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "never got there: " + seen());
            Rig.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Rig.Dispose();
        Servers.Dispose();
        TestKeys.Clear();
    }
}
