/*
 * Drives App, Scenes and SceneEvent and checks quit order, focus and pause delivery, and what
 * happens when a listener is removed during a raise. Probe objects write "name.event" entries to a
 * shared static journal, which the tests clear and compare with the expected order. Listeners on
 * App and Scenes are static too, so the tests that add them clean up in finally blocks.
 */
using System;
using System.Collections.Generic;
using Engine;
using Orvella.Engine.Tests.Objects;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Loop;

public class ApplicationTests : RigTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the static journal starts empty every time.
    /// </summary>
    public ApplicationTests() => Probe.Journal.Clear();

    [Fact]
    public void QuitRunsQuitCallbacksThenDestroysTheMainObjectFirst()
    {
        var first = rig.Spawn<Probe>("first");
        var main = rig.Spawn<Probe>("main");
        // The main object is spawned second, so its being destroyed first can't be an effect of
        // spawn order.
        App.MainComponent = main;
        rig.Step();
        Probe.Journal.Clear();
        App.Quit(3);
        rig.Step();
        Assert.True(rig.Host.HasQuit);
        Assert.Equal(3, App.ExitCode);
        // Six entries are taken from the first quit callback on, which leaves out what the frame
        // wrote before it. Both callbacks come before any teardown, and each object is disabled
        // before it is destroyed.
        var quitting = Probe.Journal.GetRange(Probe.Journal.IndexOf("first.OnApplicationQuit"), 6);
        Assert.Equal(new List<string>
        {
            "first.OnApplicationQuit", "main.OnApplicationQuit",
            "main.OnDisable", "main.OnDestroy", "first.OnDisable", "first.OnDestroy",
        }, quitting);
        // The reference isn't null; a destroyed object converts to false.
        Assert.False(first);
    }

    [Fact]
    public void FocusAndPauseReachLiveBehaviours()
    {
        rig.Spawn<Probe>("p");
        var off = rig.Spawn<Probe>("off");
        off.Enabled = false;
        // Cleared after disabling, so only focus and pause entries count. The disabled probe must
        // add none, and the repeated SetFocus(false) changes nothing and so adds none either.
        Probe.Journal.Clear();
        App.SetFocus(false);
        App.SetFocus(false);
        App.SetPaused(true);
        Assert.Equal(new[] { "p.Focus:False", "p.Pause:True" }, Probe.Journal);
        Assert.False(App.IsFocused);
    }

    // Each walk called every listener the event held when it began, so one taken off by an earlier listener of
    // the same raise (a closing panel's) still ran on what was gone. Both forms of the walk, one and two arguments.
    [Fact]
    public void AListenerTakenOffByAnEarlierOneOfTheSameRaiseIsNotCalled()
    {
        var heard = new List<string>();
        Action<bool> second = _ => heard.Add("focus second");
        Action<bool> first = _ =>
        {
            heard.Add("focus first");
            App.FocusChanged -= second;
        };
        Action<Scene, SceneLoadMode> later = (_, _) => heard.Add("loaded second");
        Action<Scene, SceneLoadMode> earlier = (_, _) =>
        {
            heard.Add("loaded first");
            Scenes.Loaded -= later;
        };
        App.FocusChanged += first;
        App.FocusChanged += second;
        Scenes.Loaded += earlier;
        Scenes.Loaded += later;
        try
        {
            App.SetFocus(false);
            Scenes.NotifyLoaded(Scenes.Active, SceneLoadMode.Single);
            Assert.Equal(new[] { "focus first", "loaded first" }, heard);
        }
        finally
        {
            App.FocusChanged -= first;
            Scenes.Loaded -= earlier;
        }
    }

    // A scene event walked the listeners it held when it began: one taken off by an earlier listener still ran.
    // A listener added twice runs once after one copy is taken off, in the event's walk and in the engine's own.
    [Fact]
    public void ASceneEventListenerTakenOffByAnEarlierOneIsNotCalled()
    {
        var heard = new List<string>();
        var plain = new SceneEvent();
        Action second = () => heard.Add("second");
        plain.AddListener(() =>
        {
            heard.Add("first");
            plain.RemoveListener(second);
        });
        plain.AddListener(second);
        plain.Invoke();
        Assert.Equal(new[] { "first" }, heard);

        heard.Clear();
        var withArgument = new SceneEvent<int>();
        Action<int> twice = n => heard.Add("twice " + n);
        withArgument.AddListener(twice);
        // The list is twice, remover, twice. Invoke(1) runs the first copy, then the remover drops
        // the last, which is skipped. Invoke(2) finds the first copy still ahead of the remover
        // and hears it once more. Had the first copy been dropped instead, the remover would come
        // first and "twice 2" would be missing.
        withArgument.AddListener(_ => withArgument.RemoveListener(twice));
        withArgument.AddListener(twice);
        withArgument.Invoke(1);
        withArgument.Invoke(2);
        Assert.Equal(new[] { "twice 1", "twice 2" }, heard);

        heard.Clear();
        Action<bool> doubled = _ => heard.Add("focus");
        Action<bool> remover = _ => App.FocusChanged -= doubled;
        App.FocusChanged += doubled;
        App.FocusChanged += remover;
        App.FocusChanged += doubled;
        try
        {
            App.SetFocus(false);
            Assert.Equal(new[] { "focus" }, heard);
        }
        finally
        {
            // Both listeners come off before focus is restored, so that raise doesn't reach them.
            // One copy of doubled is left after the raise, so one removal is enough.
            App.FocusChanged -= remover;
            App.FocusChanged -= doubled;
            App.SetFocus(true);
        }
    }

    /// <summary>
    /// With 0 frames there is no update at all, yet the quit callback and the destroy must still
    /// happen.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    [InlineData(0)]
    public void HeadlessRunQuitsInOrderAfterTheFrameCount(int frames)
    {
        var p = rig.Spawn<Probe>("p");
        var code = rig.Host.Run(maxFrames: frames);
        Assert.Equal(0, code);
        Assert.True(rig.Host.HasQuit);
        Assert.Equal(frames, p.Updates);
        Assert.Equal(frames, Time.FrameCount);
        Assert.Contains("p.OnApplicationQuit", Probe.Journal);
        Assert.Contains("p.OnDestroy", Probe.Journal);
    }
}
