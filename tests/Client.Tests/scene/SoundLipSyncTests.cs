using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene;

public sealed class SoundLipSyncTests : IDisposable
{
    private sealed class Sequences : IAssetSource
    {
        public readonly Dictionary<string, EngineObject> Items = new(StringComparer.Ordinal);
        public readonly List<string> Asked = new();

        public object? Load(string path, Type type)
        {
            Asked.Add(path);
            return Items.TryGetValue(path, out var o) && type.IsInstanceOfType(o) ? o : null;
        }
    }

    private readonly EngineRig rig = EngineRig.Boot(frameRate: 10);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvella-lips-" + Guid.NewGuid().ToString("N"));
    private readonly Sequences sequences = new();
    private readonly WavSink sink = new();
    private Material face;
    private readonly SoundLipSync lips;

    public SoundLipSyncTests()
    {
        ShaderCatalog.Register(new ShaderDefinition("Test/Face", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "face.glsl", ""));
        face = new Material(Shader.Find("Test/Face")!);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Voice.json"), """{ "sounds": { "v": "v.wav" }, "events": { "Play_Hello": { "play": "v" }, "Stop_Hello": { "stop": "Play_Hello" } } }""");
        var samples = new float[48000];
        for (var i = 0; i < samples.Length; i++) samples[i] = (float)(0.5 * Math.Sin(i * 0.05));
        File.WriteAllBytes(Path.Combine(folder, "v.wav"), WavCodec.Encode(samples, 48000, 1));
        AudioEngine.AddSource(new AudioFolderSource(folder));
        AudioEngine.Output = sink;
        Assert.True(AudioEngine.LoadBank("Voice"));
        AssetSources.AddSource(sequences);

        // Visemes over one second: aa, then oh, then silence.
        var weights = new float[3 * VisemeSequence.VisemeCount];
        weights[10] = 1f;
        weights[VisemeSequence.VisemeCount + 13] = 1f;
        weights[2 * VisemeSequence.VisemeCount] = 1f;
        sequences.Items["Assets/RawResources/Misc/Lipsync/English/Hello.asset"] = new VisemeSequence { length = 1f, weights = weights };

        var root = new SceneObject("Character");
        root.SetActive(false);
        var faceObject = new SceneObject("Face");
        faceObject.Transform.SetParent(root.Transform, false);
        var faceAnimator = faceObject.AddComponent<Animator>();
        faceObject.AddComponent<MeshRenderer>().SharedMaterial = face;
        var controller = new AnimatorController("Base");
        controller.AddLayer("Base Layer").AddState("Empty");
        var character = root.AddComponent<Character>();
        character.bodyAnimator = root.AddComponent<Animator>();
        character.headAnimator = faceAnimator;
        typeof(Character).GetField("_baseController", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(character, controller);
        lips = root.AddComponent<SoundLipSync>();
        root.SetActive(true);
        face = faceObject.GetComponent<MeshRenderer>()!.SharedMaterial!; // the character's own instance, which its face works on
    }

    public void Dispose()
    {
        AssetSources.RemoveSource(sequences);
        rig.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    // The mouth sprites shown over that many frames, each change once.
    private List<int> MouthSpritesOver(int frames)
    {
        var sprites = new List<int>();
        for (var i = 0; i < frames; i++)
        {
            rig.Step();
            var sprite = face.GetInt(SoundLipSync.MouthSprite);
            if (sprites.Count == 0 || sprites[^1] != sprite) sprites.Add(sprite);
        }

        return sprites;
    }

    [Fact]
    public void AVoiceMovesTheMouthWhileItSoundsThenTheMouthRestsAndLipSyncIsOff()
    {
        lips.SetUse(true, 0);
        Assert.Equal(1, face.GetInt(SoundLipSync.MouthSound));
        lips.PlayEvent("Play_Hello");
        var sprites = MouthSpritesOver(15);
        Assert.Equal(new[] { 42, 43, 34 }, sprites);
        Assert.False(lips.inUse);
        Assert.Equal(0, face.GetInt(SoundLipSync.MouthSound));
        Assert.True(sink.Rms(0.1, 0.9) > 0.3f);
        Assert.Equal(0f, sink.Rms(1.05, sink.Seconds));
    }

    // The same line said again before the first has ended: the first one's end is not the second's.
    [Fact]
    public void ALineSaidAgainKeepsItsLipSyncUntilItsOwnEnd()
    {
        lips.SetUse(true, 0);
        lips.PlayEvent("Play_Hello");
        rig.StepSeconds(0.6);
        lips.SetUse(true, 0);
        lips.PlayEvent("Play_Hello");
        rig.StepSeconds(0.6);
        Assert.True(lips.inUse); // the second line is still speaking
        rig.StepSeconds(0.8);
        Assert.False(lips.inUse);
    }

    // A line cut short by its stop event said through the mouth: the stop makes no sound and used to call nothing
    // back, and the line it stopped was no longer the mouth's, so the sound mouth stayed open for good.
    [Fact]
    public void AStopEventSaidWithLipSyncLeavesTheMouthAtRest()
    {
        lips.SetUse(true, 0);
        lips.PlayEvent("Play_Hello");
        rig.StepSeconds(0.4);
        lips.SetUse(true, 0);
        lips.PlayEvent("Stop_Hello");
        rig.StepSeconds(1.5);
        Assert.False(lips.inUse);
        Assert.Equal(0, face.GetInt(SoundLipSync.MouthSound));
        Assert.Equal(34, face.GetInt(SoundLipSync.MouthSprite));
    }

    [Fact]
    public void AVoiceEndingWithLipSyncOffLeavesItOff()
    {
        lips.PlayEvent("Play_Hello");
        rig.StepSeconds(1.5);
        Assert.False(lips.inUse);
        Assert.Equal(34, face.GetInt(SoundLipSync.MouthSprite));
    }

    [Fact]
    public void MotionSpritesAlternateAndSilenceHasItsOwn()
    {
        lips.SetUse(true, 2);
        Assert.Equal(80, lips.smoothAmount);
        lips.SetUse(true, -1);
        Assert.Equal(2, lips.Motion);
        lips.PlayEvent("Play_Hello");
        var sprites = MouthSpritesOver(9);
        Assert.Equal(new[] { 50, 51, 49 }, sprites);

        // A motion whose sprite number would wrap round is refused, and the one in use stays.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => lips.SetUse(false, int.MaxValue));
        Assert.Equal("motion", error.ParamName);
        Assert.Equal((2, 80), (lips.Motion, lips.smoothAmount));
        lips.SetUse(false, SoundLipSync.MaxMotion);
        Assert.True(face.GetInt(SoundLipSync.MouthSprite) > 0);
    }

    [Fact]
    public void ThePathDropsEveryPlayPrefixAndTheLanguageIsTheEngines()
    {
        AudioEngine.Language = "Chinese";
        Assert.Equal("Misc/Lipsync/Chinese/Line_2.asset", SoundLipSync.GetOriginalNameByEventName("Play_Line_Play_2"));
    }

    [Fact]
    public void AVoiceWithoutASequenceIsLookedUpOnceAndSaidOnceWhileItPlays()
    {
        const string path = "Assets/RawResources/Misc/Lipsync/English/Hello.asset";
        sequences.Items.Remove(path);
        lips.SetUse(true, 0);
        lips.PlayEvent("Play_Hello");
        rig.StepSeconds(0.6);
        Assert.True(lips.inUse); // still speaking
        Assert.Single(sequences.Asked, path);
        Assert.Single(rig.Logs, l => l.Text.Contains("Misc/Lipsync/English/Hello.asset", StringComparison.Ordinal));

        sequences.Asked.Clear();
        lips.SetUse(true, 0);
        lips.PlayEvent("Play_Hello"); // the next voice tries again
        rig.StepSeconds(0.3);
        Assert.Single(sequences.Asked, path);
    }
    [Fact]
    public void ASecondLineOnTheMouthShapeTheFirstEndedOnStillOpensTheMouth()
    {
        // A short "Ah!": aa from start to end, no silence after it.
        var weights = new float[VisemeSequence.VisemeCount];
        weights[10] = 1f;
        sequences.Items["Assets/RawResources/Misc/Lipsync/English/Hello.asset"] = new VisemeSequence { length = 1f, weights = weights };
        for (var line = 0; line < 2; line++)
        {
            lips.SetUse(true, 0);
            lips.PlayEvent("Play_Hello");
            rig.StepSeconds(0.3);
            Assert.Equal(42, face.GetInt(SoundLipSync.MouthSprite));
            rig.StepSeconds(1.2);
            Assert.Equal(34, face.GetInt(SoundLipSync.MouthSprite)); // at rest between the lines
        }
    }

    // A lip clip that takes over a line under way with a speaking style: the mouth keeps its shape, but that shape
    // is now drawn from the style's sprites. Kept as the last shape shown, it left the plain sprite on until the
    // line changed shape.
    [Fact]
    public void AMotionChosenMidLineRedrawsTheShapeFromItsOwnSprites()
    {
        var weights = new float[VisemeSequence.VisemeCount];
        weights[10] = 1f; // "Ah!": aa from start to end
        sequences.Items["Assets/RawResources/Misc/Lipsync/English/Hello.asset"] = new VisemeSequence { length = 1f, weights = weights };
        lips.SetUse(true, 0);
        lips.PlayEvent("Play_Hello");
        rig.StepSeconds(0.3);
        Assert.Equal(42, face.GetInt(SoundLipSync.MouthSprite));
        lips.SetUse(true, 2);
        rig.Step();
        Assert.Equal(50, face.GetInt(SoundLipSync.MouthSprite));
        rig.Step(2);
        Assert.Equal(50, face.GetInt(SoundLipSync.MouthSprite)); // the same shape: set once
    }

    // Lines said back to back: the next one starts as the sound engine reports the first one's end (here from the
    // end of a sound that ends with it, as a script waiting for its own line would). The end of the first must not
    // switch the lip sync off under the second.
    [Fact]
    public void ALineStartedAsTheLineBeforeItEndsKeepsItsLipSync()
    {
        var waiter = new SceneObject("Waiter");
        lips.SetUse(true, 0);
        lips.PlayEvent("Play_Hello");
        AudioEngine.PostEvent("Play_Hello", waiter, AudioCallbackType.EndOfEvent, (_, _) =>
        {
            lips.SetUse(true, 0);
            lips.PlayEvent("Play_Hello");
        });
        rig.StepSeconds(1.3);
        Assert.True(lips.inUse);
        Assert.Equal(1, face.GetInt(SoundLipSync.MouthSound));
        Assert.Equal(42, face.GetInt(SoundLipSync.MouthSprite)); // the second line's first shape
        rig.StepSeconds(1.2);
        Assert.False(lips.inUse);
    }

    [Fact]
    public void AVoiceThatCannotBePostedEndsAtOnceAndLeavesNoMouthOpen()
    {
        lips.SetUse(true, 0);
        lips.PlayEvent("Play_Hello");
        rig.StepSeconds(0.2);
        Assert.Equal(42, face.GetInt(SoundLipSync.MouthSprite)); // speaking
        lips.PlayEvent("Play_NotInAnyBank");
        rig.Step(2);
        Assert.False(lips.inUse);
        Assert.Equal(0, face.GetInt(SoundLipSync.MouthSound));
        Assert.Equal(34, face.GetInt(SoundLipSync.MouthSprite));
        Assert.Contains(rig.Logs, l => l.Text.Contains("Play_NotInAnyBank", StringComparison.Ordinal));
    }

    [Fact]
    public void AVoiceAskedForWithoutANameIsRefusedAndTheVoiceUnderWayStillEnds()
    {
        lips.SetUse(true, 0);
        lips.PlayEvent("Play_Hello");
        rig.StepSeconds(0.3);
        var error = Assert.Throws<ArgumentNullException>(() => lips.PlayEvent(null!));
        Assert.Equal("name", error.ParamName);
        // Refused by the character before the lip sync is switched: a voice line without a name opens no mouth.
        lips.SetUse(false, 0);
        var character = lips.GetComponent<Character>()!;
        character.lipsync = lips;
        Assert.Throws<ArgumentNullException>(() => character.PlaySoundVoice(null!, true));
        Assert.False(lips.inUse);
        rig.StepSeconds(1.2);
        Assert.False(lips.inUse);
        Assert.Equal(0, face.GetInt(SoundLipSync.MouthSound));
    }
    // Switched on while the character was still hidden, the lip sync took the face's material before the character
    // had made the face its own copy of it: from then on it moved the mouth of a material nobody drew.
    [Fact]
    public void Lip_sync_switched_on_before_the_character_shows_moves_the_mouth_it_then_draws()
    {
        var root = new SceneObject("Hidden");
        root.SetActive(false);
        var faceObject = new SceneObject("Face");
        faceObject.Transform.SetParent(root.Transform, false);
        var asset = new Material(Shader.Find("Test/Face")!);
        var renderer = faceObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = asset;
        var character = root.AddComponent<Character>();
        character.headAnimator = faceObject.AddComponent<Animator>();
        var hidden = root.AddComponent<SoundLipSync>();
        hidden.SetUse(true, 0);
        root.SetActive(true);

        hidden.PlayEvent("Play_Hello");
        rig.StepSeconds(0.2);
        var drawn = renderer.SharedMaterial!;
        Assert.NotSame(asset, drawn);
        Assert.Equal(1, drawn.GetInt(SoundLipSync.MouthSound));
        Assert.Equal(42, drawn.GetInt(SoundLipSync.MouthSprite));
        Assert.Equal(0, asset.GetInt(SoundLipSync.MouthSprite)); // the shared asset is left alone
    }

    [Fact]
    public void Lip_sync_turned_on_while_the_face_is_hidden_stays_on_when_it_is_shown()
    {
        // The wake clears an authored switch, not one a script made before it: that left the component off
        // while the face it had set up still showed the sound mouth.
        var face = new SceneObject("Face");
        face.SetActive(false);
        var lips = face.AddComponent<SoundLipSync>();
        lips.SetUse(true, 1);
        face.SetActive(true);
        Assert.True(lips.inUse);
        Assert.Equal(80, lips.smoothAmount);

        var authored = new SceneObject("Authored");
        authored.SetActive(false);
        var other = authored.AddComponent<SoundLipSync>();
        other.inUse = true;
        authored.SetActive(true);
        Assert.False(other.inUse);
    }

    // The smoothed weights carry over from line to line, so one line's bad value (a weight the analyser left as
    // NaN, or a smoothing a script set far past 100) stayed in them for good: that shape, or the whole mouth, never
    // moved again in any later line.
    [Theory]
    [InlineData("nan weight")]
    [InlineData("huge smoothing")]
    [InlineData("negative smoothing")]
    public void A_bad_line_leaves_the_mouth_moving_for_the_next_lines(string fault)
    {
        var bad = new float[VisemeSequence.VisemeCount];
        bad[10] = fault == "nan weight" ? float.NaN : 1f;
        sequences.Items["Assets/RawResources/Misc/Lipsync/English/Bad.asset"] = new VisemeSequence { length = 1f, weights = bad };
        File.WriteAllText(Path.Combine(folder, "Voice.json"), """{ "sounds": { "v": "v.wav" }, "events": { "Play_Hello": { "play": "v" }, "Play_Bad": { "play": "v" } } }""");
        AudioEngine.UnloadBank("Voice");
        Assert.True(AudioEngine.LoadBank("Voice"));
        lips.SetUse(true, 0);
        if (fault == "huge smoothing") lips.smoothAmount = 100000;
        if (fault == "negative smoothing") lips.smoothAmount = -100000;
        lips.PlayEvent("Play_Bad");
        rig.StepSeconds(1.5);

        lips.SetUse(true, 0);
        lips.PlayEvent("Play_Hello");
        var sprites = MouthSpritesOver(15);
        Assert.Equal(new[] { 42, 43, 34 }, sprites);
    }

    // A face swapped on the character (another face model given as its face animator) while the first still
    // exists: the lip sync kept the first face it had found and moved a mouth no longer the character's.
    [Fact]
    public void A_new_face_given_to_the_character_is_the_mouth_the_next_line_moves()
    {
        lips.SetUse(true, 0);
        lips.PlayEvent("Play_Hello");
        rig.StepSeconds(1.5);
        var character = lips.GetComponent<Character>()!;
        var newFace = new SceneObject("NewFace");
        newFace.Transform.SetParent(character.Transform, false);
        var material = new Material(Shader.Find("Test/Face")!);
        newFace.AddComponent<MeshRenderer>().SharedMaterial = material;
        character.headAnimator = newFace.AddComponent<Animator>();

        lips.SetUse(true, 0);
        lips.PlayEvent("Play_Hello");
        rig.StepSeconds(0.2);
        Assert.Equal((1, 42), (material.GetInt(SoundLipSync.MouthSound), material.GetInt(SoundLipSync.MouthSprite)));
    }

    // A sequence whose weights are written as null (a hand-edited asset): each frame of the line failed on it
    // and said so, for as long as the voice sounded. It holds no frames, so the mouth stays still.
    [Fact]
    public void A_sequence_with_no_weights_leaves_the_mouth_still_and_says_nothing_each_frame()
    {
        var sequence = (VisemeSequence)AssetJson.Load("""{ "$type": "VisemeSequence", "length": 1, "weights": null }""", "Hello.asset", typeof(VisemeSequence));
        sequences.Items["Assets/RawResources/Misc/Lipsync/English/Hello.asset"] = sequence;
        lips.SetUse(true, 0);
        rig.ClearLogs();
        lips.PlayEvent("Play_Hello");
        Assert.Equal(new[] { 0, 34 }, MouthSpritesOver(15)); // never set while it speaks, then at rest
        Assert.Empty(rig.Logs);
        Assert.False(lips.inUse);
    }

    // The lip sync taken off the character half way through a line (a script replacing it, say): nothing was left
    // to rest the mouth, and the face kept the sound mouth open on the shape it had reached, for good.
    [Fact]
    public void A_lip_sync_taken_off_mid_line_leaves_the_mouth_at_rest()
    {
        lips.SetUse(true, 2);
        lips.PlayEvent("Play_Hello");
        rig.StepSeconds(0.3);
        Assert.Equal(1, face.GetInt(SoundLipSync.MouthSound));
        Assert.NotEqual(34, face.GetInt(SoundLipSync.MouthSprite));
        EngineObject.Destroy(lips);
        rig.StepSeconds(1.5);
        Assert.Equal((0, 34), (face.GetInt(SoundLipSync.MouthSound), face.GetInt(SoundLipSync.MouthSprite)));

        // Destroyed with the whole character, it rests nothing and says nothing.
        var character = new SceneObject("Other");
        var other = character.AddComponent<SoundLipSync>();
        other.SetUse(true, 0);
        other.PlayEvent("Play_Hello");
        rig.StepSeconds(0.3);
        rig.ClearLogs();
        EngineObject.Destroy(character);
        rig.StepSeconds(1.5);
        Assert.Empty(rig.Logs);
    }
}
