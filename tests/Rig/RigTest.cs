using System;

namespace Orvella.Tests.Rig;

/// <summary>A test class with a fresh engine world per test: <c>rig</c> is booted before and disposed after each.</summary>
public abstract class RigTest : IDisposable
{
    protected readonly EngineRig rig;

    protected RigTest(int frameRate = 60) => rig = EngineRig.Boot(frameRate);

    public virtual void Dispose()
    {
        rig.Dispose();
        GC.SuppressFinalize(this);
    }
}
