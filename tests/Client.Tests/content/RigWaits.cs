using System;
using System.Threading;
using Orvella.Tests.Rig;

namespace Orvella.Client.Tests.Content;

internal static class RigWaits
{
    /// <summary>
    /// Steps frames until the condition holds, yielding the processor between frames: plain bundles are read, and
    /// downloads fetched, on the thread pool, which a busy machine may not run within any fixed number of instant frames.
    /// </summary>
    public static void StepUntilLoaded(this EngineRig rig, Func<bool> condition)
    {
        for (var i = 0; i < 10_000 && !condition(); i++)
        {
            rig.Step();
            Thread.Sleep(1);
        }

        if (!condition())
        {
            throw new TimeoutException("The load never finished.");
        }
    }
}
