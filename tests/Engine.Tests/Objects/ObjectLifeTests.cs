/*
 * Checks when objects and components wake, update and die, and what remains visible of them
 * afterwards. Tests create objects, advance frames with rig.Step or rig.StepSeconds, then read
 * either the flags on the object or the callback order that Probe writes to its static journal.
 * Destroy is deferred to the end of a frame or to a later time, while DestroyImmediate acts inside
 * the call, so where a step stands between two checks matters. Small private components supply an
 * update hook, a failing update and a destroy callback that destroys more.
 */
using System;
using System.Linq;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Objects;

public class ObjectLifeTests : RigTest
{
    /// <summary>
    /// The journal is static and outlives a test, while xUnit makes a new instance of the class per
    /// test, so this empties it before each one.
    /// </summary>
    public ObjectLifeTests() => Probe.Journal.Clear();

    [Fact]
    public void DestroyedObjectsTestAsMissing()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Assert.NotEqual(a.GetHashCode(), b.GetHashCode());
        Assert.Equal(a.InstanceId, a.GetHashCode());
        EngineObject.Destroy(a);
        // Destroy marks the object and leaves it usable until the frame ends; the pending flag is
        // the sign of it.
        Assert.True(a != null);
        Assert.True(a.IsDestroyPending);
        rig.Step();
        // The variable still refers to an instance: the engine's own comparison makes a destroyed
        // object equal null.
        Assert.True(a == null);
        Assert.False(a);
        Assert.True(b);
        // Holds with null on either side, and also when null is typed as the base class.
        Assert.True(a == (EngineObject?)null && null == a);
        // Destroying an object that is already gone, by either call, must not throw.
        EngineObject.Destroy(a);
        EngineObject.DestroyImmediate(a);
    }

    [Fact]
    public void TimedDestroyWaitsForGameTime()
    {
        var a = new SceneObject("a");
        EngineObject.Destroy(a, 0.5f);
        // 0.4 s is short of the 0.5 s delay; the further 0.2 s brings the total to 0.6 s and
        // passes it.
        rig.StepSeconds(0.4);
        Assert.True(a);
        rig.StepSeconds(0.2);
        Assert.False(a);
    }

    // Read in each frame's update: due only in the frame at whose end the object goes, for either kind of destroy.
    [Fact]
    public void AnObjectSaysItIsDueToGoOnlyInItsLastFrame()
    {
        var timed = new SceneObject("timed");
        var deferred = new SceneObject("deferred");
        var seen = new System.Collections.Generic.List<string>();
        // Notes one entry per frame as timed/deferred, each being alive, due or gone.
        new SceneObject("watch").AddComponent<Watcher>().Seen = () =>
            seen.Add((timed ? timed.IsDestroyDue ? "due" : "alive" : "gone") + "/" + (deferred ? deferred.IsDestroyDue ? "due" : "alive" : "gone"));
        rig.Step();
        EngineObject.Destroy(timed, 0.25f);
        EngineObject.Destroy(deferred);
        Assert.True(deferred.IsDestroyDue);
        rig.StepSeconds(0.4);
        var firstDue = seen.IndexOf("due/gone");
        // Entry 0 comes from the step before the destroys and entry 1 is the deferred object's
        // last frame, so the timed one can be due from entry 2 on. IndexOf gives -1 when nothing
        // matches, which fails here too.
        Assert.True(firstDue > 1);
        Assert.Equal("alive/due", seen[1]);
        Assert.All(seen.GetRange(2, firstDue - 2), s => Assert.Equal("alive/gone", s));
        // Nothing but gone may follow the first due entry, so the timed object was due in exactly
        // one frame.
        Assert.All(seen.GetRange(firstDue + 1, seen.Count - firstDue - 1), s => Assert.Equal("gone/gone", s));
        Assert.False(timed.IsDestroyDue);
    }

    private sealed class Watcher : SceneBehaviour
    {
        public Action? Seen;

        private void Update() => Seen?.Invoke();
    }

    [Fact]
    public void ComponentWakesAtOnceFindableAndEvenWhenDisabled()
    {
        var o = new SceneObject("o");
        var finder = o.AddComponent<SelfFinder>();
        // Awake runs inside AddComponent, when the component is already attached, so a lookup by
        // type from Awake finds it.
        Assert.Same(finder, finder.FoundInAwake);

        var sleeping = new SceneObject("s");
        sleeping.SetActive(false);
        var p = sleeping.AddComponent<Probe>();
        p.Enabled = false;
        // An inactive object holds back even Awake; activating it below wakes the disabled
        // component, but OnEnable waits until Enabled is set.
        Assert.Empty(Probe.Journal);
        sleeping.SetActive(true);
        Assert.Equal(new[] { "s.Awake" }, Probe.Journal);
        p.Enabled = true;
        Assert.Equal(new[] { "s.Awake", "s.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void LifecycleRunsInOrderWithStartBeforeFirstUpdateAndDisableBeforeDestroy()
    {
        var p = rig.Spawn<Probe>("p");
        rig.Step(2);
        // The third frame still runs Update and LateUpdate in full before the object goes, hence
        // three pairs in the list for two steps plus one.
        EngineObject.Destroy(p.SceneObject);
        rig.Step();
        Assert.Equal(new[]
        {
            "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate",
            "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy",
        }, Probe.Journal);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndUpdatesStop()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        rig.Step();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag stays true; only its effective state follows the parent.
        Assert.True(child.ActiveSelf);
        var updates = p.Updates;
        rig.Step(3);
        Assert.Equal(updates, p.Updates);
        parent.SetActive(true);
        rig.Step();
        Assert.Equal(updates + 1, p.Updates);
        // Start runs once in a component's life: enabling it again repeats OnEnable but not Start.
        Assert.Single(Probe.Journal.FindAll(s => s == "child.Start"));
        Assert.Contains("child.OnDisable", Probe.Journal);
    }

    [Fact]
    public void PrivateAndVirtualCallbacksAreFoundOnce()
    {
        var v = rig.Spawn<VirtualDerived>();
        rig.Step(2);
        // Two frames give two entries, so the override ran once per frame and the base version
        // neither replaced nor joined it.
        Assert.Equal(new[] { "derived", "derived" }, v.Calls);
    }

    // Failing alike in every frame, an Update was an exception and its stack in each of them: it is logged once,
    // and again after a frame it ran through or when it fails otherwise.
    [Fact]
    public void ThrowingCallbackIsLoggedOnceWhileItFailsAlikeAndOthersRun()
    {
        var bad = rig.Spawn<Thrower>("bad");
        var p = rig.Spawn<Probe>("good");
        rig.Step(60);
        Assert.Equal(60, p.Updates);
        Assert.Equal("Thrower.Update on bad: InvalidOperationException: boom", Assert.Single(rig.Errors));
        bad.Fault = "bust";
        rig.Step(3);
        bad.Fault = null;
        rig.Step();
        bad.Fault = "boom";
        rig.Step(3);
        // Takes the last word of each error. The first boom stands for 60 failing frames, bust is
        // logged as a different message, and boom is logged again because a clean frame came
        // between.
        Assert.Equal(new[] { "boom", "bust", "boom" }, rig.Errors.Select(e => e[(e.LastIndexOf(' ') + 1)..]));
    }

    [Fact]
    public void DestroyingAComponentAloneLeavesItsObject()
    {
        var p = rig.Spawn<Probe>("p");
        EngineObject.Destroy(p);
        // The deferred destroy holds for a component too: it is still found until the step.
        Assert.NotNull(p.SceneObject.GetComponent<Probe>());
        rig.Step();
        Assert.Null(p.SceneObject.GetComponent<Probe>());
        Assert.True(p.SceneObject);
        Assert.Equal("p.OnDestroy", Probe.Journal[^1]);
        // A component has no name of its own here: read through the base type, it gives its
        // object's name.
        Assert.Equal("p", ((EngineObject)p.SceneObject.AddComponent<Probe>()).Name);
    }

    private sealed class Thrower : SceneBehaviour
    {
        public string? Fault = "boom";

        private void Update()
        {
            if (Fault is not null) throw new InvalidOperationException(Fault);
        }
    }
    private sealed class Ender : SceneBehaviour
    {
        public Action<Ender>? Ending;
        public int Told;

        private void OnDestroy()
        {
            Told++;
            Ending?.Invoke(this);
        }
    }

    // A component destroyed alone whose destroy callback destroys it again, its object or its object's parent: the
    // object's destruction told it a second time, and destroying itself again recursed until the process died.
    [Theory]
    [InlineData("itself", true)]
    [InlineData("object", false)]
    [InlineData("parent", false)]
    public void AComponentDestroyedAloneIsToldOnceWhatItsDestroyCallbackDestroys(string what, bool objectStands)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var ender = child.AddComponent<Ender>();
        var sibling = child.AddComponent<Ender>();
        // Runs from OnDestroy, so this DestroyImmediate is nested inside the one below. Only ender
        // gets the callback; sibling merely counts.
        ender.Ending = e => EngineObject.DestroyImmediate(what switch { "itself" => e, "object" => e.SceneObject, _ => parent });
        EngineObject.DestroyImmediate(ender);
        Assert.Equal(1, ender.Told);
        Assert.True(EngineObject.IsMissing(ender));
        Assert.Equal(objectStands, (bool)child);
        // Sibling dies with the object or its parent and is told once; when ender destroys just
        // itself, sibling is not told at all.
        Assert.Equal(objectStands ? 0 : 1, sibling.Told);
        if (objectStands) Assert.Equal(new[] { sibling }, child.GetComponents<Ender>());
    }
}
