using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Audio;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene;

public sealed class SoundHelperTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot(frameRate: 30);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvella-sound-" + Guid.NewGuid().ToString("N"));
    private readonly WavSink sink = new();

    public SoundHelperTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "vo"));
        File.WriteAllText(Path.Combine(folder, "Room.json"), """
            { "sounds": { "click": "click.wav", "calm": "calm.wav", "tense": "tense.wav", "hi": "vo/{language}.wav" },
              "events": { "Play_Click": { "play": "click" }, "Play_Hi": { "play": "hi" },
                          "Play_Plot": { "play": "calm", "loop": true, "state": "Plot", "cases": { "Tense": "tense" } } } }
            """);
        Tone("click.wav", 0.2);
        Tone("calm.wav", 1);
        Tone("tense.wav", 1);
        Tone("vo/English.wav", 0.5);
        Tone("vo/Chinese.wav", 0.75);
        AudioEngine.AddSource(new AudioFolderSource(folder));
        AudioEngine.Output = sink;
    }

    public void Dispose()
    {
        rig.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Tone(string name, double seconds)
    {
        var samples = new float[(int)(seconds * 48000)];
        for (var i = 0; i < samples.Length; i++) samples[i] = (float)(0.5 * Math.Sin(i * 0.06));
        File.WriteAllBytes(Path.Combine(folder, name), WavCodec.Encode(samples, 48000, 1));
    }

    private static SceneObject StartEngine() => new SceneObject("Sound").AddComponent<AudioInitializer>().SceneObject;

    [Fact]
    public void CallsBeforeTheEngineStartsAreLoggedAndIgnoredThenTheGlobalObjectPlays()
    {
        SoundHelper.LoadSoundBank("Room", null);
        SoundHelper.PlaySoundUI("Play_Click");
        Assert.False(AudioEngine.IsBankLoaded("Room"));
        Assert.Contains(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("LoadSoundBank Room ignored", StringComparison.Ordinal));

        var global = StartEngine();
        SoundHelper.LoadSoundBank("Room", null);
        Assert.True(AudioEngine.IsBankLoaded("Room"));
        SoundHelper.PlaySoundUI("Play_Click");
        rig.StepSeconds(0.5);
        Assert.True(sink.Rms(0.02, 0.18) > 0.3f);
        Assert.Equal(0f, sink.Rms(0.25, 0.5));
        Assert.Single(global.GetComponents<SoundBankHolder>());
    }

    [Fact]
    public void TwoLoadsMakeTwoHoldersAndOneRemovalDestroysOnlyTheFirst()
    {
        var global = StartEngine();
        SoundHelper.LoadSoundBank("Room", null);
        SoundHelper.LoadSoundBank("Room", null);
        var holders = global.GetComponents<SoundBankHolder>();
        Assert.Equal(2, holders.Length);
        SoundHelper.RmSoundBank("Room", null);
        SoundHelper.RmSoundBank("Other", null);
        rig.Step();
        Assert.True(EngineObject.IsMissing(holders[0]));
        Assert.False(EngineObject.IsMissing(holders[1]));
        Assert.True(AudioEngine.IsBankLoaded("Room"));
        SoundHelper.RmSoundBank("Room", null);
        rig.Step();
        Assert.False(AudioEngine.IsBankLoaded("Room"));
    }

    // A bank not there yet (its content still to come) refuses the load; loaded once it is there, a single
    // removal lets it go, where the refused load's empty holder was taken first and the bank stayed loaded.
    [Fact]
    public void ARefusedLoadLeavesNoHolderForTheRemovalOfTheBankLoadedAfterIt()
    {
        var global = StartEngine();
        File.Move(Path.Combine(folder, "Room.json"), Path.Combine(folder, "Room.later"));
        SoundHelper.LoadSoundBank("Room", null);
        Assert.Contains(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("Sound bank Room not found", StringComparison.Ordinal));
        Assert.Empty(global.GetComponents<SoundBankHolder>());

        File.Move(Path.Combine(folder, "Room.later"), Path.Combine(folder, "Room.json"));
        SoundHelper.LoadSoundBank("Room", null);
        Assert.True(AudioEngine.IsBankLoaded("Room"));
        SoundHelper.RmSoundBank("Room", null);
        rig.Step();
        Assert.False(AudioEngine.IsBankLoaded("Room"));
        Assert.Empty(global.GetComponents<SoundBankHolder>());
    }

    // A holder the object carries for a trigger yet to come holds no use of the bank: the removal gives back the
    // use a load took, not the waiting holder, which would leave the bank loaded for good.
    [Fact]
    public void ARemovalTakesTheHolderThatLoadedTheBankOverOneWaitingForItsTrigger()
    {
        var global = StartEngine();
        var waiting = global.AddComponent<SoundBankHolder>();
        waiting.bankName = "Room";
        waiting.loadTriggers = new List<string> { "Enter" };
        rig.Step();
        Assert.False(AudioEngine.IsBankLoaded("Room"));

        SoundHelper.LoadSoundBank("Room", null);
        SoundHelper.RmSoundBank("Room", null);
        rig.Step();
        Assert.False(AudioEngine.IsBankLoaded("Room"));
        Assert.False(EngineObject.IsMissing(waiting));
    }

    [Fact]
    public void StatesParametersAndSwitchesReachTheEngine()
    {
        var global = StartEngine();
        SoundHelper.SetSoundState("Tense");
        Assert.Equal("Tense", AudioEngine.GetState("Plot"));
        SoundHelper.SetSoundState("Plot", "Calm");
        Assert.Equal("Calm", AudioEngine.GetState("Plot"));
        SoundHelper.SetRTPC("Voice_Volume", 0.35f);
        Assert.Equal(35f, AudioEngine.GetParameter("Voice_Volume"), 3);
        // A value that is no number is the script's mistake, named, and the parameter keeps its value.
        var nan = Assert.Throws<ArgumentOutOfRangeException>(() => SoundHelper.SetRTPC("Voice_Volume", float.NaN));
        Assert.Contains("SetRTPC Voice_Volume needs a number", nan.Message, StringComparison.Ordinal);
        Assert.Equal(35f, AudioEngine.GetParameter("Voice_Volume"), 3);
        SoundHelper.SetSoundSwitch("Floor", "Wood");
        Assert.Equal("Wood", AudioEngine.GetSwitch("Floor", global));
        var chair = new SceneObject("Chair");
        SoundHelper.SetSoundSwitch("Floor", "Carpet", chair);
        Assert.Equal("Carpet", AudioEngine.GetSwitch("Floor", chair));
        Assert.Equal("Wood", AudioEngine.GetSwitch("Floor", global));
    }

    // A script adds the sound engine's object and then names its language: the wake that read the language had
    // passed by then, so the voices stayed in the default one. A language changed since, by other means, stays.
    [Fact]
    public void ALanguageNamedRightAfterTheEngineObjectIsAddedIsTheOneTheVoicesSpeak()
    {
        var init = new SceneObject("Sound").AddComponent<AudioInitializer>();
        init.language = "Chinese";
        rig.Step();
        SoundHelper.LoadSoundBank("Room", null);
        var lengths = new List<float>();
        AudioEngine.PostEvent("Play_Hi", AudioEngine.GlobalObject, AudioCallbackType.Duration, (_, info) => lengths.Add(info.Duration));
        rig.Step();
        Assert.Equal(new[] { 0.75f }, lengths);

        EngineObject.DestroyImmediate(init.SceneObject);
        new SceneObject("Sound").AddComponent<AudioInitializer>();
        SoundHelper.ChangeLanguage(new[] { "Room" }, "English");
        rig.Step();
        Assert.Equal("English", AudioEngine.Language);
    }

    [Fact]
    public void ChangingTheLanguageReloadsHeldBanksAFrameLaterAndTheVoiceFollows()
    {
        StartEngine();
        SoundHelper.LoadSoundBank("Room", null);
        var lengths = new List<float>();
        AudioCallback take = (_, info) => lengths.Add(info.Duration);
        AudioEngine.PostEvent("Play_Hi", AudioEngine.GlobalObject, AudioCallbackType.Duration, take);
        SoundHelper.ChangeLanguage(new[] { "Room", "NeverLoaded" }, "Chinese");
        Assert.False(AudioEngine.IsBankLoaded("Room"));
        rig.Step(2);
        Assert.True(AudioEngine.IsBankLoaded("Room"));
        Assert.False(AudioEngine.IsBankLoaded("NeverLoaded"));
        AudioEngine.PostEvent("Play_Hi", AudioEngine.GlobalObject, AudioCallbackType.Duration, take);
        rig.Step();
        Assert.Equal(new[] { 0.5f, 0.75f }, lengths);

        SoundHelper.ChangeLanguage(new[] { "Room" }, "Chinese");
        Assert.True(AudioEngine.IsBankLoaded("Room"));

        // No language at all is refused by name: the voices keep theirs and the banks stay.
        foreach (var none in new[] { null, "" })
        {
            var e = Assert.Throws<ArgumentException>(() => SoundHelper.ChangeLanguage(new[] { "Room" }, none!));
            Assert.Contains("ChangeLanguage", e.Message, StringComparison.Ordinal);
        }
        Assert.Equal("Chinese", AudioEngine.Language);
        Assert.True(AudioEngine.IsBankLoaded("Room"));
    }

    // A holder going away in the frame its bank waits to be reloaded takes its use along: the bank doesn't outlive them.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AHolderDestroyedInTheFrameOfALanguageChangeLetsItsBankGo(int holders)
    {
        StartEngine();
        var props = new List<SceneObject>();
        for (var i = 0; i < holders; i++)
        {
            props.Add(new SceneObject("Radio" + i));
            SoundHelper.LoadSoundBank("Room", props[^1]);
        }
        new SceneObject("Settings").AddComponent<ChangesLanguageAndDropsAProp>().prop = props[0];
        rig.Step(3);
        Assert.Equal("Chinese", AudioEngine.Language);
        Assert.Equal(holders > 1, AudioEngine.IsBankLoaded("Room"));
        foreach (var prop in props) EngineObject.Destroy(prop);
        rig.Step(3);
        Assert.False(AudioEngine.IsBankLoaded("Room"));
    }

    private sealed class ChangesLanguageAndDropsAProp : SceneBehaviour
    {
        public SceneObject? prop;

        private void Update()
        {
            if (prop is null) return;
            SoundHelper.ChangeLanguage(new[] { "Room" }, "Chinese");
            EngineObject.Destroy(prop);
            prop = null;
        }
    }

    // A panel's object that is already gone is not "no object": its bank calls must leave the global object's banks
    // alone rather than land there, where nothing would ever remove them again.
    [Fact]
    public void BankAndSwitchCallsOnAGoneObjectLeaveTheGlobalObjectAloneAndAreTold()
    {
        var global = StartEngine();
        SoundHelper.LoadSoundBank("Room", null);
        var kept = global.GetComponent<SoundBankHolder>();
        var panel = new SceneObject("Panel");
        SoundHelper.LoadSoundBank("Room", panel);
        EngineObject.DestroyImmediate(panel);

        SoundHelper.RmSoundBank("Room", panel);
        SoundHelper.LoadSoundBank("Room", panel);
        rig.Step();
        Assert.Same(kept, Assert.Single(global.GetComponents<SoundBankHolder>()));
        Assert.False(EngineObject.IsMissing(kept));
        Assert.True(AudioEngine.IsBankLoaded("Room"));
        Assert.Contains(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("RmSoundBank Room", StringComparison.Ordinal));

        // A switch set on the gone object was dropped without a word, where a sound posted on it is told.
        SoundHelper.SetSoundSwitch("Floor", "Wood", panel);
        Assert.Null(AudioEngine.GetSwitch("Floor", global));
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("SetSoundSwitch Floor ignored", StringComparison.Ordinal));
    }

    // A holder that lets its bank go while the language change has it out for reloading gives up its use there:
    // the reload must not bring back a bank that nobody holds any more, nor take the use of a holder made meanwhile.
    [Fact]
    public void ABankLetGoDuringTheLanguageReloadStaysUnloaded()
    {
        var global = StartEngine();
        var frame = new SceneObject("Script").AddComponent<InOneUpdate>();
        SoundHelper.LoadSoundBank("Room", null);
        frame.Do = () =>
        {
            SoundHelper.ChangeLanguage(new[] { "Room" }, "Chinese");
            SoundHelper.RmSoundBank("Room", null);
        };
        rig.Step(3);
        Assert.Empty(global.GetComponents<SoundBankHolder>());
        Assert.False(AudioEngine.IsBankLoaded("Room"));

        SoundHelper.LoadSoundBank("Room", null);
        var old = global.GetComponent<SoundBankHolder>()!;
        frame.Do = () =>
        {
            SoundHelper.ChangeLanguage(new[] { "Room" }, "English");
            SoundHelper.LoadSoundBank("Room", null);
            EngineObject.Destroy(old);
        };
        rig.Step(3);
        Assert.True(AudioEngine.IsBankLoaded("Room"));
        SoundHelper.RmSoundBank("Room", null);
        rig.Step();
        Assert.False(AudioEngine.IsBankLoaded("Room"));
    }

    private sealed class InOneUpdate : SceneBehaviour
    {
        public Action? Do;

        private void Update()
        {
            var once = Do;
            Do = null;
            once?.Invoke();
        }
    }

    // Each call a script makes with a nil name (or a bank load with an empty one) fails by the call's own words, and
    // the engine keeps what it had.
    [Theory]
    [InlineData("SoundHelper.PlaySoundUI(nil)", "PlaySoundUI needs a sound event name")]
    [InlineData("SoundHelper.PlaySoundByGo(nil, Engine.SceneObject('Emitter'))", "PlaySoundByGo needs a sound event name")]
    [InlineData("SoundHelper.SetSoundState(nil)", "SetSoundState needs a state")]
    [InlineData("SoundHelper.SetSoundState(nil, 'Tense')", "SetSoundState needs a state group")]
    [InlineData("SoundHelper.SetSoundSwitch('Floor', nil)", "SetSoundSwitch needs a switch value")]
    [InlineData("SoundHelper.SetRTPC(nil, 0.5)", "SetRTPC needs a parameter name")]
    [InlineData("SoundHelper.LoadSoundBank(nil, nil)", "LoadSoundBank needs a bank name")]
    [InlineData("SoundHelper.RmSoundBank(nil, nil)", "RmSoundBank needs a bank name")]
    [InlineData("SoundHelper.LoadSoundBank('', nil)", "LoadSoundBank needs a bank name", "empty")]
    public void ANilNameIsRefusedInTheScriptsTerms(string call, string named, string given = "nil")
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() Engine.SceneObject('Sound'):AddComponent(typeof(Engine.Audio.AudioInitializer)) end" });
        boot.Lua.DoString("ok, message = pcall(function() " + call + " end)");
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        Assert.Contains(named + "; it was " + given, (string)boot.Lua.GetGlobal("message")!, StringComparison.Ordinal);
        Assert.Empty(AudioEngine.GlobalObject!.GetComponents<SoundBankHolder>());
    }

    [Fact]
    public void StopSoundSilencesTheMusicAndAnimationEventsPostOnTheirObject()
    {
        StartEngine();
        SoundHelper.LoadSoundBank("Room", null);
        SoundHelper.PlaySoundAmbient("Play_Plot");
        rig.StepSeconds(0.5);
        Assert.True(sink.Rms(0.1, 0.4) > 0.3f);
        SoundHelper.StopSound();
        Assert.Equal(0, AudioEngine.PlayingCount);

        var receiver = new SceneObject("Door").AddComponent<SoundEventReceiver>();
        receiver.soundEvent(new Engine.Animation.AnimationEvent(0f, "soundEvent", "Play_Click"));
        Assert.Equal(1, AudioEngine.PlayingCount);
        AudioEngine.StopAll(receiver.SceneObject);
        Assert.Equal(0, AudioEngine.PlayingCount);
    }

    [Fact]
    public void TheClockHelperCountsToTheLengthThenResetsAndCallsBackOnce()
    {
        var helper = new SceneObject("Player").AddComponent<AudioHelper>();
        var elapsed = new SceneObject("Elapsed").AddComponent<Text>();
        var total = new SceneObject("Total").AddComponent<Text>();
        var calls = 0;
        helper.InitAudio(null, elapsed, total, 3, () => calls++);
        Assert.Equal("00:03", total.TextValue);
        Assert.Equal("00:59", helper.GetClockString(59));
        Assert.Equal("01:00", helper.GetClockString(60));
        Assert.Equal("05:07", helper.GetClockString(307));
        Assert.Same(helper.GetClockString(60), helper.GetClockString(60));
        // A clock read for every second of many hours keeps a bounded cache, and still hits for the second it is on.
        var cache = (Dictionary<int, string>)typeof(AudioHelper).GetField("m_clockStringIndex", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(helper)!;
        for (var s = 0; s < 12 * 3600; s++) Assert.Same(helper.GetClockString(s), helper.GetClockString(s));
        Assert.InRange(cache.Count, 1, 10000);
        Assert.Equal("11:59", helper.GetClockString(12 * 3600 - 1));
        Assert.Equal("596523:14", helper.GetClockString(int.MaxValue));
        foreach (var below in new[] { -7, -3600, int.MinValue }) Assert.Equal("00:00", helper.GetClockString(below));
        rig.Step(5);
        Assert.Equal(0, calls);
        helper.isPlaying = true;
        var seen = new List<string>();
        for (var i = 0; i < 95 && calls == 0; i++)
        {
            rig.Step();
            if (seen.Count == 0 || seen[^1] != elapsed.TextValue) seen.Add(elapsed.TextValue);
        }
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "00:00", "00:01", "00:02", "00:00" }, seen);
        Assert.False(helper.isPlaying);
        rig.Step(10);
        Assert.Equal(1, calls);
    }

    // The end was told to the callbacks as one: one that raised kept those after it untold, and one that another took
    // off was called all the same. One that sets up the next sound puts that one's callback in place: the rest of
    // this sound's are still told.
    [Theory]
    [InlineData("error('end listener fails')", "second")]
    [InlineData("helper.m_callback = helper.m_callback - second", "")]
    [InlineData("helper:InitAudio(nil, nil, nil, 1, nil)", "second")]
    public void EachEndCallbackOfTheClockHelperIsToldAlone(string first, string told)
    {
        var helper = new SceneObject("Player").AddComponent<AudioHelper>();
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(AudioHelper).Assembly);
        lua.SetGlobal("helper", helper);
        lua.DoString("told = {} second = function() told[#told + 1] = 'second' end "
            + "helper:InitAudio(nil, nil, nil, 1, function() " + first + " end) helper.m_callback = helper.m_callback + second "
            + "helper.isPlaying = true");
        rig.StepSeconds(1.2);
        Assert.False(helper.isPlaying);
        Assert.Equal(told, lua.DoString("return table.concat(told, ',')")[0]);
    }

    // The clock counted game time while the mixer plays on real time: over a paused game the sound ended and the
    // player stood still at its start, never calling back; a slowed game told the end late.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void TheClockHelperKeepsTheMixersTimeWhateverTheTimeScale(float timeScale)
    {
        var helper = new SceneObject("Player").AddComponent<AudioHelper>();
        var calls = 0;
        helper.InitAudio(null, null, null, 2, () => calls++);
        Time.TimeScale = timeScale;
        helper.isPlaying = true;
        rig.StepSeconds(1.9);
        Assert.Equal(0, calls);
        rig.StepSeconds(0.2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TheAudioSliderRecordsPressAndRelease()
    {
        var slider = new SceneObject("Seek").AddComponent<AudioSlider>();
        var pointer = new PointerEventData(new SceneObject("Events").AddComponent<EventSystem>());
        Assert.Equal(AudioSliderState.Normal, AudioSlider.State);
        slider.OnPointerDown(pointer);
        Assert.Equal(AudioSliderState.Down, AudioSlider.State);
        slider.OnPointerUp(pointer);
        Assert.Equal(AudioSliderState.Up, AudioSlider.State);
        slider.ResetSlider();
        Assert.Equal(AudioSliderState.Normal, AudioSlider.State);
    }

    // A player panel closed under the finger never hears the release: the one state every audio slider shares
    // stayed "down", as if the next panel's slider were held from its first frame.
    [Fact]
    public void AnAudioSliderHiddenUnderTheFingerEndsItsPress()
    {
        var canvas = Orvella.Client.Tests.ui.widgets.WidgetFixture.Canvas();
        var bar = Orvella.Client.Tests.ui.widgets.WidgetFixture.Panel(canvas, "Seek", new Vector2(300, 40));
        var slider = bar.SceneObject.AddComponent<AudioSlider>();
        rig.Step();
        rig.Press(400, 300);
        rig.Step();
        Assert.Equal(AudioSliderState.Down, AudioSlider.State);
        bar.SceneObject.SetActive(false);
        rig.Release();
        rig.Step();
        Assert.Equal(AudioSliderState.Up, AudioSlider.State);

        bar.SceneObject.SetActive(true);
        slider.ResetSlider();
        rig.Step();
        rig.Press(400, 300);
        rig.Step();
        Assert.Equal(AudioSliderState.Down, AudioSlider.State);
        EngineObject.Destroy(bar.SceneObject);
        rig.Step();
        Assert.Equal(AudioSliderState.Up, AudioSlider.State);
    }
}
