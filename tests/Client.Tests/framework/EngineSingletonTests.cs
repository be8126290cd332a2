/*
 * Follows an EngineSingleton through creation, termination, a failed start and destruction within
 * a frame. The tests boot an EngineRig first, since the managers live on scene objects, and
 * dispose it at the end. They then compare object identity and count the onInit and onUnInit
 * calls, which shows whether a manager was reused, started again or replaced.
 */
using System.Collections.Generic;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class EngineSingletonTests
{
    private sealed class Counted : EngineSingleton<Counted>
    {
        public readonly List<string> Steps = new();

        public override void onInit() => Steps.Add("init");

        public override void onUnInit() => Steps.Add("uninit");
    }

    /// <summary>
    /// Fails its first start and succeeds from the second on; Tries counts the attempts.
    /// </summary>
    private sealed class Flaky : EngineSingleton<Flaky>
    {
        public int Tries;

        public override void onInit()
        {
            if (++Tries == 1) throw new System.InvalidOperationException("not yet");
        }
    }

    [Fact]
    public void CreateFindsOrMakesOnceAndTerminateKeepsTheObject()
    {
        using var rig = EngineRig.Boot();
        Assert.False(Counted.IsInit);
        var first = Counted.create();
        Assert.Same(first, Counted.create());
        Assert.Same(first, Counted.instance);
        Assert.Equal("EngineSingletonTests+Counted", first.SceneObject.Name[(first.SceneObject.Name.LastIndexOf('.') + 1)..]);
        Assert.Equal(["init"], first.Steps);

        Counted.terminate();
        Assert.False(Counted.IsInit);
        Assert.True(first.SceneObject);
        Assert.Same(first, Counted.create());
        // Terminate ran onUnInit but kept the object, so the next create starts the same instance
        // again instead of making a new one.
        Assert.Equal(["init", "uninit", "init"], first.Steps);
    }

    [Fact]
    public void AFailedStartStaysCurrentAndTheNextCreateStartsItAgain()
    {
        using var rig = EngineRig.Boot();
        Assert.Throws<System.InvalidOperationException>(() => Flaky.create());
        // IsInit tells that a current instance exists, not that its start succeeded; Initialized
        // tells the latter.
        Assert.True(Flaky.IsInit);
        var flaky = Flaky.instance;
        Assert.False(flaky.Initialized);

        Assert.Same(flaky, Flaky.create());
        Assert.True(flaky.Initialized);
        Assert.Same(flaky, Flaky.create());
        // One failed try and one good one. The last create found the manager started and did not
        // call onInit again.
        Assert.Equal(2, flaky.Tries);
    }
    [Fact]
    public void AManagerDestroyedThisFrameIsNotHandedOutAgain()
    {
        using var rig = EngineRig.Boot();
        var first = Counted.create();
        EngineObject.Destroy(first.SceneObject);
        // Destruction is not complete yet, so the scene object still tests as alive. That test
        // alone cannot decide whether the manager may be handed out.
        Assert.True(first.SceneObject);

        var second = Counted.instance;
        Assert.NotSame(first, second);
        Assert.Equal(["init"], second.Steps);
        Assert.Same(second, Counted.create());

        // This time the component itself is destroyed, not its scene object, and it must count as
        // gone just as soon.
        EngineObject.Destroy(second);
        Assert.False(Counted.IsInit);
        Assert.NotSame(second, Counted.instance);
    }

    // Destroying a parent takes its children along: a manager placed under one that goes this frame is as good as gone.
    [Fact]
    public void AManagerWhoseParentGoesThisFrameIsNotHandedOut()
    {
        using var rig = EngineRig.Boot();
        var panel = new SceneObject("Panel");
        var placed = new SceneObject("Placed");
        placed.Transform.SetParent(panel.Transform, false);
        var found = placed.AddComponent<Counted>();
        // A manager placed in the scene by hand is taken up as the instance, with no second one
        // made.
        Assert.Same(found, Counted.instance);

        EngineObject.Destroy(panel);
        var made = Counted.instance;
        Assert.NotSame(found, made);
        Assert.True(Counted.IsInit);
        // Once the step is over, the replacement must still be the current instance.
        rig.Step();
        Assert.Same(made, Counted.instance);
    }
}
