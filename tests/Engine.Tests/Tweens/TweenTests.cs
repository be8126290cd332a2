using System;
using System.Collections.Generic;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.TweenTests;

public class TweenTests : RigTest
{
    private readonly List<string> log = new();
    private float value;

    public TweenTests()
        : base(frameRate: 10)
    {
    }

    private ValueTween<float> Value(float to, float duration) => Tweens.To(() => value, v => value = v, to, duration);

    // A tween looping for good summed its time in a float: four days in, each 60 Hz frame counted nearly twice.
    [Fact]
    public void ALoopThatRunsForDaysKeepsItsPace()
    {
        Value(4f, 4f).SetEase(Ease.Linear).SetLoops(-1).SetIgnoreTimeScale();
        rig.Step();
        rig.Clock.Advance(4 * 24 * 3600 - 0.1);
        rig.Host.Step();
        var from = value;
        for (var i = 0; i < 60; i++)
        {
            rig.Clock.Advance(1.0 / 60);
            rig.Host.Step();
        }
        Assert.Equal(1f, value - from, 2);
    }

    // A loop far shorter than a frame told every loop it passed: one of 1e-30 s that loops for good told two
    // thousand million in its first frame, which took minutes with a script's callback.
    [Fact]
    public void ALoopFarShorterThanAFrameTellsOnlyTheLastFewStepsOfEachFrame()
    {
        var steps = 0;
        var t = Value(1f, 1e-30f).SetLoops(-1);
        t.OnStepComplete = () => steps++;
        rig.Step(3);
        Assert.InRange(steps, 1, 3 * 64);
        Assert.True(t.IsActive);
    }

    // Past the largest int's worth of loops, the count stood still while the time went on: the fraction within the
    // loop grew without end and the value went far past its end, then to infinity. A loop of 1e-30 s gets there in
    // its first frame, one of a millisecond in a month; its steps stopped being told too.
    [Theory]
    [InlineData(1e-30, 0.0)]
    [InlineData(1e-3, 30 * 24 * 3600.0)]
    public void ALoopPastTheLargestIntsWorthOfLoopsStaysWithinItsRange(double duration, double runFor)
    {
        var steps = 0;
        var t = Value(1f, (float)duration).SetEase(Ease.Linear).SetLoops(-1).SetIgnoreTimeScale();
        t.OnStepComplete = () => steps++;
        rig.Step();
        rig.Clock.Advance(runFor);
        rig.Host.Step();
        for (var i = 0; i < 3; i++)
        {
            steps = 0;
            rig.Step();
            Assert.InRange(value, 0f, 1f);
            Assert.InRange(steps, 1, 64);
        }
    }

    [Fact]
    public void ValuesFollowQuadraticOutByDefaultAndNothingCompletesInTheCreatingCall()
    {
        var t = Value(10f, 1f);
        var instant = Value(5f, 0f);
        instant.OnComplete += () => log.Add("instant complete");
        Assert.Empty(log);
        Assert.Equal(0f, value);
        rig.StepSeconds(0.5);
        Assert.Contains("instant complete", log);
        Assert.Equal(10f * (1f - 0.25f), value, 3);
        rig.StepSeconds(0.6);
        Assert.Equal(10f, value);
        Assert.True(t.IsComplete);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(1, 0.5f, 5f)]
    [InlineData(5, 0.5f, 2.5f)]
    [InlineData(999, 0.5f, 7.5f)]
    [InlineData(33, 0.5f, 8.536f)] // the in-flash, not the default
    public void EaseByNumberWithUnknownNumbersFallingBackToTheDefault(int ease, double at, float expected)
    {
        Value(10f, 1f).SetEase(ease);
        rig.StepSeconds(at);
        Assert.Equal(expected, value, 3);
        // The fallback is said: a script's mistyped number played with another easing without a word.
        var told = 0;
        foreach (var l in rig.Logs)
        {
            if (l.Kind == LogKind.Warning && l.Text.Contains("Tween.SetEase: " + ease + " is no easing kind; eased by the default, OutQuad", StringComparison.Ordinal)) told++;
        }
        Assert.Equal(Enum.IsDefined(typeof(Ease), ease) ? 0 : 1, told);
    }

    [Theory]
    [InlineData(Ease.Flash)]
    [InlineData(Ease.InFlash)]
    [InlineData(Ease.OutFlash)]
    [InlineData(Ease.InOutFlash)]
    public void FlashesBlinkThreeTimesAndLandOnTheEnd(Ease ease)
    {
        int blinks = 0;
        bool high = false;
        for (int i = 0; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            Assert.InRange(v, 0f, 1f);
            if (!high && v > 0.95f) blinks++;
            high = v > 0.95f || (high && v > 0.05f);
        }
        Assert.Equal(3, blinks);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void EaseByCurve()
    {
        Value(10f, 1f).SetEase(new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 1f)));
        rig.StepSeconds(0.5);
        Assert.Equal(10f, value, 3);
    }

    [Fact]
    public void KillCallbackRunsOnceAfterCompleteAndSynchronouslyInAKill()
    {
        var a = Value(1f, 0.2f);
        a.OnComplete += () => log.Add("a complete");
        a.OnKill += () => log.Add("a kill");
        var b = Value(1f, 5f);
        b.OnComplete += () => log.Add("b complete");
        b.OnKill += () => log.Add("b kill");
        rig.StepSeconds(0.3);
        Assert.Equal(new[] { "a complete", "a kill" }, log);
        b.Kill();
        Assert.Equal(new[] { "a complete", "a kill", "b kill" }, log);
        b.Kill();
        b.Kill(complete: true);
        a.Kill();
        Assert.Equal(3, log.Count);

        var c = Value(7f, 5f);
        c.OnComplete += () => log.Add("c complete");
        c.OnKill += () => log.Add("c kill");
        c.Complete();
        Assert.Equal(7f, value);
        Assert.Equal(new[] { "c complete", "c kill" }, log.GetRange(3, 2));
    }

    // A handler that takes another off the same callback ("the first to hear it tells the rest to stop listening")
    // left the one taken off to run in that same call: the walk went by the handlers there when it began. One added
    // on the way is heard from the next call on.
    [Theory]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("step")]
    [InlineData("complete")]
    [InlineData("kill")]
    public void AHandlerTakenOffByAnEarlierOneOfTheSameCallIsNotCalled(string which)
    {
        var t = Value(1f, 0.2f).SetLoops(2);
        var heard = new List<string>();
        Action late = () => heard.Add("late");
        Action added = () => heard.Add("added");
        Callback(t, which) += () =>
        {
            heard.Add("first");
            Callback(t, which) -= late;
            Callback(t, which) += added;
        };
        Callback(t, which) += late;
        rig.StepSeconds(1);
        Assert.False(t.IsActive);
        Assert.DoesNotContain("late", heard);
        Assert.Equal("first", heard[0]);
        if (which is "update") Assert.Equal("added", heard[2]);
    }

    private static ref Action? Callback(Tween t, string which)
    {
        switch (which)
        {
            case "start": return ref t.OnStart;
            case "update": return ref t.OnUpdate;
            case "step": return ref t.OnStepComplete;
            case "complete": return ref t.OnComplete;
            default: return ref t.OnKill;
        }
    }

    [Fact]
    public void AKillCallbackMayStartAnotherTween()
    {
        var first = Value(1f, 0.1f);
        first.OnKill += () => Value(2f, 0.1f).OnKill += () => log.Add("second done");
        rig.StepSeconds(0.5);
        Assert.Equal(2f, value);
        Assert.Equal(new[] { "second done" }, log);
    }

    // A setter that fails as a kill jumps it to its end raised out of the kill: the tween lived on with no kill
    // callback until a later frame, and a kill of all a target's tweens stopped at it, leaving the rest running;
    // one whose start failed was still driven to its end.
    [Fact]
    public void AKillToTheEndWhoseSetterFailsStillEndsThatTweenAndTheOthersOfItsTarget()
    {
        var o = new SceneObject("o");
        var failing = Tweens.To(() => value, v =>
        {
            if (v > 0.9f) throw new InvalidOperationException("no such value");
            value = v;
        }, 1f, 1f).SetTarget(o);
        failing.OnKill += () => log.Add("failing kill");
        var other = o.Transform.TweenMove(new Vector3(3f, 0f, 0f), 1f).SetTarget(o);
        other.OnKill += () => log.Add("other kill");
        rig.Step();
        Assert.Equal(2, Tweens.Kill(o, complete: true));
        Assert.Equal(new[] { "failing kill", "other kill" }, log);
        Assert.False(failing.IsActive);
        Assert.Equal(3f, o.Transform.Position.x);
        Assert.Single(rig.Errors);

        // One whose start fails (its getter) is over there: it writes nothing on the way out.
        var written = false;
        var unstarted = Tweens.To(() => throw new InvalidOperationException("no start"), _ => written = true, 1f, 1f);
        unstarted.Kill(complete: true);
        Assert.False(written);
        Assert.False(unstarted.IsActive);

        // Nor when its sequence drives it: the piece is over, and the sequence's other pieces go on.
        var piece = Tweens.To(() => throw new InvalidOperationException("no start"), _ => written = true, 1f, 1f);
        piece.OnUpdate += () => log.Add("piece update after its end");
        var joined = 0f;
        Tweens.Sequence().Append(piece).Join(Tweens.To(() => joined, v => joined = v, 4f, 1f).SetEase(Ease.Linear));
        rig.StepSeconds(0.5);
        Assert.False(written);
        Assert.False(piece.IsActive);
        Assert.DoesNotContain("piece update after its end", log);
        Assert.Equal(2f, joined, 3);
    }

    [Fact]
    public void ADestroyedTargetEndsItsTweenQuietly()
    {
        var o = new SceneObject("moving");
        var t = o.Transform.TweenMove(new Vector3(10f, 0f, 0f), 1f);
        t.OnKill += () => log.Add("kill");
        rig.StepSeconds(0.2);
        EngineObject.Destroy(o);
        rig.StepSeconds(1.0);
        Assert.False(t.IsActive);
        Assert.False(t.IsComplete);
        Assert.Equal(new[] { "kill" }, log);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void DelayLoopsAndYoyo()
    {
        Value(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(3, LoopType.Yoyo).OnStepComplete += () => log.Add("loop");
        rig.StepSeconds(0.5);
        Assert.Equal(0f, value);
        rig.StepSeconds(1.5);
        Assert.Equal(5f, value, 3);
        Assert.Single(log);
        rig.StepSeconds(1.6);
        Assert.Equal(10f, value, 3);
        Assert.Equal(3, log.Count);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    // A duration or delay a script computed as 0/0 is no number, and one as long as a float holds has all but no
    // end: the tween ends at once (no number) or holds its start (the longest), and never writes NaN into what it
    // drives. An endless one (x/0) is refused where it is made.
    [Theory]
    [InlineData(float.NaN, 0f, true)]
    [InlineData(1f, float.NaN, true)]
    [InlineData(float.MaxValue, 0f, false)]
    [InlineData(-1f, float.NaN, true)]
    public void ADurationOrDelayThatIsNoNumberNeverWritesNaN(float duration, float delay, bool ends)
    {
        value = 2f;
        var t = Value(10f, duration).SetDelay(delay).SetEase(Ease.Linear);
        t.OnComplete += () => log.Add("complete");
        rig.StepSeconds(1.5);
        Assert.False(float.IsNaN(value), "the tween wrote NaN");
        Assert.Equal(ends ? 10f : 2f, value, 3);
        Assert.Equal(ends ? new[] { "complete" } : Array.Empty<string>(), log);
    }

    [Fact]
    public void SpeedBasedAndUnscaled()
    {
        var o = new SceneObject("o");
        o.Transform.TweenMove(new Vector3(4f, 0f, 0f), 2f).SetSpeedBased().SetEase(Ease.Linear);
        Time.TimeScale = 0f;
        Value(1f, 1f).SetIgnoreTimeScale().SetEase(Ease.Linear);
        rig.StepSeconds(1.0);
        Assert.Equal(0f, o.Transform.Position.x);
        Assert.Equal(1f, value, 3);
        Time.TimeScale = 1f;
        rig.StepSeconds(1.0);
        Assert.Equal(2f, o.Transform.Position.x, 3);
        rig.StepSeconds(1.0);
        Assert.Equal(4f, o.Transform.Position.x, 3);
    }

    [Fact]
    public void SequencesAppendJoinAndCallBack()
    {
        var o = new SceneObject("o");
        var s = Tweens.Sequence()
            .Append(o.Transform.TweenMove(new Vector3(1f, 0f, 0f), 1f).SetEase(Ease.Linear))
            .Join(Value(5f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("halfway"))
            .Append(o.Transform.TweenMove(new Vector3(1f, 2f, 0f), 1f).SetEase(Ease.Linear));
        s.OnKill += () => log.Add("sequence kill");
        Assert.Equal(2f, s.Duration);
        rig.StepSeconds(0.5);
        Assert.Equal(0.5f, o.Transform.Position.x, 3);
        Assert.Equal(2.5f, value, 3);
        rig.StepSeconds(1.0);
        Assert.True(o.Transform.Position == new Vector3(1f, 1f, 0f));
        Assert.Equal(new[] { "halfway" }, log);
        rig.StepSeconds(0.6);
        Assert.True(o.Transform.Position == new Vector3(1f, 2f, 0f));
        Assert.Equal(new[] { "halfway", "sequence kill" }, log);
    }

    // A place a script computed as 0/0 made the sequence's length NaN: it never completed, nor called back, and
    // stayed running for good. A callback placed before the start was passed by and never called.
    [Fact]
    public void ASequencePlaceOfNoNumberOrBeforeTheStartIsTheStart()
    {
        foreach (var place in new Func<Sequence, Sequence>[]
        {
            s => s.InsertCallback(float.NaN, () => log.Add("called")),
            s => s.InsertCallback(-5f, () => log.Add("called")),
            s => s.Insert(float.NaN, Tweens.Delay(0.5f, () => log.Add("called"))),
        })
        {
            log.Clear();
            var s = place(Tweens.Sequence());
            s.OnComplete += () => log.Add("complete");
            rig.StepSeconds(1.0);
            Assert.Equal(new[] { "called", "complete" }, log);
            Assert.Equal(0, Tweens.ActiveCount);
        }
    }

    // Two ends each a float can hold, far apart on either side of zero: their difference overflowed, and the tween
    // wrote NaN at its start (zero times infinity) and an infinity on its way.
    [Fact]
    public void ATweenBetweenFarEndsOfEitherSignStaysInTheNumbers()
    {
        value = -3e38f;
        Value(3e38f, 2f).SetEase(Ease.Linear);
        var at = new Vector3(-3e38f, 0f, 3e38f);
        Tweens.To(() => at, v => at = v, new Vector3(3e38f, 0f, -3e38f), 2f).SetEase(Ease.Linear);
        var seen = new List<(float, Vector3)>();
        for (var i = 0; i < 4; i++)
        {
            rig.StepSeconds(0.5);
            seen.Add((value, at));
        }
        Assert.All(seen, s => Assert.True(float.IsFinite(s.Item1) && float.IsFinite(s.Item2.x) && float.IsFinite(s.Item2.z), "went to " + s));
        Assert.InRange(seen[1].Item1, -1e37f, 1e37f);
        Assert.Equal((3e38f, new Vector3(3e38f, 0f, -3e38f)), seen[^1]);
    }

    // A piece whose completion kills its sequence ended it, yet the sequence's callback due at the same moment
    // still ran; a callback that appended to its own sequence changed the list under the walk, which failed and
    // ended the whole sequence with a collection error; and a piece appended by a kill callback as the sequence
    // ended, with every piece after it, never heard its end.
    [Fact]
    public void ASequenceKilledOrExtendedFromItsOwnCallbacksDoesWhatTheyAsked()
    {
        var killed = Tweens.Sequence();
        var first = Value(1f, 1f);
        first.OnComplete += () => killed.Kill();
        killed.Append(first).AppendCallback(() => log.Add("after a kill"));
        killed.OnKill += () => log.Add("killed");
        var late = Value(2f, 5f);
        late.OnKill += () => log.Add("late piece ended");
        var second = Value(3f, 5f);
        second.OnKill += () => killed.Append(late);
        killed.Join(second);

        var grown = Tweens.Sequence();
        grown.Append(Tweens.Delay(0.5f)).AppendCallback(() =>
        {
            log.Add("first step");
            grown.AppendCallback(() => log.Add("added step"));
        });
        rig.StepSeconds(1.5);
        Assert.Equal(new[] { "first step", "added step", "late piece ended", "killed" }, log);
        Assert.False(grown.IsActive);
        Assert.True(grown.IsComplete);
        Assert.Empty(rig.Errors);
    }

    // A callback that appends itself again at the sequence's end, an instant piece whose completion appends another
    // like it, or a piece whose end appends another like it as the sequence is killed: each is due at once, every time,
    // and the walk that reaches what is appended in the same step ran on until the process ran out of memory. The
    // chain is cut, said once, and the sequence still ends.
    [Theory]
    [InlineData("callback")]
    [InlineData("instant piece")]
    [InlineData("kill")]
    public void ASequenceThatKeepsAppendingToItselfIsStoppedAndEnds(string how)
    {
        var looping = Tweens.Sequence();
        var fired = 0;
        Action? again = null;
        void AppendPiece()
        {
            var piece = Value(1f, how == "kill" ? 5f : 0f);
            if (how == "kill") piece.OnKill += again!;
            else piece.OnComplete += again!;
            looping.Append(piece);
        }
        again = () =>
        {
            fired++;
            if (how == "callback") looping.AppendCallback(again!);
            else AppendPiece();
        };
        var first = Value(1f, 0.5f);
        if (how == "instant piece") first.OnComplete += again;
        if (how == "kill") first.OnKill += again;
        looping.Append(first);
        if (how == "callback") looping.AppendCallback(again);
        looping.OnKill += () => log.Add("ended");
        // Pieces whose end appends more keep growing the sequence: it ends by a kill.
        if (how == "kill")
        {
            rig.StepSeconds(0.2);
            looping.Kill();
        }
        rig.StepSeconds(1.5);
        Assert.InRange(fired, 2, 10000);
        Assert.Equal(new[] { "ended" }, log);
        Assert.Single(rig.Errors, e => e.Contains("keep appending", StringComparison.Ordinal));
    }

    // Completing a tween from its own update handler, or a sequence from its own callback, walks it to its end, where
    // that handler runs again and asked for the same end: the walk went round until the stack ran out and the
    // process died with it.
    [Fact]
    public void ATweenOrSequenceCompletedFromItsOwnCallbacksEndsOnce()
    {
        var t = Value(10f, 1f);
        t.OnUpdate += () =>
        {
            if (value > 2f) t.Complete();
        };
        t.OnComplete += () => log.Add("tween complete");
        t.OnKill += () => log.Add("tween kill");

        float piece = 0f;
        var s = Tweens.Sequence();
        s.Append(Tweens.Delay(0.5f)).AppendCallback(() =>
        {
            log.Add("sequence callback");
            s.Complete();
        }).Append(Tweens.To(() => piece, v => piece = v, 3f, 1f)).AppendCallback(() => log.Add("last callback"));
        s.OnComplete += () => log.Add("sequence complete");
        rig.StepSeconds(1.0);
        Assert.Equal(new[] { "tween complete", "tween kill", "sequence callback", "last callback", "sequence complete" }, log);
        Assert.Equal(10f, value);
        Assert.Equal(3f, piece);
        Assert.Empty(rig.Errors);
    }

    // A step whose end plays the next step on the same target (a chain) made a tween that the same kill of the
    // target's tweens then reached and ended, whose end made the next: the kill never returned. Only the tweens
    // there when it was asked for are ended; the one their end makes runs.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KillingATargetsTweensEndsThoseItHadAndNotTheOnesTheirEndsMake(bool complete)
    {
        var o = new SceneObject("o");
        var made = 0;
        Tween? last = null;
        void Next()
        {
            if (++made > 100) return;
            last = o.Transform.TweenMove(new Vector3(made, 0f, 0f), 1f);
            if (complete) last.OnComplete += Next;
            else last.OnKill += Next;
        }
        Next();
        Assert.Equal(1, Tweens.Kill(o.Transform, complete));
        Assert.Equal(2, made);
        Assert.True(last!.IsActive);
        Assert.Equal(complete ? 1f : 0f, o.Transform.Position.x);
    }

    // A sequence put inside itself, directly or through one of its pieces, drove itself at its first step until the
    // stack ran out and the process went with it: it is refused where it is put, and both still run.
    [Fact]
    public void ASequenceCannotBePutInsideItself()
    {
        var outer = Tweens.Sequence();
        var inner = Tweens.Sequence();
        outer.Append(inner.Append(Value(2f, 1f)));
        Assert.Throws<InvalidOperationException>(() => outer.Append(outer));
        Assert.Throws<InvalidOperationException>(() => inner.Append(outer));
        rig.StepSeconds(1.2);
        Assert.Equal(2f, value);
        Assert.True(outer.IsComplete);
    }

    [Fact]
    public void ShakesReturnHomeAndPathsPassTheirWaypoints()
    {
        var o = new SceneObject("o");
        o.Transform.LocalPosition = new Vector3(1f, 1f, 1f);
        o.Transform.TweenShakePosition(1f, 0.5f);
        rig.StepSeconds(0.3);
        Assert.True(o.Transform.LocalPosition != new Vector3(1f, 1f, 1f));
        Assert.True((o.Transform.LocalPosition - new Vector3(1f, 1f, 1f)).Magnitude <= 0.5f * 1.8f);
        rig.StepSeconds(1.0);
        Assert.True(o.Transform.LocalPosition == new Vector3(1f, 1f, 1f));

        var p = new SceneObject("p");
        var seen = new List<Vector3>();
        p.Transform.TweenPath(new[] { new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f) }, 2f).SetEase(Ease.Linear).OnUpdate += () => seen.Add(p.Transform.Position);
        rig.StepSeconds(1.0);
        Assert.True(p.Transform.Position == new Vector3(1f, 0f, 0f));
        rig.StepSeconds(1.1);
        Assert.True(p.Transform.Position == new Vector3(1f, 1f, 0f));
    }

    // Waypoints far apart, each a plain float: a sixteenth of a segment squared overflowed a float, and the point went
    // to NaN along the way.
    [Fact]
    public void APathBetweenFarWaypointsStaysInTheNumbers()
    {
        var at = Vector3.Zero;
        Tweens.Path(() => at, v => at = v, new[] { new Vector3(1e22f, 0f, 0f), new Vector3(1e22f, 1e22f, 0f) }, 2f).SetEase(Ease.Linear);
        rig.StepSeconds(0.5);
        Assert.True(float.IsFinite(at.x) && float.IsFinite(at.y), "the point went to " + at);
        Assert.Equal(0f, at.y);
        Assert.InRange(at.x, 1e21f, 9e21f);
        rig.StepSeconds(2.0);
        Assert.True(at == new Vector3(1e22f, 1e22f, 0f), "ended at " + at);
    }

    [Fact]
    public void TypingRevealsTextAndMaterialsTweenThroughTheirProperties()
    {
        var text = string.Empty;
        Tweens.Typing(s => text = s, "héllo", 1f);
        rig.StepSeconds(0.4);
        Assert.Equal("hé", text);
        rig.StepSeconds(0.7);
        Assert.Equal("héllo", text);

        var m = new FakeMaterial();
        m.TweenColor("_Color", Color.Red, 1f).SetEase(Ease.Linear);
        m.TweenFloat("_Blend", 1f, 1f).SetEase(Ease.Linear);
        rig.StepSeconds(0.5);
        Assert.True(m.GetColor("_Color") == new Color(0.5f, 0f, 0f, 1f));
        Assert.Equal(0.5f, m.GetFloat("_Blend"), 3);
        EngineObject.DestroyImmediate(m);
        rig.StepSeconds(1.0);
        Assert.Equal(0.5f, m.GetFloat("_Blend"), 3);
    }

    private sealed class FakeMaterial : EngineObject, IMaterialProperties
    {
        private readonly Dictionary<string, Vector4> values = new();

        public float GetFloat(string name) => values.TryGetValue(name, out var v) ? v.x : 0f;
        public void SetFloat(string name, float value) => values[name] = new Vector4(value, 0f, 0f, 0f);
        public Color GetColor(string name) => values.TryGetValue(name, out var v) ? v : Color.Black;
        public void SetColor(string name, Color value) => values[name] = value;
        public Vector4 GetVector(string name) => values.TryGetValue(name, out var v) ? v : Vector4.Zero;
        public void SetVector(string name, Vector4 value) => values[name] = value;
    }
}
