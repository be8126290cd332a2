using System;
using System.Collections.Generic;
using Engine;
using Nimbra.Pelix;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Framework;

/// <summary>
/// A listener that an earlier one takes off during a raise is not called later in that raise, on each of the
/// events whose listeners are walked one by one.
/// </summary>
public sealed class TakenOffListenerTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose()
    {
        AppVersion.onResVersionChanged = null;
        EngineStatics.ResetAll();
        rig.Dispose();
    }

    // Each row subscribes "first", which takes "late" off, then "late"; and returns what raises the event once.
    public static TheoryData<string> Events => new() { "pelix result", "resource version", "object destroyed" };

    [Theory]
    [MemberData(nameof(Events))]
    public void AListenerTakenOffByAnEarlierOneIsNotCalledInTheSameRaise(string which)
    {
        var heard = new List<string>();
        Action raise = Subscribe(which, heard);
        raise();
        Assert.Equal(new[] { "first" }, heard);
    }

    private Action Subscribe(string which, List<string> heard)
    {
        switch (which)
        {
            case "pelix result":
                {
                    OnPelixRetEventHandler<PelixBaseRet> late = _ => heard.Add("late");
                    PelixAccount.AccountEvent += _ => { heard.Add("first"); PelixAccount.AccountEvent -= late; };
                    PelixAccount.AccountEvent += late;
                    return () => new PelixAccount().onAccountEvent(new PelixBaseRet("{}"));
                }
            case "resource version":
                {
                    Action<uint> late = _ => heard.Add("late");
                    AppVersion.onResVersionChanged += _ => { heard.Add("first"); AppVersion.onResVersionChanged -= late; };
                    AppVersion.onResVersionChanged += late;
                    return () => AppVersion.SetResVersion(3);
                }
            default:
                {
                    var flag = new SceneObject("flagged").AddComponent<FlagGoAlive>();
                    Action late = () => heard.Add("late");
                    flag.onDestroy += () => { heard.Add("first"); flag.onDestroy -= late; };
                    flag.onDestroy += late;
                    return () => { SceneObject.Destroy(flag.SceneObject); rig.Step(); };
                }
        }
    }
}
