using System;

namespace Engine.Animation;

public sealed partial class Animator
{
    private void PlayInLayer(LayerPlayback l, AnimatorState state, float timeSeconds, bool fromStart)
    {
        var old = l.Current.State;
        var oldNext = l.Next.State;
        var oldNextPlay = oldNext is null ? default : InfoOf(l, l.Next);
        var oldPlay = InfoOf(l, l.Current);
        l.EndFade();
        l.Current.Start(state, timeSeconds, fromStart);
        if (fromStart) AnimationSystem.NotePendingStart(this);
        if (oldNext is not null && !ReferenceEquals(oldNext, state)) CallExit(l, oldNext, oldNextPlay);
        if (old is not null && !ReferenceEquals(old, state)) CallExit(l, old, oldPlay);
        if (!ReferenceEquals(old, state)) EnterState(l, state, l.Current);
    }

    private void FadeInLayer(LayerPlayback l, AnimatorState state, float duration, float offsetSeconds)
    {
        if (duration <= 0f || l.Current.State is null)
        {
            PlayInLayer(l, state, offsetSeconds, offsetSeconds == 0f);
            return;
        }
        if (l.InTransition)
        {
            if (ReferenceEquals(l.Next.State, state)) return;
            // Interrupted: the new fade starts from the pose shown now, and the state faded to so far
            // becomes the current one.
            int slots = Math.Min(l.Pose.Length, l.FrozenPose.Length);
            Array.Copy(l.Pose, l.FrozenPose, slots);
            Array.Copy(l.Driven, l.FrozenDriven, Math.Min(l.Driven.Length, l.FrozenDriven.Length));
            var left = l.Current.State!;
            var leftInfo = InfoOf(l, l.Current);
            l.Current.Start(l.Next.State!, l.Next.Time, false);
            l.Frozen = true;
            if (!ReferenceEquals(left, l.Current.State)) CallExit(l, left, leftInfo);
        }
        l.Next.Start(state, offsetSeconds, offsetSeconds == 0f);
        if (offsetSeconds == 0f) AnimationSystem.NotePendingStart(this);
        l.FadeDuration = duration;
        l.FadeElapsed = 0f;
        if (!ReferenceEquals(state, l.Current.State)) EnterState(l, state, l.Next);
    }

    private void Advance(LayerPlayback l, float dt)
    {
        var state = l.Current.State;
        if (state is null) return;
        float prevNorm = l.Current.Time / LengthOf(state);
        AdvancePlay(l, l.Current, dt);
        if (!ReferenceEquals(l.Current.State, state) || IsDestroyed) return;
        if (l.InTransition)
        {
            var next = l.Next.State;
            AdvancePlay(l, l.Next, dt);
            if (!ReferenceEquals(l.Next.State, next) || IsDestroyed) return;
            l.FadeElapsed += Math.Abs(dt);
            if (l.FadeElapsed >= l.FadeDuration) FinishFade(l);
        }
        else
        {
            CheckTransitions(l, state, prevNorm, l.Current.Time / LengthOf(state));
        }
        UpdateBehaviours(l, l.Current);
        if (l.InTransition) UpdateBehaviours(l, l.Next);
    }

    private void FinishFade(LayerPlayback l)
    {
        var old = l.Current.State!;
        var oldInfo = InfoOf(l, l.Current);
        var next = l.Next.State!;
        l.Current.Start(next, l.Next.Time, false);
        l.EndFade();
        if (!ReferenceEquals(old, next)) CallExit(l, old, oldInfo);
    }

    private void AdvancePlay(LayerPlayback l, StatePlay play, float dt)
    {
        var state = play.State!;
        float prev = play.Time;
        play.Time += dt * state.speed;
        // A state's speed is an open field: an endless one (or a step past the largest float) would leave the state's
        // time endless for good, its clip held at no pose whatever speed came after. Such a step is no step.
        if (!float.IsFinite(play.Time)) play.Time = prev;
        bool inclusive = play.FireStartEvents;
        play.FireStartEvents = false;
        if (!FireEvents || (play.Time == prev && !inclusive)) return;
        var clip = controller?.ClipFor(state);
        if (clip is null || clip.EventsView.Length == 0 || play.Time < prev) return;
        FireClipEvents(l, play, clip, state.Loops(clip), prev, play.Time, inclusive);
    }

    /// <summary>
    /// Events between two state times: every pass of a looping clip, and those at the end of one that stops. The
    /// events due are those of the clip when the step began, even if a receiver edits the list; but once a receiver
    /// plays another state (or this one again), the rest of this clip's events in the step are not sent.
    /// </summary>
    private void FireClipEvents(LayerPlayback l, StatePlay play, AnimationClip clip, bool loop, float from, float to, bool inclusive)
    {
        var events = clip.EventsView;
        int pass = play.Starts;
        float len = clip.Length;
        if (!loop || len <= 0f)
        {
            foreach (var e in events)
            {
                float t = len > 0f ? Math.Min(e.time, len) : e.time;
                if ((inclusive ? t >= from : t > from) && t <= to) Dispatch(l, play, clip, e);
                if (IsDestroyed || play.Starts != pass) return;
            }
            return;
        }
        // Passes counted in doubles and walked by a bounded count: a state fast enough to pass the largest
        // integer's worth of loops would otherwise wrap its counter round below the last and never finish.
        double first = Math.Floor((double)from / len), last = Math.Floor((double)to / len);
        if (!(last - first <= 64)) first = last - 64;
        for (int n = 0; first + n <= last && n <= 64; n++)
        {
            double k = first + n;
            foreach (var e in events)
            {
                float t = e.time + (float)k * len;
                if ((inclusive ? t >= from : t > from) && t <= to) Dispatch(l, play, clip, e);
                if (IsDestroyed || play.Starts != pass) return;
            }
        }
    }

    private void Dispatch(LayerPlayback l, StatePlay play, AnimationClip clip, AnimationEvent e)
    {
        e.Clip = clip;
        e.StateInfo = InfoOf(l, play);
        ClipEventDispatcher.Send(SceneObject, e);
    }

    private void CheckTransitions(LayerPlayback l, AnimatorState state, float prevNorm, float norm)
    {
        bool loop = state.Loops(controller?.ClipFor(state));
        foreach (var t in state.transitions)
        {
            if (!t.hasExitTime && t.conditions.Count == 0) continue;
            if (t.hasExitTime && !ExitReached(prevNorm, norm, t.exitTime, loop)) continue;
            if (!ConditionsHold(t)) continue;
            var target = l.Layer.FindState(t.destination);
            if (target is null)
            {
                // A transition whose conditions keep holding is checked in every frame: said once per controller.
                if (_toldMissingDestinations.Add(t))
                    Log.Warning("Animator on " + SceneObjectName + ": transition from " + state.name + " to missing state " + t.destination + ".");
                continue;
            }
            FadeInLayer(l, target, t.duration, 0f);
            return;
        }
    }

    private static bool ExitReached(float prev, float now, float exitTime, bool loop)
    {
        if (!loop || exitTime >= 1f) return now >= exitTime;
        return MathF.Floor(now - exitTime) > MathF.Floor(prev - exitTime) || (prev < exitTime && now >= exitTime);
    }

    private bool ConditionsHold(StateTransition t)
    {
        foreach (var c in t.conditions)
        {
            int v = GetInteger(c.parameter);
            bool ok = c.mode switch
            {
                ConditionMode.Equals => v == c.threshold,
                ConditionMode.NotEqual => v != c.threshold,
                ConditionMode.Greater => v > c.threshold,
                _ => v < c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private StateBehaviour[] BehavioursOf(AnimatorState state)
    {
        if (state.behaviours.Count == 0) return Array.Empty<StateBehaviour>();
        if (!_behaviours.TryGetValue(state, out var list))
        {
            list = state.behaviours.ConvertAll(b => b.CopyForAnimator()).ToArray();
            _behaviours[state] = list;
        }
        return list;
    }

    private void EnterState(LayerPlayback l, AnimatorState state, StatePlay play)
    {
        var list = BehavioursOf(state);
        if (list.Length == 0) return;
        // A state's enter may play another whose enter plays it back: entered at once, the two nested without end,
        // and the stack ran out and took the game down, as controllers handing each other over did.
        if (_entering >= MaxNestedHandOvers)
        {
            throw new InvalidOperationException("Animator on " + SceneObject.Name + ": the state " + state.name
                + " is entered from its own states' callbacks " + MaxNestedHandOvers.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " times within one play, which never ends; it plays on without its callbacks");
        }
        var info = InfoOf(l, play);
        _entering++;
        try
        {
            foreach (var b in list)
            {
                try
                {
                    b.OnStateEnter(this, info, l.Index);
                }
                catch (Exception e)
                {
                    Log.Exception(e, b.GetType().Name + ".OnStateEnter");
                }
            }
        }
        finally
        {
            _entering--;
        }
    }

    private int _entering;

    private void ExitState(LayerPlayback l, AnimatorState state, StatePlay play) => CallExit(l, state, InfoOf(l, play));

    private void CallExit(LayerPlayback l, AnimatorState state, AnimatorStateInfo info)
    {
        foreach (var b in BehavioursOf(state))
        {
            try
            {
                b.OnStateExit(this, info, l.Index);
            }
            catch (Exception e)
            {
                Log.Exception(e, b.GetType().Name + ".OnStateExit");
            }
        }
    }

    private void InterruptStates(LayerPlayback l)
    {
        foreach (var play in new[] { l.Current, l.Next })
        {
            if (play.State is not { } s || s.behaviours.Count == 0) continue;
            var info = InfoOf(l, play);
            foreach (var b in BehavioursOf(s))
            {
                try
                {
                    b.OnStateInterrupted(this, info, l.Index);
                }
                catch (Exception e)
                {
                    Log.Exception(e, b.GetType().Name + ".OnStateInterrupted");
                }
            }
        }
    }

    private void UpdateBehaviours(LayerPlayback l, StatePlay play)
    {
        if (play.State is not { } s || s.behaviours.Count == 0) return;
        var list = BehavioursOf(s);
        var info = InfoOf(l, play);
        foreach (var b in list)
        {
            try
            {
                b.OnStateUpdate(this, info, l.Index);
                _failingStateUpdates?.RanThrough(b);
            }
            catch (Exception e)
            {
                // Called in every frame the state plays: failing alike in each, it is logged once.
                if ((_failingStateUpdates ??= new()).IsNew(b, e))
                    Log.Exception(e, b.GetType().Name + ".OnStateUpdate in " + s.name + " on " + SceneObjectName);
            }
        }
    }
}
