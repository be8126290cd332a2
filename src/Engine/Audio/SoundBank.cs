using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Engine.Audio;

/// <summary>What an event does when posted.</summary>
public enum SoundEventAction
{
    Play,
    Stop,
    StopAll,
}

/// <summary>
/// One event of a bank. A play event picks a sound: by the value of a global state group (<see cref="State"/>) or of
/// the emitter's switch group (<see cref="Switch"/>) through <see cref="Cases"/>, falling back to <see cref="Sound"/>.
/// Playing sounds that follow a state change with it.
/// </summary>
public sealed record SoundEventDefinition(
    string Name,
    SoundEventAction Action,
    string? Sound,
    bool Loop,
    float Gain,
    string? State,
    string? Switch,
    IReadOnlyDictionary<string, string> Cases,
    string? Volume,
    string? Target);

/// <summary>
/// A bank: a JSON file "&lt;name&gt;.json" beside its sound files (WAV or Ogg Vorbis, paths relative to the bank's
/// folder, "{language}" standing for the current language). Its fields: "sounds" (name → file), "events" (name →
/// event), "states" and "parameters" (their start values). An event is one of
/// <c>{"play": sound, "loop": bool, "gain": 0..1, "state" or "switch": group, "cases": {value: sound}, "volume": parameter}</c>,
/// <c>{"stop": event}</c> or <c>{"stopAll": true}</c>.
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);

    private SoundBank(string name, IAudioFileSource source)
    {
        Name = name;
        Source = source;
    }

    public string Name { get; }

    public IAudioFileSource Source { get; }

    public Dictionary<string, string> Sounds { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, SoundEventDefinition> Events { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> States { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, float> Parameters { get; } = new(StringComparer.Ordinal);

    public static SoundBank Parse(string name, string json, IAudioFileSource source)
    {
        var bank = new SoundBank(name, source);
        using var document = ParseJson(name, json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("bank " + name + ": not a JSON object");
        foreach (var p in Members(root, "sounds", name)) bank.Sounds[p.Name] = Text(p.Value, name, p.Name);
        foreach (var p in Members(root, "states", name)) bank.States[p.Name] = Text(p.Value, name, p.Name);
        foreach (var p in Members(root, "parameters", name))
        {
            if (p.Value.ValueKind != JsonValueKind.Number) throw new InvalidDataException("bank " + name + ": parameter " + p.Name + " is not a number");
            bank.Parameters[p.Name] = Math.Clamp(p.Value.GetSingle(), 0f, 100f);
        }
        foreach (var p in Members(root, "events", name)) bank.Events[p.Name] = ReadEvent(bank, p.Name, p.Value);
        return bank;
    }

    private static JsonDocument ParseJson(string name, string json)
    {
        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("bank " + name + ": " + global::Engine.Text.JsonFault.Describe(e, json), e);
        }
    }

    private static SoundEventDefinition ReadEvent(SoundBank bank, string name, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("bank " + bank.Name + ": event " + name + " is not an object");
        string? Str(string key) => e.TryGetProperty(key, out var v) ? Text(v, bank.Name, name + "." + key) : null;
        var cases = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var c in Members(e, "cases", bank.Name, name + ".")) cases[c.Name] = Text(c.Value, bank.Name, name + ".cases." + c.Name);
        var action = Flag(e, "stopAll", bank.Name, name) ? SoundEventAction.StopAll
            : e.TryGetProperty("stop", out _) ? SoundEventAction.Stop
            : SoundEventAction.Play;
        var definition = new SoundEventDefinition(
            name,
            action,
            Str("play"),
            Flag(e, "loop", bank.Name, name),
            Gain(e, bank.Name, name),
            Str("state"),
            Str("switch"),
            cases,
            Str("volume"),
            Str("stop"));
        foreach (var sound in cases.Values) Require(bank, name, sound);
        if (definition.Sound is not null) Require(bank, name, definition.Sound);
        return definition;
    }

    private static void Require(SoundBank bank, string eventName, string sound)
    {
        if (!bank.Sounds.ContainsKey(sound)) throw new InvalidDataException("bank " + bank.Name + ": event " + eventName + " names unknown sound " + sound);
    }

    /// <summary>The sound decoded for the given language, once; null (logged once) when its file is missing or unreadable.</summary>
    public AudioClip? Clip(string sound, string language)
    {
        if (!Sounds.TryGetValue(sound, out var file)) return null;
        var path = file.Replace("{language}", language, StringComparison.Ordinal);
        if (clips.TryGetValue(path, out var cached)) return cached;
        AudioClip? clip = null;
        try
        {
            var bytes = Source.Read(path);
            if (bytes is null) Log.Warning("Sound bank " + Name + ": missing sound file " + path);
            else clip = path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? OggCodec.Decode(path, bytes) : WavCodec.Decode(path, bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Warning("Sound bank " + Name + ": " + e.Message);
        }
        clips[path] = clip;
        return clip;
    }

    // A table given as a list or a text is refused, not read as empty: its sounds or events would be missing with
    // nothing to say that the table was there.
    private static IEnumerable<JsonProperty> Members(JsonElement element, string key, string bank, string within = "")
    {
        if (!element.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return Array.Empty<JsonProperty>();
        return v.ValueKind == JsonValueKind.Object ? v.EnumerateObject() : throw new InvalidDataException(
            string.Format(CultureInfo.InvariantCulture, "bank {0}: {1}{2} must be an object of names, not {3}", bank, within, key, Engine.Text.JsonFault.Shown(v)));
    }

    private static bool Flag(JsonElement e, string key, string bank, string eventName) =>
        !e.TryGetProperty(key, out var v) ? false
        : v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean()
        : throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "bank {0}: {1}.{2} must be true or false, not {3}", bank, eventName, key, Engine.Text.JsonFault.Shown(v)));

    // A gain outside 0 to 4 is a typo (a percentage, a sign), not a wish to be clamped to the nearest end.
    private static float Gain(JsonElement e, string bank, string eventName)
    {
        if (!e.TryGetProperty("gain", out var v)) return 1f;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var gain) && gain is >= 0f and <= 4f) return gain;
        throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "bank {0}: {1}.gain must be a number from 0 to 4, not {2}", bank, eventName, Engine.Text.JsonFault.Shown(v)));
    }

    private static string Text(JsonElement value, string bank, string what) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new InvalidDataException(
            string.Format(CultureInfo.InvariantCulture, "bank {0}: {1} must be a string", bank, what));
}
