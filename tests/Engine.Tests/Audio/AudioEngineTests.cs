/*
 * Plays the events of a small sound bank through the static AudioEngine and judges them by the
 * samples caught in a WavSink, the callbacks collected in a list, and the log. The constructor
 * writes the bank and its tones to a temporary folder, registers that folder as a source, sets the
 * sink as output and loads bank Main, so each test begins with one use of Main already counted. A
 * test then posts an event and steps the rig, since callbacks are delivered during a step and not
 * inside PostEvent. Rms tells how loud a stretch of the output was, and Crossings tells which tone
 * it held.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Audio;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.AudioTests;

/// <summary>
/// IDisposable is listed again so that the explicit Dispose below takes over the interface call
/// from the base class.
/// </summary>
public sealed class AudioEngineTests : RigTest, IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvella-audio-" + Guid.NewGuid().ToString("N"));
    private readonly WavSink sink = new();
    private readonly List<string> heard = new();

    /// <summary>
    /// Play_Music picks its sound by the global state Plot, and Play_Step by the switch Floor of
    /// its emitter, with "play" as the sound when no case fits. {language} in a path is filled in
    /// from AudioEngine.Language.
    /// </summary>
    private const string BankJson = """
        {
          "sounds": {
            "day": "music/day.wav", "night": "music/night.wav", "beep": "ui/beep.wav",
            "hello": "voice/{language}/hello.wav", "wood": "steps/wood.wav", "carpet": "steps/carpet.wav"
          },
          "states": { "Plot": "Day" },
          "parameters": { "Music_Volume": 100 },
          "events": {
            "Play_Music": { "play": "day", "loop": true, "state": "Plot", "cases": { "Day": "day", "Night": "night" }, "volume": "Music_Volume" },
            "Stop_Music": { "stop": "Play_Music" },
            "Play_Beep": { "play": "beep" },
            "Play_Hello": { "play": "hello" },
            "Play_Step": { "play": "wood", "switch": "Floor", "cases": { "Carpet": "carpet" } },
            "Stop_All": { "stopAll": true }
          }
        }
        """;

    public AudioEngineTests()
    {
        // The files and the source must be in place before LoadBank, which finds Main.json through
        // that source. The tones differ in pitch or length so that a test can tell which one
        // played, and some have another rate than the sink's 48000 Hz or a single channel, so they
        // are converted on the way.
        Write("Main.json", BankJson);
        Tone("music/day.wav", 440, 1.0, 48000, 2);
        Tone("music/night.wav", 220, 1.0, 22050, 1);
        Tone("ui/beep.wav", 1000, 0.25, 44100, 1);
        Tone("voice/English/hello.wav", 300, 0.5, 48000, 1);
        Tone("voice/Chinese/hello.wav", 600, 0.75, 48000, 1);
        Tone("steps/wood.wav", 500, 0.1, 48000, 1);
        Tone("steps/carpet.wav", 200, 0.2, 48000, 1);
        AudioEngine.AddSource(new AudioFolderSource(folder));
        AudioEngine.Output = sink;
        Assert.True(AudioEngine.LoadBank("Main"));
    }

    void IDisposable.Dispose()
    {
        // This calls the public Dispose inherited from the base class, not this explicit method,
        // so it doesn't recurse. The folder goes last, after the base has cleaned up.
        Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private void Tone(string path, double hertz, double seconds, int rate, int channels)
    {
        // A beep of 0.25 s at 44100 Hz gives 11025 frames. Channels are interleaved and carry the
        // same sample. The peak of 0.5 gives a sine an RMS of 0.5 / √2, about 0.354, which is why
        // full volume is checked as 0.3 to 0.4 below.
        var frames = (int)(seconds * rate);
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++) samples[i * channels + c] = (float)(0.5 * Math.Sin(2 * Math.PI * hertz * i / rate));
        var full = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, WavCodec.Encode(samples, rate, channels));
    }

    /// <summary>
    /// Notes each callback as its type and event, with " stopped" added when the sound was cut off
    /// instead of running out, as in "EndOfEvent Play_Music stopped".
    /// </summary>
    private AudioCallback Record => (type, info) => heard.Add(type + " " + info.EventName + (info.Stopped ? " stopped" : string.Empty));

    /// <summary>Zero crossings per second of the left channel between two times: the tone's pitch, twice over.</summary>
    private double Crossings(double from, double to)
    {
        var s = sink.ToArray();
        // The sink holds stereo at 48000 Hz, so 0.5 s is frame 24000 and index 48000. Doubling
        // after the cast keeps the index even, on the left channel.
        var start = (int)(from * 48000) * 2;
        var end = Math.Min((int)(to * 48000) * 2, s.Length);
        var count = 0;
        for (var i = start + 2; i < end; i += 2)
            if ((s[i - 2] < 0) != (s[i] < 0)) count++;
        // The count is divided by the time asked for, even when the recording ends sooner, so step
        // the rig past the end of the window before measuring.
        return count / (to - from);
    }

    // A bank saved behind a byte-order mark, as editors often write it, is the bank it holds.
    [Fact]
    public void ABankBehindAByteOrderMarkLoads()
    {
        // UTF8Encoding(true) makes WriteAllText put the mark in front; the Write helper leaves it
        // out, so it can't be used here.
        File.WriteAllText(Path.Combine(folder, "Marked.json"), BankJson, new System.Text.UTF8Encoding(true));
        Assert.True(AudioEngine.LoadBank("Marked"));
        Assert.True(AudioEngine.IsBankLoaded("Marked"));
    }

    [Fact]
    public void APostedSoundIsHeardForItsLengthThenSilenceAndTheEndComesLateInTheFrame()
    {
        // The two flags ask for both kinds of callback. An id of 0 would mean that nothing was
        // started.
        var id = AudioEngine.PostEvent("Play_Beep", null, AudioCallbackType.EndOfEvent | AudioCallbackType.Duration, Record);
        Assert.NotEqual(0u, id);
        Assert.Empty(heard);
        rig.Step();
        Assert.Equal(new[] { "Duration Play_Beep" }, heard);
        rig.StepSeconds(0.5);
        Assert.Equal(new[] { "Duration Play_Beep", "EndOfEvent Play_Beep" }, heard);
        Assert.False(AudioEngine.IsPlaying(id));
        // The beep lasts 0.25 s, so the first window lies inside it and the second wholly after
        // it, where the output must be exactly zero. A 1000 Hz tone crosses zero 2000 times a
        // second.
        Assert.InRange(sink.Rms(0.02, 0.2), 0.3f, 0.4f);
        Assert.Equal(0f, sink.Rms(0.3, 0.5));
        Assert.InRange(Crossings(0.02, 0.2), 1900, 2100);
    }

    [Fact]
    public void TheDurationCallbackCarriesTheResolvedLengthAndTheLanguageIsTakenAtPostTime()
    {
        var durations = new List<float>();
        AudioCallback take = (_, info) => durations.Add(info.Duration);
        AudioEngine.PostEvent("Play_Hello", null, AudioCallbackType.Duration, take);
        // The language changes after the post but before its callback is delivered. The first
        // length is still the English 0.5 s, which shows that the file was chosen at the post; the
        // next post gets the Chinese 0.75 s.
        AudioEngine.Language = "Chinese";
        rig.Step();
        AudioEngine.PostEvent("Play_Hello", null, AudioCallbackType.Duration, take);
        rig.Step();
        Assert.Equal(new[] { 0.5f, 0.75f }, durations);
    }

    [Fact]
    public void MusicFollowsTheStateAndStopsWithAnEndCallback()
    {
        AudioEngine.PostEvent("Play_Music", null, AudioCallbackType.EndOfEvent, Record);
        // The day track is 1 s long, so 1.5 s of play needs the loop, and the window from 0.1 to
        // 1.4 runs across the join. At 440 Hz it should show about 880 crossings a second.
        rig.StepSeconds(1.5);
        Assert.InRange(Crossings(0.1, 1.4), 860, 900);
        AudioEngine.SetState("Plot", "Night");
        rig.StepSeconds(0.5);
        // The state changed at about 1.5 s, so the window starts a little later to leave the
        // changeover out. The night track's 220 Hz gives about 440 crossings, and the change of
        // track must not count as an end of the event.
        Assert.InRange(Crossings(1.6, 1.95), 420, 460);
        Assert.Empty(heard);
        AudioEngine.PostEvent("Stop_Music");
        Assert.Empty(heard);
        rig.Step();
        Assert.Equal(new[] { "EndOfEvent Play_Music stopped" }, heard);
        var before = sink.Seconds;
        rig.StepSeconds(0.2);
        // The first 0.01 s after the stop is left out of the measurement; from there on the output
        // must be exactly zero.
        Assert.Equal(0f, sink.Rms(before + 0.01, sink.Seconds));
    }

    [Fact]
    public void ASoundStoppedByItsIdFadesOutAloneAndEndsAsAStopWhenTheFadeIsDone()
    {
        var music = AudioEngine.PostEvent("Play_Music", null, AudioCallbackType.EndOfEvent, Record);
        rig.StepSeconds(0.3);
        var at = sink.Seconds;
        // A NaN fade is refused at the call and leaves the sound playing, as the real stop that
        // follows relies on.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioEngine.Stop(music, float.NaN));
        AudioEngine.Stop(music, 0.1f);
        rig.Step();
        // The end is reported when the 0.1 s fade is over, not when Stop is called, and until then
        // the id counts as playing.
        Assert.Empty(heard);
        Assert.True(AudioEngine.IsPlaying(music));
        rig.StepSeconds(0.2);
        Assert.Equal(new[] { "EndOfEvent Play_Music stopped" }, heard);
        Assert.False(AudioEngine.IsPlaying(music));
        // A ramp, not a cut: loud as the fade begins, softer half way, silent past its end.
        var early = sink.Rms(at, at + 0.02);
        // This window lies near the end of the fade: a straight ramp would be down to about a
        // fifth there, some 0.07 of the full 0.354. The check asks for less than half the early
        // level but more than silence.
        var late = sink.Rms(at + 0.07, at + 0.09);
        Assert.True(early > 0.2f && late > 0.01f && late < early / 2, "the fade went " + early + " then " + late);
        Assert.Equal(0f, sink.Rms(at + 0.11, sink.Seconds));
        // The id of a sound over, or of none, stops nothing and says nothing.
        AudioEngine.Stop(music);
        AudioEngine.Stop(12345u, 0.1f);
        rig.Step();
        // The one entry is still the end from the fade; stopping the same id again added no second
        // callback.
        Assert.Single(heard);
    }

    [Fact]
    public void SwitchesBelongToTheirEmitterAndParametersScaleTheVolume()
    {
        var hall = new SceneObject("Hall");
        var bedroom = new SceneObject("Bedroom");
        // The switch is set on the bedroom alone. The hall has no value for Floor and falls back
        // to wood, 0.1 s, while the bedroom gets carpet, 0.2 s.
        AudioEngine.SetSwitch("Floor", "Carpet", bedroom);
        var durations = new List<float>();
        AudioCallback take = (_, info) => durations.Add(info.Duration);
        AudioEngine.PostEvent("Play_Step", hall, AudioCallbackType.Duration, take);
        AudioEngine.PostEvent("Play_Step", bedroom, AudioCallbackType.Duration, take);
        rig.Step();
        Assert.Equal(new[] { 0.1f, 0.2f }, durations);

        AudioEngine.StopAll();
        // Values over 100 are held to 100. At 50 the music plays at half level, about 0.354 / 2 =
        // 0.177, which the range below allows for.
        AudioEngine.SetParameter("Music_Volume", 250);
        Assert.Equal(100f, AudioEngine.GetParameter("Music_Volume"));
        AudioEngine.SetParameter("Music_Volume", 50);
        // Clearing the sink starts its time at zero again, so the window below covers the music
        // alone and not the steps.
        sink.Clear();
        AudioEngine.PostEvent("Play_Music");
        rig.StepSeconds(0.5);
        Assert.InRange(sink.Rms(0.05, 0.45), 0.16f, 0.19f);
    }

    [Fact]
    public void BanksAreCountedAndTheLastUnloadStopsTheirSounds()
    {
        // This is the second use of Main, after the constructor's. The first unload therefore
        // leaves the music playing, the second takes the last use and stops it, and a third finds
        // nothing to unload and returns false.
        Assert.True(AudioEngine.LoadBank("Main"));
        AudioEngine.PostEvent("Play_Music", null, AudioCallbackType.EndOfEvent, Record);
        Assert.True(AudioEngine.UnloadBank("Main"));
        Assert.Equal(1, AudioEngine.PlayingCount);
        Assert.True(AudioEngine.UnloadBank("Main"));
        Assert.False(AudioEngine.UnloadBank("Main"));
        rig.Step();
        Assert.Equal(new[] { "EndOfEvent Play_Music stopped" }, heard);
        // With its bank gone the event is unknown, so the post returns 0.
        Assert.Equal(0u, AudioEngine.PostEvent("Play_Music"));
        Assert.False(AudioEngine.LoadBank("Nowhere"));
        Assert.False(AudioEngine.LoadBank("../outside"));
    }

    [Fact]
    public void DestroyingTheEmitterStopsItsSoundsAndAMissingFileStillEnds()
    {
        var speaker = new SceneObject("Speaker");
        AudioEngine.PostEvent("Play_Music", speaker, AudioCallbackType.EndOfEvent, Record);
        rig.Step();
        EngineObject.DestroyImmediate(speaker);
        // The stop follows from the destroyed emitter, but its callback still waits for the next
        // step.
        rig.Step();
        Assert.Equal(new[] { "EndOfEvent Play_Music stopped" }, heard);

        // The bank is already loaded, so the missing file comes to light when the event is played.
        // The event still ends, without "stopped", so a script waiting for the end isn't left
        // hanging, and the warning gives the path with the language filled in.
        File.Delete(Path.Combine(folder, "voice/English/hello.wav"));
        heard.Clear();
        AudioEngine.PostEvent("Play_Hello", null, AudioCallbackType.EndOfEvent, Record);
        rig.Step();
        Assert.Equal(new[] { "EndOfEvent Play_Hello" }, heard);
        Assert.Contains(rig.Logs, l => l.Text.Contains("missing sound file voice/English/hello.wav", StringComparison.Ordinal));
    }

    [Fact]
    public void ABankHolderLoadsAtStartNotAtWakeAndUnloadsWhenDestroyed()
    {
        Write("Extra.json", """{ "sounds": { "b": "ui/beep.wav" }, "events": { "Play_Extra": { "play": "b" } } }""");
        var holder = rig.Spawn<SoundBankHolder>();
        // The name is set after the spawn, so a load at wake would have come too early to see it.
        // The load comes with the first step, while the unload is immediate and needs none.
        holder.bankName = "Extra";
        Assert.False(AudioEngine.IsBankLoaded("Extra"));
        rig.Step();
        Assert.True(AudioEngine.IsBankLoaded("Extra"));
        EngineObject.DestroyImmediate(holder.SceneObject);
        Assert.False(AudioEngine.IsBankLoaded("Extra"));
    }

    // A holder whose bank name was changed after it loaded gives back the bank it took, not a use of the one it
    // names now, which another holder still needs.
    [Fact]
    public void ABankHolderRenamedAfterItsLoadUnloadsTheBankItLoaded()
    {
        Write("Extra.json", """{ "sounds": { "b": "ui/beep.wav" }, "events": { "Play_Extra": { "play": "b" } } }""");
        var holder = rig.Spawn<SoundBankHolder>();
        holder.bankName = "Extra";
        holder.LoadBank();
        holder.bankName = "Main";
        EngineObject.DestroyImmediate(holder);
        Assert.False(AudioEngine.IsBankLoaded("Extra"));
        // Main has just the constructor's use here. Had the holder given back the bank it names
        // now, that count would have dropped to zero and Main would be gone.
        Assert.True(AudioEngine.IsBankLoaded("Main"));
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOthersStillArrive()
    {
        // The throwing callback is posted ahead of the recording one, so an exception that escaped
        // the delivery could keep the second from arriving.
        AudioEngine.PostEvent("Play_Beep", null, AudioCallbackType.Duration, (_, _) => throw new InvalidOperationException("boom"));
        AudioEngine.PostEvent("Play_Beep", null, AudioCallbackType.Duration, Record);
        rig.Step();
        Assert.Equal(new[] { "Duration Play_Beep" }, heard);
        Assert.Contains(rig.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void AFrameThatTookAMinuteMixesAtMostASecondAndTheMusicGoesOnFromThere()
    {
        AudioEngine.PostEvent("Play_Music");
        rig.Step();
        var before = sink.Frames;
        // As after the window was minimised for a minute: one frame whose real time is 60 s.
        rig.Clock.Advance(60);
        rig.Host.Step();
        // Sixty seconds would be 2,880,000 frames; one step may mix at most 48000, a second's
        // worth, but must mix something.
        Assert.InRange(sink.Frames - before, 1, 48000);
        rig.StepSeconds(0.2);
        Assert.InRange(sink.Rms(sink.Seconds - 0.1, sink.Seconds), 0.3f, 0.4f);
    }

    [Fact]
    public void NaNSamplesAreHeardAsSilenceAndANaNVolumeOrParameterIsRefusedAtTheCall()
    {
        // A float WAV whose samples are NaN (a damaged file): what reaches the device stays numbers.
        var wav = WavCodec.Encode(new float[9600], 48000, 1);
        // In a plain WAV header the format tag is at byte 20, where 3 means float, and the bits
        // per sample are at byte 34. The samples start at byte 44, and each four bytes there are
        // overwritten with NaN.
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 3);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 32);
        for (var i = 44; i + 4 <= wav.Length; i += 4) System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(wav.AsSpan(i), float.NaN);
        File.WriteAllBytes(Path.Combine(folder, "steps/wood.wav"), wav);
        // With no emitter there is no Floor switch, so this plays wood, the file just damaged.
        AudioEngine.PostEvent("Play_Step");
        rig.StepSeconds(0.3);
        Assert.DoesNotContain(sink.ToArray(), float.IsNaN);

        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => AudioEngine.Volume = float.NaN);
        Assert.Contains("not NaN", refused.Message, StringComparison.Ordinal);
        // The refused value leaves the volume as it was. A number out of range is treated
        // differently: 3 is held to 1 without an exception.
        Assert.Equal(1f, AudioEngine.Volume);
        AudioEngine.Volume = 3f;
        Assert.Equal(1f, AudioEngine.Volume);

        // The parameter is moved off its starting 100 first, so that reading 40 afterwards shows
        // that the refused NaN changed nothing.
        AudioEngine.SetParameter("Music_Volume", 40f);
        refused = Assert.Throws<ArgumentOutOfRangeException>(() => AudioEngine.SetParameter("Music_Volume", float.NaN));
        Assert.Contains("Music_Volume is a number from 0 to 100, not NaN", refused.Message, StringComparison.Ordinal);
        Assert.Equal(40f, AudioEngine.GetParameter("Music_Volume"));
    }

    [Fact]
    public void AnEndCallbackThatPostsAgainIsHeardNextFrameNotInTheSameDelivery()
    {
        // A playlist that starts the next track when one ends, over a track whose file is gone: each post ends at
        // once, so delivering the new ends in the same pass would never let the frame finish.
        File.Delete(Path.Combine(folder, "voice/English/hello.wav"));
        var ends = 0;
        // The variable is declared first because the lambda has to name itself to post again.
        AudioCallback next = null!;
        next = (_, _) =>
        {
            // The limit of 100 lets the test end and fail on the count if ends were delivered in
            // the pass that posted them. One step must give one end, and two more steps three in
            // all.
            if (++ends < 100) AudioEngine.PostEvent("Play_Hello", null, AudioCallbackType.EndOfEvent, next);
        };
        AudioEngine.PostEvent("Play_Hello", null, AudioCallbackType.EndOfEvent, next);
        rig.Step();
        Assert.Equal(1, ends);
        rig.Step(2);
        Assert.Equal(3, ends);
    }

    /// <summary>
    /// Each case pairs a faulty bank with a piece of the warning it must cause: an event naming an
    /// unknown sound, broken JSON, or a value of the wrong type or outside its range. A gain
    /// outside 0 to 4 is refused, not held to the limit as a parameter is.
    /// </summary>
    [Theory]
    [InlineData("""{ "events": { "E": { "play": "nope" } } }""", "unknown sound nope")]
    [InlineData("""{ "sounds": { "a": 3 } }""", "must be a string")]
    [InlineData("""[1, 2]""", "not a JSON object")]
    [InlineData("""{ "sounds": """, "can't be read")]
    [InlineData("""{ "sounds": ["a.wav"] }""", "bank Bad: sounds must be an object of names, not [\"a.wav\"]")]
    [InlineData("""{ "events": "E" }""", "bank Bad: events must be an object of names, not \"E\"")]
    [InlineData("""{ "sounds": { "a": "a.wav" }, "events": { "E": { "switch": "s", "cases": ["a"] } } }""", "bank Bad: E.cases must be an object of names")]
    [InlineData("""{ "sounds": { "a": "a.wav" }, "events": { "E": { "play": "a", "loop": "yes" } } }""", "bank Bad: E.loop must be true or false, not \"yes\"")]
    [InlineData("""{ "events": { "E": { "stopAll": 1 } } }""", "bank Bad: E.stopAll must be true or false, not 1")]
    [InlineData("""{ "sounds": { "a": "a.wav" }, "events": { "E": { "play": "a", "gain": "0.5" } } }""", "bank Bad: E.gain must be a number from 0 to 4, not \"0.5\"")]
    [InlineData("""{ "sounds": { "a": "a.wav" }, "events": { "E": { "play": "a", "gain": 80 } } }""", "bank Bad: E.gain must be a number from 0 to 4, not 80")]
    [InlineData("""{ "sounds": { "a": "a.wav" }, "events": { "E": { "play": "a", "gain": -1 } } }""", "bank Bad: E.gain must be a number from 0 to 4, not -1")]
    public void ABadBankIsRefusedWithAClearWarning(string json, string expected)
    {
        Write("Bad.json", json);
        Assert.False(AudioEngine.LoadBank("Bad"));
        Assert.Contains(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains(expected, StringComparison.Ordinal));
        // A bad bank is refused as a whole: LoadBank returns false without throwing, and nothing
        // stays registered under its name.
        Assert.False(AudioEngine.IsBankLoaded("Bad"));
    }

    // The value at fault was put in the line whole: a list of every event given where an object belongs made the
    // one line as long as the bank.
    [Fact]
    public void ALongValueAtFaultIsShownByItsStartAndLength()
    {
        // Five hundred small objects make a list of 9890 characters. The warning must keep within
        // 300 yet state that full length, so a reader knows it was shortened.
        var events = "[" + string.Join(", ", System.Linq.Enumerable.Select(System.Linq.Enumerable.Range(0, 500), i => "{ \"play\": \"s" + i + "\" }")) + "]";
        Write("Bad.json", "{ \"events\": " + events + " }");
        Assert.False(AudioEngine.LoadBank("Bad"));
        var line = Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("bank Bad: events must be an object of names, not [{", StringComparison.Ordinal)).Text;
        Assert.InRange(line.Length, 0, 300);
        Assert.Contains("(" + events.Length + " characters)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void ABankThatIsNoJsonIsNamedByLineAndColumnInItsOwnWords()
    {
        // On the third line the value follows four spaces, "a", a colon and a space, so the stray
        // quote is at column 10. Both numbers count from 1, whereas System.Text.Json counts from
        // 0.
        Write("Bad.json", "{\n  \"sounds\": {\n    \"a\": 'x'\n  }\n}");
        Assert.False(AudioEngine.LoadBank("Bad"));
        var line = Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.StartsWith("Sound bank Bad", StringComparison.Ordinal)).Text;
        Assert.Equal("Sound bank Bad can't be read: bank Bad: not valid JSON at line 3, column 10: ''' is an invalid start of a value", line);
        // Called directly, Parse throws for text that isn't JSON; LoadBank is what turns such a
        // failure into a warning and false. The text fails before the null third argument matters.
        Assert.Throws<InvalidDataException>(() => SoundBank.Parse("B", "{", null!));
    }
}
