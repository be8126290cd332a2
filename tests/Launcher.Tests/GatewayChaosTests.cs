/*
 * Runs a client engine and loopback servers in one process, breaks the gateway three hundred times
 * from a fixed seed, and checks the report on the echoes sent meanwhile. The constructor gives
 * both sides the same pair of keys, and GatewayChaos moves the client on by calling rig.Step.
 */
using System;
using Engine;
using Orvella.Launcher;
using Orvella.Servers;
using Orvella.Tests.Rig;
using Vortan;
using Xunit;
using Xunit.Abstractions;

namespace Orvella.Launcher.Tests;

/// <summary>Numbered echoes through three hundred seeded faults of the loopback gateway.</summary>
public sealed class GatewayChaosTests : IDisposable
{
    private const string EncryptKey = "0123456789abcdef";
    private const string DecryptKey = "fedcba9876543210";
    private readonly ITestOutputHelper output;
    private readonly EngineRig rig = EngineRig.Boot(frameRate: 20);
    private readonly LoopbackServers servers;

    public GatewayChaosTests(ITestOutputHelper output)
    {
        this.output = output;
        AppSettings.Set(XorEncrypt.EncryptKeySetting, EncryptKey);
        AppSettings.Set(XorEncrypt.DecryptKeySetting, DecryptKey);
        // The keys are in the settings before the servers start and before the client object is
        // spawned, and the servers' cipher is made from the same two constants.
        servers = new LoopbackServers(BodyCipher.FromHex(EncryptKey, DecryptKey)).Start();
        rig.Spawn<Borea>("Game");
    }

    public void Dispose()
    {
        rig.Dispose();
        servers.Dispose();
        AppSettings.Remove(XorEncrypt.EncryptKeySetting);
        AppSettings.Remove(XorEncrypt.DecryptKeySetting);
        XorEncrypt.ClearKeys();
    }

    [Fact]
    public void EchoesThroughAFailingGatewayNeverHangNeverComeTwiceAndEveryLossHasItsCause()
    {
        var report = new GatewayChaos(servers, () => rig.Step()).Run(faults: 300, seed: 20, wallLimit: TimeSpan.FromSeconds(150));
        output.WriteLine(report.ToString());
        foreach (var line in report.Unexplained)
        {
            output.WriteLine(line);
        }

        Assert.Equal(300, report.FaultCount);
        Assert.Equal(0, report.Hangs);
        Assert.Equal(0, report.Doubled);
        Assert.Empty(report.Unexplained);
        // These floors keep the zeros above from passing on a run in which little was dropped or
        // echoed.
        Assert.True(report.Drops > 100 && report.Logins > 3 && report.Echoed > 1000, report.ToString());
    }
}
