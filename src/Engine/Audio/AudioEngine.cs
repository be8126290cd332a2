using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;

namespace Engine.Audio;

/// <summary>
/// The sound engine: counted banks, events posted on emitters (scene objects, or none for the global one), global
/// states, per-emitter switches, global parameters 0 to 100 and a language resolved when an event is posted. The
/// mixer runs at <see cref="FrameStage.PostLateUpdate"/> for the frame's real time (at most a second of it) and hands the result to
/// <see cref="Output"/>; without one, time and callbacks run all the same. Callbacks are delivered at that
/// stage too, never inside the post. Main thread only.
/// </summary>
public static class AudioEngine
{
    private sealed class Loaded
    {
        public required SoundBank Bank;
        public int Count;
    }

    private static readonly List<Loaded> Banks = new();
    // Uses of a bank dropped for a reload that has not come yet; an unload asked for meanwhile cancels one.
    private static readonly Dictionary<string, int> ReloadsOwed = new(StringComparer.Ordinal);
    private static readonly List<Voice> Voices = new();
    private static readonly Dictionary<string, string> StateValues = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> ParameterValues = new(StringComparer.Ordinal);
    private static ConditionalWeakTable<SceneObject, Dictionary<string, string>> switches = new();
    private static readonly Queue<(AudioCallback Callback, AudioCallbackType Type, AudioCallbackInfo Info)> Pending = new();
    private static readonly List<IAudioFileSource> Sources = new();
    private const int MaxFramesPerTick = AudioClip.SampleRate;
    private static float[] mixBuffer = new float[4096];
    private static double frameCarry;
    private static uint nextId;

    static AudioEngine()
    {
        EngineStatics.Register(Reset);
        FrameLoop.Register(FrameStage.PostLateUpdate, Tick, 100, "audio mixer and callbacks");
        Reset();
    }

    /// <summary>The device or sink that hears the mix; null mixes into nothing.</summary>
    public static IAudioOutput? Output { get; set; }

    public static string Language { get; set; } = "English";

    /// <summary>The object of the current <see cref="AudioInitializer"/>; null before one wakes.</summary>
    public static SceneObject? GlobalObject { get; internal set; }

    /// <summary>Master gain, 0 to 1 (clamped); NaN is refused, as it would silence or scramble every sound for good.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "The volume is a number from 0 to 1, not NaN.") : Math.Clamp(value, 0f, 1f);
    }

    private static float volume = 1f;

    public static int PlayingCount => Voices.Count;

    /// <summary>Adds a place to look for banks ("&lt;name&gt;.json"); the newest is asked first.</summary>
    public static void AddSource(IAudioFileSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Sources.Insert(0, source);
    }

    /// <summary>Stops looking in a place for banks (its banks already loaded stay until unloaded).</summary>
    public static bool RemoveSource(IAudioFileSource source) => Sources.Remove(source);

    /// <summary>Loads a bank or counts one more use of it; false (logged) when it can't be found or read.</summary>
    public static bool LoadBank(string name)
    {
        var held = Find(name);
        if (held is not null)
        {
            held.Count++;
            return true;
        }
        foreach (var source in Sources)
        {
            var bytes = source.Read(name + ".json");
            if (bytes is null) continue;
            try
            {
                var bank = SoundBank.Parse(name, Text.Utf8Text.Decode(bytes), source);
                foreach (var s in bank.States) StateValues.TryAdd(s.Key, s.Value);
                foreach (var p in bank.Parameters) ParameterValues.TryAdd(p.Key, p.Value);
                Banks.Add(new Loaded { Bank = bank, Count = 1 });
                return true;
            }
            catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
            {
                Log.Warning("Sound bank " + name + " can't be read: " + e.Message);
                return false;
            }
        }
        Log.Warning("Sound bank " + name + " not found");
        return false;
    }

    /// <summary>Drops one use of a bank; the last use stops its sounds. Answers whether the bank was held.</summary>
    public static bool UnloadBank(string name)
    {
        // The user's share is the one waiting to come back: it simply does not.
        if (name is not null && ReloadsOwed.TryGetValue(name, out var owed))
        {
            if (owed > 1) ReloadsOwed[name] = owed - 1;
            else ReloadsOwed.Remove(name);
            return true;
        }
        return Drop(name);
    }

    /// <summary>
    /// Drops one use of a held bank until <see cref="ReloadBank"/> brings it back; answers whether it was held. A
    /// holder that lets its bank go in between cancels the reload, so the bank does not outlive every holder.
    /// </summary>
    public static bool UnloadBankForReload(string name)
    {
        if (!Drop(name)) return false;
        ReloadsOwed[name] = ReloadsOwed.GetValueOrDefault(name) + 1;
        return true;
    }

    /// <summary>Takes back one use dropped by <see cref="UnloadBankForReload"/>, unless an unload cancelled it since.</summary>
    public static void ReloadBank(string name)
    {
        if (name is null || !ReloadsOwed.TryGetValue(name, out var owed)) return;
        if (owed > 1) ReloadsOwed[name] = owed - 1;
        else ReloadsOwed.Remove(name);
        LoadBank(name);
    }

    private static bool Drop(string? name)
    {
        var held = Find(name);
        if (held is null) return false;
        if (--held.Count > 0) return true;
        Banks.Remove(held);
        foreach (var v in Voices)
            if (v.Bank == held.Bank) Finish(v, stopped: true);
        Voices.RemoveAll(static v => v.Finished);
        return true;
    }

    public static bool IsBankLoaded(string name) => Find(name) is not null;

    /// <summary>
    /// Posts an event on an emitter (null: the global one). Returns the playing id, or 0 when no loaded bank has the
    /// event. A play event whose sound can't be had still reports its duration (0) and end, and a stop event reports its
    /// end as it is posted, so waiters are released.
    /// </summary>
    public static uint PostEvent(string eventName, SceneObject? emitter = null, AudioCallbackType flags = AudioCallbackType.None, AudioCallback? callback = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        SoundBank? bank = null;
        SoundEventDefinition? definition = null;
        for (var i = Banks.Count - 1; i >= 0 && definition is null; i--)
            if (Banks[i].Bank.Events.TryGetValue(eventName, out definition)) bank = Banks[i].Bank;
        if (definition is null || bank is null)
        {
            Log.Warning("Sound event " + eventName + " is in no loaded bank");
            return 0;
        }
        var id = ++nextId;
        var voice = new Voice { Id = id, Bank = bank, Event = definition, Emitter = emitter, Flags = flags, Callback = callback };
        switch (definition.Action)
        {
            case SoundEventAction.StopAll:
                StopAll();
                // A stop makes no sound of its own and ends as it is posted: a poster that waits for its end (the
                // mouth of a line said through it) waited for good.
                Finish(voice, stopped: false);
                return id;
            case SoundEventAction.Stop:
                foreach (var v in Voices)
                    if (v.Event.Name == definition.Target && (emitter is null || ReferenceEquals(v.Emitter, emitter))) Finish(v, stopped: true);
                Voices.RemoveAll(static v => v.Finished);
                Finish(voice, stopped: false);
                return id;
        }
        voice.Sound = Resolve(definition, emitter);
        voice.Clip = voice.Sound is null ? null : bank.Clip(voice.Sound, Language);
        Notify(voice, AudioCallbackType.Duration, false);
        if (voice.Clip is null || voice.Clip.Frames == 0) Finish(voice, stopped: false);
        else Voices.Add(voice);
        return id;
    }

    /// <summary>Stops every sound of an emitter, or every sound when it is null.</summary>
    public static void StopAll(SceneObject? emitter = null)
    {
        foreach (var v in Voices)
            if (emitter is null || ReferenceEquals(v.Emitter, emitter)) Finish(v, stopped: true);
        Voices.RemoveAll(static v => v.Finished);
    }

    public static bool IsPlaying(uint id) => Voices.Exists(v => v.Id == id);

    /// <summary>
    /// Stops one playing sound by its id, fading it to silence over <paramref name="fadeSeconds"/> (at once when 0);
    /// its end is reported as a stop when the fade is done. An id that plays nothing is ignored.
    /// </summary>
    public static void Stop(uint id, float fadeSeconds = 0f)
    {
        if (!float.IsFinite(fadeSeconds) || fadeSeconds < 0f) throw new ArgumentOutOfRangeException(nameof(fadeSeconds), "a fade lasts 0 seconds or more, not " + fadeSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var frames = (int)Math.Min(fadeSeconds * (double)AudioClip.SampleRate, MaxFramesPerTick);
        foreach (var v in Voices)
        {
            if (v.Id != id) continue;
            if (frames == 0) Finish(v, stopped: true);
            // A fade under way is only ever shortened by another stop.
            else if (v.FadeLeft == 0 || frames < v.FadeLeft)
            {
                v.FadeFrames = frames;
                v.FadeLeft = frames;
            }
        }
        Voices.RemoveAll(static v => v.Finished);
    }

    /// <summary>Sets a global state; playing sounds chosen by that group switch to the sound of the new value.</summary>
    public static void SetState(string group, string value)
    {
        ArgumentNullException.ThrowIfNull(group);
        ArgumentNullException.ThrowIfNull(value);
        if (StateValues.TryGetValue(group, out var old) && old == value) return;
        StateValues[group] = value;
        foreach (var v in Voices)
            if (v.Event.State == group) Reselect(v);
        Voices.RemoveAll(static v => v.Finished);
    }

    public static string? GetState(string group) => StateValues.TryGetValue(group, out var v) ? v : null;

    /// <summary>Sets a switch on an emitter (null: the global one); it applies to the emitter's next posts.</summary>
    public static void SetSwitch(string group, string value, SceneObject? emitter = null)
    {
        ArgumentNullException.ThrowIfNull(group);
        ArgumentNullException.ThrowIfNull(value);
        SwitchesOf(emitter)[group] = value;
    }

    public static string? GetSwitch(string group, SceneObject? emitter = null) =>
        SwitchesOf(emitter).TryGetValue(group, out var v) ? v : null;

    /// <summary>Sets a global parameter, clamped to 0..100; NaN is refused and the parameter keeps its value.</summary>
    public static void SetParameter(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Taken as 0, a value worked out as 0/0 silenced every sound the parameter drives without a word.
        if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The parameter " + name + " is a number from 0 to 100, not NaN.");
        ParameterValues[name] = Math.Clamp(value, 0f, 100f);
    }

    /// <summary>A parameter's value; 100 when never set.</summary>
    public static float GetParameter(string name) => ParameterValues.TryGetValue(name, out var v) ? v : 100f;

    /// <summary>
    /// Mixes the next frames into the output and delivers the callbacks that are due. The frame loop calls it;
    /// tests and tools may call <see cref="Mix"/> directly.
    /// </summary>
    private static void Tick()
    {
        frameCarry += Time.UnscaledDeltaTime * (double)AudioClip.SampleRate;
        var frames = (int)Math.Min(frameCarry, MaxFramesPerTick);
        // A frame that took longer (a stall, or the window minimised, which pauses the game) picks up where the
        // sound was: mixing the whole gap would hold all of it in memory at once, and nobody hears it anyway.
        frameCarry = frames == MaxFramesPerTick ? 0 : frameCarry - frames;
        if (frames > 0)
        {
            var needed = frames * AudioClip.Channels;
            if (mixBuffer.Length < needed) mixBuffer = new float[needed];
            var span = mixBuffer.AsSpan(0, needed);
            Mix(span);
            Output?.Write(span);
        }
        DeliverCallbacks();
    }

    /// <summary>Mixes interleaved stereo into the buffer (overwriting it) and advances every playing sound.</summary>
    public static void Mix(Span<float> buffer)
    {
        buffer.Clear();
        var frames = buffer.Length / AudioClip.Channels;
        foreach (var v in Voices)
        {
            if (v.Emitter is not null && v.Emitter.IsDestroyed)
            {
                Finish(v, stopped: true);
                continue;
            }
            var clip = v.Clip!;
            var gain = v.Event.Gain * Volume * (v.Event.Volume is null ? 1f : GetParameter(v.Event.Volume) / 100f);
            var source = clip.Samples;
            var written = 0;
            while (written < frames && !v.Finished)
            {
                var run = Math.Min(frames - written, clip.Frames - v.Position);
                if (v.FadeLeft > 0) run = Math.Min(run, v.FadeLeft);
                var from = v.Position * 2;
                var to = written * 2;
                if (v.FadeLeft > 0)
                {
                    for (var f = 0; f < run; f++)
                    {
                        var g = gain * (v.FadeLeft - f) / v.FadeFrames;
                        buffer[to + 2 * f] += source[from + 2 * f] * g;
                        buffer[to + 2 * f + 1] += source[from + 2 * f + 1] * g;
                    }
                    v.FadeLeft -= run;
                    if (v.FadeLeft == 0)
                    {
                        Finish(v, stopped: true);
                        break;
                    }
                }
                else
                {
                    for (var i = 0; i < run * 2; i++) buffer[to + i] += source[from + i] * gain;
                }
                written += run;
                v.Position += run;
                if (v.Position >= clip.Frames)
                {
                    if (v.Event.Loop) v.Position = 0;
                    else Finish(v, stopped: false);
                }
            }
        }
        Voices.RemoveAll(static v => v.Finished);
        // A sound file may hold NaN samples (float WAV): the device hears silence for them, not a NaN.
        for (var i = 0; i < buffer.Length; i++) buffer[i] = float.IsNaN(buffer[i]) ? 0f : Math.Clamp(buffer[i], -1f, 1f);
    }

    // Only what was due when delivery began: a callback that posts again (a sound chained on the end of another)
    // hears its own callbacks next frame, so a chain of sounds that can't be had doesn't spin here for ever.
    private static void DeliverCallbacks()
    {
        for (var due = Pending.Count; due > 0 && Pending.Count > 0; due--)
        {
            var (callback, type, info) = Pending.Dequeue();
            try
            {
                callback(type, info);
            }
            catch (Exception e)
            {
                Log.Exception(e, "sound callback of " + info.EventName);
            }
        }
    }

    private static void Reselect(Voice v)
    {
        var sound = Resolve(v.Event, v.Emitter);
        if (sound == v.Sound) return;
        var clip = sound is null ? null : v.Bank.Clip(sound, Language);
        if (clip is null || clip.Frames == 0)
        {
            Finish(v, stopped: true);
            return;
        }
        v.Sound = sound;
        v.Clip = clip;
        v.Position = 0;
    }

    private static string? Resolve(SoundEventDefinition e, SceneObject? emitter)
    {
        string? key = null;
        if (e.State is not null) key = GetState(e.State);
        else if (e.Switch is not null) key = GetSwitch(e.Switch, emitter);
        return key is not null && e.Cases.TryGetValue(key, out var chosen) ? chosen : e.Sound;
    }

    private static void Finish(Voice v, bool stopped)
    {
        if (v.Finished) return;
        v.Finished = true;
        Notify(v, AudioCallbackType.EndOfEvent, stopped);
    }

    private static void Notify(Voice v, AudioCallbackType type, bool stopped)
    {
        if (v.Callback is null || (v.Flags & type) == 0) return;
        Pending.Enqueue((v.Callback, type, new AudioCallbackInfo(v.Id, v.Event.Name, v.Emitter, v.Clip?.Length ?? 0f, stopped)));
    }

    private static Dictionary<string, string> SwitchesOf(SceneObject? emitter) =>
        emitter is null ? GlobalSwitches : switches.GetValue(emitter, static _ => new Dictionary<string, string>(StringComparer.Ordinal));

    private static readonly Dictionary<string, string> GlobalSwitches = new(StringComparer.Ordinal);

    private static Loaded? Find(string? name)
    {
        foreach (var b in Banks)
            if (b.Bank.Name == name) return b;
        return null;
    }

    private static void Reset()
    {
        Banks.Clear();
        ReloadsOwed.Clear();
        Voices.Clear();
        StateValues.Clear();
        ParameterValues.Clear();
        GlobalSwitches.Clear();
        switches = new ConditionalWeakTable<SceneObject, Dictionary<string, string>>();
        Pending.Clear();
        Sources.Clear();
        Output = null;
        GlobalObject = null;
        Language = "English";
        volume = 1f;
        frameCarry = 0;
        nextId = 0;
    }
}
