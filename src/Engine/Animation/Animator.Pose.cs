/*
 * Blends the clips the animator is playing into one pose and writes it to the bound channels.
 * Evaluate binds the clips first, then regrows the scratch arrays if the channel generation has
 * moved on, because everything after that indexes them without checking. Each layer is summed in
 * _acc, stored in its own Pose and mixed over _out in layer order, with timeline clips blended
 * last. Flags and weights are indexed by channel, while pose floats start at the channel's Slot.
 * The layers share the scratch arrays, so a layer's result must be copied out before the next one
 * is evaluated.
 */
using System;

namespace Engine.Animation;

public sealed partial class Animator
{
    private float[] _acc = Array.Empty<float>();
    private float[] _weightSum = Array.Empty<float>();
    private bool[] _touched = Array.Empty<bool>();
    private float[] _out = Array.Empty<float>();
    private bool[] _outTouched = Array.Empty<bool>();
    private bool[][] _maskAllows = Array.Empty<bool[]>();
    /// <summary>
    /// The channel generation the arrays were last sized for; BuildLayers sets it to -1 to force a
    /// regrow.
    /// </summary>
    private int _scratchGeneration = -1;
    /// <summary>
    /// Holds one curve's value at a time, so it must be used up before the next curve is evaluated.
    /// </summary>
    private readonly float[] _sample = new float[4];

    /// <summary>Blends each layer's states into its pose, layers over each other by weight and mask, and writes every bound channel.</summary>
    private void Evaluate()
    {
        _channels ??= new PoseChannels(Transform);
        // Bind every clip in play first, so the scratch arrays are sized once.
        foreach (var l in _layers)
        {
            BindClipOf(l.Current);
            if (l.InTransition) BindClipOf(l.Next);
        }
        BindTimelineClips();
        var ch = _channels;
        if (_scratchGeneration != ch.Generation) GrowScratch();
        int n = ch.Count;
        // Only the flags are cleared: _out keeps last time's floats, which are not read until a
        // channel is touched again.
        Array.Clear(_outTouched, 0, n);
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            EvaluateLayer(l);
            float w = li == 0 ? 1f : l.Weight;
            // Tested after EvaluateLayer, so Pose and Driven are brought up to date even for a
            // layer with no weight.
            if (w <= 0f) continue;
            var allows = _maskAllows[li];
            for (int c = 0; c < n; c++)
            {
                if (!l.Driven[c] || !allows[c]) continue;
                var channel = ch[c];
                int slot = channel.Slot, width = channel.Width;
                if (!_outTouched[c] || w >= 1f)
                {
                    // The first layer to reach a channel at partial weight has nothing below it,
                    // so it blends from the default: default 2, pose 10 and weight 0.25 give 4.
                    if (!_outTouched[c] && w < 1f) ch.Defaults.Slice(slot, width).CopyTo(_out.AsSpan(slot, width));
                    else
                    {
                        Array.Copy(l.Pose, slot, _out, slot, width);
                        _outTouched[c] = true;
                        continue;
                    }
                    _outTouched[c] = true;
                }
                Mix(_out.AsSpan(slot, width), l.Pose.AsSpan(slot, width), w, channel.Target == CurveTarget.Rotation);
            }
        }
        if (_timeline.Count > 0) BlendTimeline();
        var defaults = ch.Defaults;
        // Untouched channels are written too, so one that is no longer driven returns to its
        // default instead of keeping its last value.
        for (int c = 0; c < n; c++)
        {
            var channel = ch[c];
            PoseChannels.Write(channel, _outTouched[c] ? _out.AsSpan(channel.Slot, channel.Width) : defaults.Slice(channel.Slot, channel.Width));
        }
    }

    private void BindClipOf(StatePlay p)
    {
        // Called only for the binding it causes; AddState asks for the map again when it samples.
        if (p.State is { } s && controller?.ClipFor(s) is { } clip) _channels!.MapOf(clip);
    }

    private void GrowScratch()
    {
        var ch = _channels!;
        int slots = ch.SlotCount, n = ch.Count;
        Array.Resize(ref _acc, slots);
        Array.Resize(ref _out, slots);
        Array.Resize(ref _weightSum, n);
        Array.Resize(ref _touched, n);
        Array.Resize(ref _outTouched, n);
        _maskAllows = new bool[_layers.Length][];
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            l.Grow(slots, n);
            _maskAllows[li] = new bool[n];
            // Mask answers are worked out once per channel path here, leaving Evaluate a plain
            // flag test.
            for (int c = 0; c < n; c++) _maskAllows[li][c] = l.Layer.MaskAllows(ch[c].Path);
        }
        _scratchGeneration = ch.Generation;
    }

    private void EvaluateLayer(LayerPlayback l)
    {
        var ch = _channels!;
        int n = ch.Count;
        Array.Clear(_acc, 0, ch.SlotCount);
        Array.Clear(_weightSum, 0, n);
        Array.Clear(_touched, 0, n);
        float total = 0f;
        if (l.InTransition)
        {
            float f = l.FadeProgress;
            if (l.Frozen) AddFrozen(l, 1f - f);
            else AddState(l.Current, 1f - f);
            AddState(l.Next, f);
            // Stays 1 even if one side of the fade adds nothing; the shortfall is made up from
            // defaults below.
            total = 1f;
        }
        else if (l.Current.State is not null)
        {
            AddState(l.Current, 1f);
            total = 1f;
        }
        var defaults = ch.Defaults;
        for (int c = 0; c < n; c++)
        {
            l.Driven[c] = _touched[c];
            if (!_touched[c]) continue;
            var channel = ch[c];
            int slot = channel.Slot;
            // The share no state supplied goes to the default. With the fade at 0.25, a channel
            // driven only by the current state at 8, with default 4, gets 0.75 * 8 + 0.25 * 4 = 7.
            float rest = total - _weightSum[c];
            if (channel.Target == CurveTarget.Rotation)
            {
                if (rest > 1e-6f) AddAligned(_acc.AsSpan(slot, 4), defaults.Slice(slot, 4), rest);
                // A weighted sum of quaternions is generally not of unit length, so it is rescaled
                // before being stored as a rotation.
                Normalize(_acc.AsSpan(slot, 4));
            }
            else if (rest > 1e-6f)
            {
                for (int k = 0; k < channel.Width; k++) _acc[slot + k] += rest * defaults[slot + k];
            }
            Array.Copy(_acc, slot, l.Pose, slot, channel.Width);
        }
    }

    private void AddState(StatePlay p, float weight)
    {
        if (weight <= 0f || p.State is not { } state) return;
        var clip = controller?.ClipFor(state);
        if (clip is null) return;
        var map = _channels!.MapOf(clip);
        float len = clip.Length;
        float t = p.Time;
        if (len > 0f) t = state.Loops(clip) ? Mathf.Repeat(t, len) : Math.Clamp(t, 0f, len);
        // Repeat turns an exact multiple of the length into 0, which would show the first frame at
        // the end of a pass. With length 2 and time 4, the clip is sampled at 2; a state still at
        // time 0 keeps 0.
        if (state.Loops(clip) && len > 0f && t == 0f && p.Time > 0f) t = len;
        var curves = clip.Curves;
        var sample = _sample.AsSpan();
        for (int i = 0; i < curves.Count; i++)
        {
            int c = map[i];
            // A negative entry means the curve has no channel to drive.
            if (c < 0) continue;
            var channel = _channels[c];
            curves[i].Evaluate(t, sample);
            int slot = channel.Slot;
            if (channel.Target == CurveTarget.Rotation) AddAligned(_acc.AsSpan(slot, 4), sample[..4], weight);
            else
            {
                for (int k = 0; k < channel.Width; k++) _acc[slot + k] += weight * sample[k];
            }
            _weightSum[c] += weight;
            _touched[c] = true;
        }
    }

    private void AddFrozen(LayerPlayback l, float weight)
    {
        if (weight <= 0f) return;
        var ch = _channels!;
        for (int c = 0; c < ch.Count; c++)
        {
            // Channels the frozen pose did not drive add no weight, so EvaluateLayer fills their
            // share from the defaults.
            if (!l.FrozenDriven[c]) continue;
            var channel = ch[c];
            int slot = channel.Slot;
            if (channel.Target == CurveTarget.Rotation) AddAligned(_acc.AsSpan(slot, 4), l.FrozenPose.AsSpan(slot, 4), weight);
            else
            {
                for (int k = 0; k < channel.Width; k++) _acc[slot + k] += weight * l.FrozenPose[slot + k];
            }
            _weightSum[c] += weight;
            _touched[c] = true;
        }
    }

    /// <summary>Adds a weighted rotation on the same side of the sphere as what is there already.</summary>
    private static void AddAligned(Span<float> acc, ReadOnlySpan<float> q, float weight)
    {
        float dot = acc[0] * q[0] + acc[1] * q[1] + acc[2] * q[2] + acc[3] * q[3];
        // q and -q are the same rotation, but adding opposite signs cancels out: 0.5 of (0,0,0,1)
        // plus 0.5 of (0,0,0,-1) would be zero, and flipping the weight gives (0,0,0,1). An empty
        // sum has dot 0 and takes q as it is.
        if (dot < 0f) weight = -weight;
        for (int k = 0; k < 4; k++) acc[k] += weight * q[k];
    }

    private static void Normalize(Span<float> q)
    {
        float len = MathF.Sqrt(q[0] * q[0] + q[1] * q[1] + q[2] * q[2] + q[3] * q[3]);
        // A sum that has all but cancelled has no usable direction, so it becomes the identity
        // rather than being divided by almost zero.
        if (len < 1e-8f)
        {
            q[0] = q[1] = q[2] = 0f;
            q[3] = 1f;
            return;
        }
        for (int k = 0; k < 4; k++) q[k] /= len;
    }

    private static void Mix(Span<float> into, ReadOnlySpan<float> over, float w, bool rotation)
    {
        if (rotation)
        {
            // Scaling what is there first leaves its direction unchanged, so AddAligned still
            // picks the right sign for the new rotation.
            for (int k = 0; k < 4; k++) into[k] *= 1f - w;
            AddAligned(into, over, w);
            Normalize(into);
            return;
        }
        for (int k = 0; k < into.Length; k++) into[k] += (over[k] - into[k]) * w;
    }
}
