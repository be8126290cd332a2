/*
 * Provides a clip and a track whose behaviours turn timeline notifications into lines of text, so
 * that a test can compare a whole play with a list of strings. The clips and the mixer write to
 * the log of one RecordingClip, which makes their relative order visible.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Orvella.Engine.Tests.TimelineTests;

/// <summary>A clip whose behaviour writes every notification to a shared log, with hooks to act from inside them.</summary>
public sealed class RecordingClip : PlayableAsset
{
    public List<string> Log = new();
    /// <summary>
    /// Called from inside the notification, after its line is in the log, with that same line and
    /// the playable. A handler may seek, stop or swap assets from here.
    /// </summary>
    public Action<string, Playable>? OnEvent;

    public override PlayableBehaviour CreateBehaviour(TimelineGraph graph, TimelineClip clip) => new Behaviour(this, clip.DisplayName);

    private sealed class Behaviour : PlayableBehaviour
    {
        private readonly RecordingClip owner;
        private readonly string name;

        public Behaviour(RecordingClip owner, string name)
        {
            this.owner = owner;
            this.name = name;
        }

        public override void OnGraphStart(Playable playable) => Write("graph start", playable);

        public override void OnGraphStop(Playable playable) => Write("graph stop", playable);

        public override void OnBehaviourPlay(Playable playable, FrameData info) => Write("start", playable);

        public override void OnBehaviourPause(Playable playable, FrameData info) =>
            Write("pause " + (info.EvaluationType == FrameEvaluation.Playback ? "playback" : "evaluate") + " at " + Time(playable), playable);

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData) =>
            Write("frame at " + Time(playable), playable);

        /// <summary>
        /// Keeps at most two decimals, so 0.25 stays "0.25" and 0 is "0". The invariant culture
        /// keeps the point a point on any machine.
        /// </summary>
        private static string Time(Playable p) => p.Time.ToString("0.##", CultureInfo.InvariantCulture);

        private void Write(string what, Playable playable)
        {
            owner.Log.Add(name + " " + what);
            owner.OnEvent?.Invoke(name + " " + what, playable);
        }
    }
}

/// <summary>A track with a mixer that records into the same log, to show that mixers are built first.</summary>
public sealed class MixedTrack : TrackAsset
{
    public RecordingClip? Recorder;

    /// <summary>
    /// Recorder must be set before the graph is built, as the mixer writes to it without a null
    /// check.
    /// </summary>
    public override PlayableBehaviour? CreateMixer(TimelineGraph graph) => new Mixer(Recorder!);

    /// <summary>
    /// Overrides no stop or pause, so the mixer leaves no line for them, and it does not raise
    /// OnEvent.
    /// </summary>
    private sealed class Mixer : PlayableBehaviour
    {
        private readonly RecordingClip recorder;

        public Mixer(RecordingClip recorder) => this.recorder = recorder;

        public override void OnGraphStart(Playable playable) => recorder.Log.Add("mixer graph start");

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            // One weight per input, joined by commas; the bound object is added only when the
            // track has one.
            var weights = string.Join(",", System.Linq.Enumerable.Select(playable.Inputs, p => p.Weight.ToString(CultureInfo.InvariantCulture)));
            recorder.Log.Add("mixer frame " + weights + (playerData is null ? string.Empty : " on " + playerData));
        }
    }
}
