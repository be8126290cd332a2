/*
 * Runs the character in a whole game rather than on a bare rig: a small source tree of Lua and
 * JSON is written to a temporary folder, packed, and booted from the package. The constructor does
 * all of that and Dispose takes it down; xUnit makes a new instance for each test, so every test
 * has its own package, game and log. A test sends Lua through Run, steps Boot.Rig to let time
 * pass, then reads the outcome from scene objects, from the Lua log table, from the game's lines
 * or from the sound caught by the sink.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Orvella.Client.Tests.Script;
using Orvella.Packer;
using Xunit;

namespace Orvella.Client.Tests.Scene;

/// <summary>
/// The character as the scripts drive it, from a packed game: clips, props and cues from the bundles, a fade,
/// a voice with a moving mouth, the music and the voice's language, and garment styles.
/// </summary>
public sealed class CharacterScriptTests : IDisposable
{
    /// <summary>
    /// The Guid gives each instance a folder of its own, so tests never meet each other's packages;
    /// Dispose deletes it with everything below.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-character-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stands in as the audio output, so that loudness can be measured. Rms takes a window in
    /// seconds, and the windows start from zero again after a Clear.
    /// </summary>
    private readonly WavSink sink = new();

    /// <summary>
    /// The globals set here are what the tests hold on to: log and add carry news from Lua
    /// callbacks back to Log, while character and top are called directly by the snippets. The book
    /// needs its tag because the wave clip's "get" event names it by that, and the fader is set up
    /// here so that FadeAlpha can be called at any time.
    /// </summary>
    private const string MainLua = """
        log = {}
        function add(s) log[#log + 1] = s end
        function Main()
            local go = Res.ResLoader.LoadGameObject("Models/Character.prefab", nil)
            character = go:GetComponent(typeof(Character))
            top = go.Transform:Find("DressingParts/Top").SceneObject:GetComponent(typeof(OrvellaCloth))
            character:InitAlphaFader()
            local book = Engine.SceneObject("Book")
            book.Tag = "Book"
            Engine.SceneObject("Sound"):AddComponent(typeof(Engine.Audio.AudioInitializer))
            SoundHelper.LoadSoundBank("Main", nil)
        end
        """;

    /// <summary>
    /// Keys are paths below RawResources. The numbers are chosen to tell results apart: wave holds
    /// the hips at x = 1 and drink at x = 3, so anything between is a blend, and both add the same
    /// cup. The controller's Custom and Custom1 are the two slots event clips are played in. The
    /// viseme weights are three groups of fifteen over 0.6 s, with the single 1 at index 10, then
    /// 13, then 0, which gives the voice test two mouth shapes and a rest.
    /// </summary>
    private static readonly Dictionary<string, string> Resources = new()
    {
        ["Animator/Controller/BaseController.controller"] = """
            { "$type": "AnimatorController", "name": "BaseController",
              "layers": [ { "name": "Base Layer", "defaultState": "Empty",
                            "states": [ { "name": "Empty" },
                                        { "name": "Custom", "clip": { "$asset": "Assets/RawResources/Animator/Slots/Custom.anim" } },
                                        { "name": "Custom1", "clip": { "$asset": "Assets/RawResources/Animator/Slots/Custom1.anim" } } ] } ] }
            """,
        ["Animator/Slots/Custom.anim"] = """{ "name": "Custom", "length": 1 }""",
        ["Animator/Slots/Custom1.anim"] = """{ "name": "Custom1", "length": 1 }""",
        ["Animator/Event/wave.anim"] = """
            { "name": "wave", "length": 1, "loop": false,
              "curves": [ { "path": "Hips", "target": "Position", "interpolation": "Step", "times": [0], "values": [1, 0, 0] } ],
              "events": [ { "time": 0, "functionName": "add", "stringParameter": "Props/Cup.prefab" },
                          { "time": 0, "functionName": "get", "stringParameter": "Book" } ] }
            """,
        ["Animator/Event/drink.anim"] = """
            { "name": "drink", "length": 2, "loop": true,
              "curves": [ { "path": "Hips", "target": "Position", "interpolation": "Step", "times": [0], "values": [3, 0, 0] } ],
              "events": [ { "time": 0, "functionName": "add", "stringParameter": "Props/Cup.prefab" } ] }
            """,
        ["Models/Character.prefab"] = """
            { "objects": [
                { "id": "root", "name": "Character", "components": [
                    { "$type": "Animator", "id": "body" },
                    { "$type": "CharacterAlphaFader", "id": "fader" },
                    { "$type": "SoundLipSync", "id": "lips" },
                    { "$type": "Character", "bodyAnimator": { "$ref": "body" }, "headAnimator": { "$ref": "face-animator" },
                      "alphaFader": { "$ref": "fader" }, "lipsync": { "$ref": "lips" } } ] },
                { "id": "hips", "name": "Hips", "parent": "root" },
                { "id": "face", "name": "Face", "parent": "root", "components": [
                    { "$type": "Animator", "id": "face-animator" },
                    { "$type": "SkinnedMeshRenderer", "materials": [ { "$type": "Engine.Rendering.Material", "shader": "Test/Toon" } ] } ] },
                { "id": "parts", "name": "DressingParts", "parent": "root" },
                { "id": "top", "name": "Top", "parent": "parts", "components": [
                    { "$type": "SkinnedMeshRenderer", "materials": [ { "$type": "Engine.Rendering.Material", "shader": "Test/Toon" } ] },
                    { "$type": "OrvellaCloth" } ] },
                { "id": "skirt", "name": "Skirt", "parent": "parts", "components": [
                    { "$type": "SkinnedMeshRenderer", "materials": [ { "$type": "Engine.Rendering.Material", "shader": "Test/Toon" } ] } ] } ] }
            """,
        ["Models/Hat.prefab"] = """
            { "objects": [
                { "id": "root", "name": "Hat", "components": [
                    { "$type": "SkinnedMeshRenderer", "id": "brim", "materials": [ { "$type": "Engine.Rendering.Material", "shader": "Test/Toon" } ] },
                    { "$type": "OrvellaCloth", "renderers": [ null, { "$ref": "brim" } ] } ] } ] }
            """,
        ["Models/Props/Cup.prefab"] = """{ "objects": [ { "id": "root", "name": "Cup" } ] }""",
        ["Misc/Lipsync/English/Hello.asset"] = """
            { "$type": "VisemeSequence", "length": 0.6,
              "weights": [ 0,0,0,0,0,0,0,0,0,0,1,0,0,0,0,  0,0,0,0,0,0,0,0,0,0,0,0,0,1,0,  1,0,0,0,0,0,0,0,0,0,0,0,0,0,0 ] }
            """,
        ["Misc/ClothColorConfig/7.asset"] = """
            { "$type": "ClothColorStyle", "name": "berry", "ColorA": [0.8, 0.1, 0.3, 1], "ColorB": [1, 1, 1, 1], "ColorC": [0, 0, 0, 1], "ColorD": [0, 0, 0, 1],
              "offset": [0.1, 0.2], "tiling": [2, 2], "uiOffset": [0.5, 0.5], "uiTiling": [4, 4], "angle": 30, "uiAngle": 45, "mask": [1, 0, 0, 0] }
            """,
        ["Misc/ClothPrintConfig/3.asset"] = """
            { "$type": "ClothPrintStyle", "name": "dots", "offset": [0.3, 0.3], "tiling": [3, 3], "uiOffset": [0, 0], "uiTiling": [1, 1], "mask": [0, 1, 0, 0], "angle": 10, "uiAngle": 20 }
            """,
    };

    /// <summary>
    /// The order matters: the sources must be on disk and the shaders registered before the pack,
    /// and the package and sounds must exist before the boot, because Main loads the prefab and the
    /// sound bank as it starts.
    /// </summary>
    public CharacterScriptTests()
    {
        var src = Path.Combine(root, "src");
        Write(Path.Combine(src, "Lua", "Main.lua"), MainLua);
        foreach (var (name, text) in Resources) Write(Path.Combine(src, "RawResources", name), text);
        Write(Path.Combine(src, "settings.json"), "{}");
        // Known before the pack as well, so that the materials naming them pass its check.
        RegisterToonShaders();
        ContentPacker.Pack(src, Path.Combine(root, "package"));
        var sounds = Path.Combine(root, "sounds");
        // The bank ties event names to files. {language} in a path is filled with the current
        // language, so Play_Hello has one file for each, and Play_Music picks day or night by the
        // Plot state, which starts as Day.
        Write(Path.Combine(sounds, "Main.json"), """
            { "sounds": { "day": "day.wav", "night": "night.wav", "hello": "voice/{language}/hello.wav" },
              "states": { "Plot": "Day" },
              "events": { "Play_Music": { "play": "day", "loop": true, "state": "Plot", "cases": { "Day": "day", "Night": "night" } },
                          "Play_Hello": { "play": "hello" } } }
            """);
        // Only loudness tells the files apart. A sine's RMS is its amplitude over the square root
        // of two, so day gives about 0.07, night 0.35, the English voice 0.21 and the Chinese one
        // 0.49. The ratios, 5 for the music and 2.3 for the voices, stay well above the 3 and 1.5
        // the test asks for; keep that margin when changing an amplitude.
        Tone(Path.Combine(sounds, "day.wav"), 0.1f, 1.0);
        Tone(Path.Combine(sounds, "night.wav"), 0.5f, 1.0);
        Tone(Path.Combine(sounds, "voice", "English", "hello.wav"), 0.3f, 0.5);
        Tone(Path.Combine(sounds, "voice", "Chinese", "hello.wav"), 0.7f, 0.5);
        Boot = new GameBoot(Path.Combine(root, "package"), Path.Combine(root, "data"), () =>
        {
            // The sound folder has to be added in this callback, since Main asks for the "Main"
            // bank, and the sink has to be the output before anything plays.
            RegisterToonShaders();
            AudioEngine.AddSource(new AudioFolderSource(sounds));
            AudioEngine.Output = sink;
        });
    }

    private GameBoot Boot { get; }

    // The character's materials and their transparent twins, as the game's toon shader pair would give them.
    private static void RegisterToonShaders()
    {
        // The twin's name is the shader's own with _Transparent added. The two definitions are
        // otherwise equal, so a test can see a switch only by the shader's name.
        foreach (var name in new[] { "Test/Toon", "Test/Toon_Transparent" })
        {
            ShaderCatalog.Register(new ShaderDefinition(name, Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "toon.glsl", ""));
        }
    }

    public void Dispose()
    {
        // The game goes first, as it was booted on the package and data folders that are deleted
        // next.
        Boot.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Makes the missing parent folders, so nested resource keys can be written in any order.
    /// </summary>
    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Writes a mono 48 kHz sine. At 0.05 radians a sample, one cycle takes about 126 samples, or
    /// some 382 Hz, so even a window of 0.2 s holds dozens of cycles and its RMS hardly depends on
    /// where it starts.
    /// </summary>
    private static void Tone(string path, float amplitude, double seconds)
    {
        var samples = new float[(int)(48000 * seconds)];
        for (int i = 0; i < samples.Length; i++) samples[i] = amplitude * MathF.Sin(i * 0.05f);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, WavCodec.Encode(samples, 48000, 1));
    }

    private void Run(string lua) => Boot.Lua.DoString(lua);

    /// <summary>
    /// Returns a fresh copy, so a list taken earlier does not grow; call it again to see newer
    /// entries.
    /// </summary>
    private List<string> Log()
    {
        var list = new List<string>();
        var table = Boot.Lua.GetTable("log")!;
        // Lua arrays start at 1, and the loop ends at the first entry that is not a string, which
        // is the nil past the end. Scripts must therefore log strings only.
        for (int i = 1; table[i] is string s; i++) list.Add(s);
        return list;
    }

    /// <summary>
    /// Goes through the Lua global that Main sets, so it works only once Main has run.
    /// </summary>
    private Transform CharacterRoot => ((Character)Boot.Lua.GetGlobal("character")!).Transform;

    [Fact]
    public void ClipsFadeIntoEachOtherKeepingASharedPropReturningABorrowedObjectAndFiringQueuedCues()
    {
        var rig = Boot.Rig;
        // Kept from before the clip, because the same object is checked later both hidden and
        // shown again.
        var book = SceneObject.FindWithTag("Book")!;
        Run("""
            character:PlayEventAnimation(true, "wave", -1, nil)
            character:WaitPlayingAnimation(0.5, function() add("cue " .. character.lastAnimName) end)
            """);
        rig.Step(2);
        var hips = CharacterRoot.Find("Hips")!;
        Assert.Equal(1f, hips.LocalPosition.x, 3);
        Assert.NotNull(CharacterRoot.Find("Cup"));
        Assert.NotNull(CharacterRoot.Find("Book")); // the character holds a copy
        Assert.False(book.ActiveSelf); // and the room's book is hidden
        // The cue reports lastAnimName, which is the slot's state name and not the clip's: wave
        // went into Custom1.
        rig.StepUntil(() => Log().Count > 0);
        Assert.Equal(new[] { "cue Custom1" }, Log());

        Run("""character:PlayEventAnimation(true, "drink", 0.8, function(clip) add("got " .. clip.Name) end)""");
        // Half of the 0.8 s fade. An even mix of 1 and 3 would be 2; the range only rules out
        // either clip's pose on its own.
        rig.StepSeconds(0.4);
        Assert.InRange(hips.LocalPosition.x, 1.2f, 2.8f); // between the two clips' poses
        rig.StepSeconds(1.0);
        Assert.Equal(3f, hips.LocalPosition.x, 3);
        // Inactive objects are counted too, so a second cup that was merely hidden would fail
        // this. Drink has no "get" event, which is why the book goes back while the cup stays.
        Assert.Single(Array.FindAll(CharacterRoot.GetComponentsInChildren<Transform>(true), t => t.Name == "Cup"));
        Assert.Null(CharacterRoot.Find("Book"));
        Assert.True(book.ActiveSelf); // shown in the room again
        Assert.Contains("got drink", Log());
    }

    [Fact]
    public void ACueWithoutAFunctionIsRefusedByNameAndTheQueueGoesOn()
    {
        // The call without a function comes before the good one and for an earlier time. It must
        // not raise a Lua error either, as that would end the snippet before the last cue was
        // queued.
        Run("""
            character:PlayEventAnimation(true, "wave", -1, nil)
            character:WaitPlayingAnimation(0.2, nil)
            character:WaitPlayingAnimation(0.5, function() add("cue") end)
            """);
        Boot.Rig.StepUntil(() => Log().Count > 0);
        Assert.Equal(new[] { "cue" }, Log());
        Assert.Contains(Boot.Lines, l => l.Contains("WaitPlayingAnimation: no function", StringComparison.Ordinal));
        Assert.DoesNotContain(Boot.Rig.Errors, e => e.Contains("NullReference", StringComparison.Ordinal));
    }

    // A fade time that is not a number fails that call by name and leaves the slots, the last name and the queue as
    // they were, so the cue still comes and the next clip fades into the other slot.
    [Fact]
    public void AFadeTimeThatIsNotANumberIsRefusedBeforeTheSlotsOrTheQueueChange()
    {
        // In Lua 0/0 is NaN and 1/0 is infinity, so both kinds are tried. Each pcall turns a
        // refusal into one log entry. The argument numbers expected below count the character
        // itself as the first, so the third value in the brackets is #4.
        Run("""
            character:PlayEventAnimation(true, "wave", -1, nil)
            character:WaitPlayingAnimation(0.5, function() add("cue " .. character.lastAnimName) end)
            for _, f in ipairs({
                function() character:PlayAnimationImplement(true, "Event/wave.anim", 0/0) end,
                function() character:PlayEventAnimation(true, "wave", 0/0, nil) end,
                function() character:PlayAnimationByStateName("Empty", 1/0) end,
            }) do
                local ok, err = pcall(f)
                add(ok and "no error" or tostring(err))
            end
            """);
        Assert.Equal("Custom1", Boot.Lua.DoString("return character.lastAnimName")[0]);
        var refused = Log();
        Assert.Contains("PlayAnimationImplement: argument #4 (transition): the fade time must be a finite", refused[0], StringComparison.Ordinal);
        Assert.Contains("PlayEventAnimation: argument #4 (blendTime)", refused[1], StringComparison.Ordinal);
        Assert.Contains("PlayAnimationByStateName: argument #3 (blendTime)", refused[2], StringComparison.Ordinal);
        // The three refusals fill entries 0 to 2, so a fourth entry can only be the cue.
        Boot.Rig.StepUntil(() => Log().Count > 3);
        Assert.Equal("cue Custom1", Log()[3]);
        Run("""character:PlayEventAnimation(true, "drink", 0, nil)""");
        // The slots take turns: wave is in Custom1, so drink lands in Custom.
        Assert.Equal("Custom", Boot.Lua.DoString("return character.lastAnimName")[0]);
    }

    [Fact]
    public void AFadeToZeroSwitchesToTheTransparentTwinsAndBack()
    {
        var rig = Boot.Rig;
        Run("""character:FadeAlpha(1, 0, 0.5, function() add("faded") end)""");
        rig.Step(3);
        var top = CharacterRoot.Find("DressingParts/Top")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // The material is read from the renderer again at each check, so the test holds whether
        // the fade changes the shader or puts on another material.
        Assert.Equal("Test/Toon_Transparent", top.SharedMaterial!.Shader.Name);
        Assert.InRange(Shader.GetGlobalFloat("_Opacity"), 0.01f, 0.99f);
        rig.StepUntil(() => Log().Contains("faded"));
        // The opacity is a global shader value, and it stays at 0 after the fade although the
        // garment has its opaque shader back.
        Assert.Equal(0f, Shader.GetGlobalFloat("_Opacity"));
        Assert.Equal("Test/Toon", top.SharedMaterial!.Shader.Name);
    }

    [Fact]
    public void AVoiceSoundsWhileTheMouthMovesThenRestsAndTheLanguageAndPlotChangeWhatIsHeard()
    {
        var rig = Boot.Rig;
        var mouth = CharacterRoot.Find("Face")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!;
        Run("""character:PlaySoundVoice("Play_Hello", true)""");
        var sprites = new List<int>();
        // The forty steps must outlast the 0.6 s of mouth shapes, since the last sprite has to be
        // the resting one. Only changes are kept, so a shape held for several frames appears once.
        for (int i = 0; i < 40; i++)
        {
            rig.Step();
            int s = mouth.GetInt(SoundLipSync.MouthSprite);
            if (sprites.Count == 0 || sprites[^1] != s) sprites.Add(s);
        }
        Assert.Contains(42, sprites); // aa
        Assert.Contains(43, sprites); // oh
        Assert.Equal(34, sprites[^1]); // resting
        Assert.Equal(0, mouth.GetInt(SoundLipSync.MouthSound));
        float english = sink.Rms(0.0, 0.4);
        Assert.True(english > 0.1f, "the voice is heard: " + english);

        sink.Clear();
        // The bank is named so that its voices follow the new language; the same event then plays
        // the file in the Chinese folder.
        Run("""SoundHelper.ChangeLanguage({ "Main" }, "Chinese")""");
        rig.Step(3);
        Run("""character:PlaySoundVoice("Play_Hello", false)""");
        rig.StepSeconds(0.3);
        // The window begins at the Clear, so it includes the steps before the voice started. That
        // silence only lowers the reading, and the louder file still has to pass 1.5 times the
        // English one.
        float chinese = sink.Rms(0.0, 0.25);
        Assert.True(chinese > english * 1.5f, $"the other language's voice: {chinese} against {english}");

        rig.StepSeconds(0.5); // the voice is over
        sink.Clear();
        Run("""SoundHelper.PlaySoundUI("Play_Music")""");
        rig.StepSeconds(0.3);
        float day = sink.Rms(0.05, 0.25);
        // The state changes while the music is playing, without a second Play_Music. The sink is
        // cleared after it, so the next window holds only what is heard from then on.
        Run("""SoundHelper.SetSoundState("Night")""");
        sink.Clear();
        rig.StepSeconds(0.3);
        float night = sink.Rms(0.05, 0.25);
        Assert.True(night > day * 3f, $"the Plot state swaps the music: {night} against {day}");
    }

    [Fact]
    public void GarmentStylesChangeOnlyTheirGarmentsMaterials()
    {
        // The flag chooses the placement: false takes offset, tiling and angle (30 and 2 by 2 for
        // style 7), true takes the ui values (20 and 1 by 1 for style 3, not 10 and 3 by 3). Style
        // 404 has no asset and is asked for last, so the colour checks below also show that a
        // missing style leaves the one before it in place.
        Run("""
            top:SetClothColorStyle("7", false)
            top:SetClothPrintStyle("3", true)
            top:SetClothColorStyle("404", false)
            """);
        var top = CharacterRoot.Find("DressingParts/Top")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!;
        var skirt = CharacterRoot.Find("DressingParts/Skirt")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!;
        Assert.Equal(new Color(0.8f, 0.1f, 0.3f, 1f), top.GetColor(OrvellaCloth.COLOR_A));
        Assert.Equal(30f, top.GetFloat(OrvellaCloth.TEXTURE_ROTATE_1));
        Assert.Equal(new Vector2(2f, 2f), top.GetTextureScale(OrvellaCloth.TEXTURE_1));
        Assert.Equal(20f, top.GetFloat(OrvellaCloth.TEXTURE_ROTATE_2)); // the flat view's placement
        Assert.Equal(new Vector2(1f, 1f), top.GetTextureScale(OrvellaCloth.TEXTURE_2));
        // The skirt uses the same shader, so this would fail if the style were written to
        // something the garments share.
        Assert.NotEqual(top.GetColor(OrvellaCloth.COLOR_A), skirt.GetColor(OrvellaCloth.COLOR_A));
        Assert.Contains(Boot.Lines, l => l.Contains("找不到 衣服颜色配置 404", StringComparison.Ordinal));

        Run("""
            hat = Res.ResLoader.LoadGameObject("Models/Hat.prefab", nil)
            hat:GetComponent(typeof(OrvellaCloth)):SetClothColorStyle("7", false)
            """); // its list of renderers has an empty place
        // The empty place comes first in the hat's list, so the brim gets its colour only if the
        // style goes on past it.
        var brim = ((SceneObject)Boot.Lua.GetGlobal("hat")!).GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!;
        Assert.Equal(new Color(0.8f, 0.1f, 0.3f, 1f), brim.GetColor(OrvellaCloth.COLOR_A));

        Run("""top:SetClothPrintStyle("0", false)""");
        Assert.Null(top.GetTexture(OrvellaCloth.TEXTURE_2));
        Assert.Equal(20f, top.GetFloat(OrvellaCloth.TEXTURE_ROTATE_2)); // "0" only takes the print off
    }

    // The animator plays a state by its own name or by its layer's and its own; a cue and the next-clip test
    // measure the state played either way.
    [Fact]
    public void AStatePlayedByItsLayersFormOfTheNameRunsItsCuesAndPassesTheNextClipTest()
    {
        // The name is the layer's, a dot and the state's. A cue at 0 is due as soon as the playing
        // state is recognised, so its arrival shows that the long form was matched.
        Run("""
            character:PlayAnimationByStateName("Base Layer.Custom1", 0)
            character:WaitPlayingAnimation(0, function() add("cue") end)
            """);
        Boot.Rig.StepUntil(() => Log().Count > 0);
        Assert.Equal(new[] { "cue" }, Log());
        Assert.Equal(true, Boot.Lua.DoString("""return character:CheckCanPlayNextAnim("Base Layer.Custom1", -1)""")[0]);
    }
}
