using System;
using System.Collections;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Loop;

/// <summary>A frame with nothing new to do creates no garbage, whatever stages it passes through.</summary>
public class SteadyFrameTests : RigTest
{
    [Fact]
    public void ASteadyFrameOfUpdatesRoutinesAndTweensAllocatesNothing()
    {
        for (var i = 0; i < 20; i++)
        {
            rig.Spawn<Spinner>("spinner " + i);
        }

        var ticker = rig.Spawn<Spinner>("ticker");
        for (var i = 0; i < 5; i++)
        {
            ticker.StartRoutine(Forever());
        }

        var values = new float[5];
        for (var i = 0; i < 5; i++)
        {
            var index = i;
            Tweens.To(() => values[index], v => values[index] = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
        }

        rig.Step(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual(0f, values[0]);
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Spinner : SceneBehaviour
    {
        public float Angle;

        private void Update() => Angle += Time.DeltaTime;
    }
}
