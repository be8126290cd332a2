/*
 * Boots a game and gives a test one small scene to play stories in. The constructor boots from the
 * story files and the Lua presenter, fills a temporary folder with a voice bank, then builds the
 * camera and the character. After that `Play` starts a story, `StepUntil` advances frames, and
 * `Seen` reads back what the Lua side noted. Answers the presenter queues with no delay still wait
 * for the next beat, because it swaps its job list out before running it. The audio output and the
 * game camera are static and taken over by a new stage, so dispose one stage before making the
 * next.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Orvella.Client.Tests.Script;

namespace Orvella.Client.Tests.Story;

/// <summary>
/// A booted game with a story stage: a character (body and face animators, a head that looks at things, lip sync),
/// the game camera, a voice bank listened to through a sink, and a script presenter that answers the story's
/// requests a frame later and writes what it saw into the Lua table <c>seen</c>.
/// </summary>
public sealed class StoryStage : IDisposable
{
    /// <summary>
    /// The random part of the name gives each stage a folder of its own, so stages of parallel
    /// runs, or folders left by earlier ones, cannot mix their files.
    /// </summary>
    private readonly string voices = Path.Combine(Path.GetTempPath(), "orvella-voices-" + Guid.NewGuid().ToString("N"));

    /// <summary>Clips the character plays, packed with the story: names below Animator/Event, 2 s each.</summary>
    public static readonly string[] ClipNames = { "wave", "smile", "talk", "sit" };

    /// <summary>
    /// `stories` maps resource paths to file text, for example
    /// "Misc/OrvellaEvents/NewEvent_8.asset" for the story that `Play(8, ...)` starts. `scripts` is
    /// Lua that runs straight after the presenter.
    /// </summary>
    public StoryStage(IReadOnlyDictionary<string, string> stories, string scripts = "")
    {
        // A copy, so the caller's dictionary stays as it was. A story entry under the path of one
        // of the clips below is overwritten.
        var resources = new Dictionary<string, string>(stories);
        foreach (var name in ClipNames)
        {
            // The curve lifts "Hips" linearly from 0 to 0.5 over the 2 s, so at 1 s it stands at
            // 0.25. The path has to match the child of that name made below.
            resources["Animator/Event/" + name + ".anim"] =
                "{ \"name\": \"" + name + "\", \"length\": 2, \"curves\": [ { \"path\": \"Hips\", \"target\": \"Position\", \"interpolation\": \"Linear\", \"times\": [0, 2], \"values\": [0,0,0, 0,0.5,0] } ] }";
        }
        // Both texts form one Lua chunk, so `scripts` can reach the presenter's locals, for
        // instance to replace `handlers.OpenEventText`. The presenter's text ends with a line
        // break, which keeps its last `end` apart from the first word of `scripts`.
        Game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Presenter + scripts }, resources);

        Directory.CreateDirectory(voices);
        // Both events play the same sound, so the sink can show that a line was heard but not
        // which one.
        File.WriteAllText(Path.Combine(voices, "Voice.json"), """{ "sounds": { "v": "v.wav" }, "events": { "Play_Hello": { "play": "v" }, "Play_Tea": { "play": "v" } } }""");
        // 24000 samples at 48000 a second make a line of 0.5 s. A sine with a peak of 0.5 has an
        // RMS of about 0.35, far from silence, so a test can tell the two apart with a low
        // threshold.
        var samples = new float[24000];
        for (var i = 0; i < samples.Length; i++) samples[i] = (float)(0.5 * Math.Sin(i * 0.05));
        File.WriteAllBytes(Path.Combine(voices, "v.wav"), WavCodec.Encode(samples, 48000, 1));
        // The bank is asked for by name only, so its folder has to be registered, with the files
        // already written, before `LoadBank` runs.
        AudioEngine.AddSource(new AudioFolderSource(voices));
        AudioEngine.Output = Sink;
        AudioEngine.LoadBank("Voice");

        var camera = new SceneObject("GameCamera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.5f, -6f);
        // The presenter's `CameraFixedMode` handler moves the camera it finds here, so this has to
        // be set before a story asks for a camera move.
        GameLogic.OrvellaCamera.gameCam = camera;
        Camera = camera;

        var root = new SceneObject("Character");
        // The root stays inactive while it is put together, so that when it is activated below,
        // the character already has its animators, head and lip sync assigned.
        root.SetActive(false);
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(root.Transform, false);
        var head = new SceneObject("Head");
        head.Transform.SetParent(root.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var faceObject = new SceneObject("Face");
        faceObject.Transform.SetParent(root.Transform, false);
        var character = root.AddComponent<Character>();
        character.bodyAnimator = root.AddComponent<Animator>();
        character.headAnimator = faceObject.AddComponent<Animator>();
        faceObject.AddComponent<CharacterAnimEventReceiver>();
        var look = root.AddComponent<LookAtIK>();
        look.head = head.Transform;
        // With no weight the look-at has no pull on the head until something raises it.
        look.solver.IKPositionWeight = 0f;
        character.lipsync = root.AddComponent<SoundLipSync>();
        var dressing = new SceneObject("DressingParts");
        dressing.Transform.SetParent(root.Transform, false);
        Skirt = Garment(dressing, "Skirt");
        Sleeve = Garment(dressing, "Top_arm");
        root.SetActive(true);
        // Body and face each get a base controller and an override of their own, so a clip put
        // into a slot of one does not show up on the other. `PlayingClip` casts to
        // `OverrideController` and relies on this type.
        character.bodyAnimator.Controller = new OverrideController(Controller());
        character.headAnimator.Controller = new OverrideController(Controller());
        character.bodyAnimator.Play("Empty");
        Character = character;
    }

    public GameBoot Game { get; }

    public Character Character { get; }

    public Camera Camera { get; }

    /// <summary>Garments under "DressingParts", each with one fold blend shape; the sleeve is an arm piece.</summary>
    public SkinnedMeshRenderer Skirt { get; }

    public SkinnedMeshRenderer Sleeve { get; }

    /// <summary>
    /// The initializer runs before the constructor's body, so the sink exists by the time it is set
    /// as the audio output.
    /// </summary>
    public WavSink Sink { get; } = new();

    public Orvella.Lua.LuaState Lua => Game.Lua;

    /// <summary>What the presenter saw, one line per request, in order.</summary>
    public List<string> Seen
    {
        // Each read copies the Lua table into a new list, so a list taken earlier does not grow
        // with the story. Reading starts at 1, as Lua sequences do, and stops at the first entry
        // that is not a string. Without the table the list is empty.
        get
        {
            var list = new List<string>();
            using var seen = Lua.GetTable("seen");
            if (seen is null) return list;
            for (var i = 1; seen[i] is string line; i++) list.Add(line);
            return list;
        }
    }

    /// <summary>
    /// Runs the chunk at once, without stepping a frame, and returns its first result as
    /// culture-independent text: "return 1.5, 2" gives "1.5" and drops the 2. No result, or a null
    /// one, gives "".
    /// </summary>
    public string Run(string lua)
    {
        var result = Lua.DoString(lua);
        return result.Length > 0 ? Convert.ToString(result[0], System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
    }

    /// <summary>
    /// Sets the story manager on the stage's character and plays story <paramref name="id"/> from its start; its
    /// finish is noted under <paramref name="tag"/>.
    /// </summary>
    public void Play(int id, string tag) =>
        Run("manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character))) play(" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", 0, '" + tag + "')");

    /// <summary>Steps until the condition holds; a time-out says what the presenter saw and what went wrong.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 1200)
    {
        try
        {
            Game.Rig.StepUntil(condition, maxFrames);
        }
        catch (TimeoutException e)
        {
            // The first exception goes along as the inner one, so its stack trace is not lost.
            throw new TimeoutException(e.Message + "\nseen: " + string.Join(" | ", Seen) + "\nerrors: " + string.Join(" | ", Game.Rig.Errors) +
                "\nlog: " + string.Join(" | ", Game.Lines), e);
        }
    }

    /// <summary>The clip playing on an animator's current state, by its name.</summary>
    public static string PlayingClip(Animator animator)
    {
        var info = animator.GetCurrentAnimatorStateInfo(0);
        var over = (OverrideController)animator.Controller!;
        foreach (var slot in new[] { "Custom", "Custom1" })
        {
            // The state tells which slot is playing and the override tells which clip fills it:
            // with "wave" put into "Custom1" the answer is "wave". A slot without a clip answers
            // with its own name.
            if (info.IsName(slot)) return over[slot]?.Name ?? slot;
        }
        // A state other than the two slots is reported as "Empty", whatever it is called.
        return "Empty";
    }

    public void Dispose()
    {
        // The game is shut down before the folder its voices came from is deleted. If the deletion
        // fails with an `IOException`, say because a file is still open, the folder stays behind
        // and the test's result is unaffected.
        Game.Dispose();
        try
        {
            Directory.Delete(voices, true);
        }
        catch (IOException)
        {
        }
    }

    private static SkinnedMeshRenderer Garment(SceneObject parent, string name)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.Right, Vector3.Up } };
        // At weight 100 the shape moves only the third vertex, one unit forward; the other two
        // have zero deltas and stay put.
        mesh.AddBlendShapeFrame("fold", 100f, new[] { Vector3.Zero, Vector3.Zero, Vector3.Forward }, null, null);
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        return renderer;
    }

    /// <summary>
    /// Builds a new controller on every call, with a resting state that has no clip and two slots
    /// holding 1 s placeholder clips. The slot names must match those `PlayingClip` looks for.
    /// </summary>
    private static AnimatorController Controller()
    {
        var controller = new AnimatorController("BaseController");
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("Empty");
        layer.AddState("Custom", new AnimationClip("Custom") { Length = 1f });
        layer.AddState("Custom1", new AnimationClip("Custom1") { Length = 1f });
        return controller;
    }

    /// <summary>
    /// The scripts' side of a story, as a game writes it: camera poses are walked by the scripts, texts "print"
    /// for their time, fades take theirs, choices and taps are answered by what <c>answers</c> holds.
    /// </summary>
    private const string Presenter = """
        seen = {}
        answers = { choice = {}, tap = true }
        results = {}
        local jobs = {}
        function note(s) seen[#seen + 1] = s end
        function after(seconds, f) jobs[#jobs + 1] = { left = seconds, run = f } end
        UpdateBeat:Add(function(dt)
            local now = jobs
            jobs = {}
            for _, j in ipairs(now) do
                j.left = j.left - dt
                if j.left <= 0 then j.run() else jobs[#jobs + 1] = j end
            end
        end)
        function manager() return Orvella_Event.OrvellaEventsManager.Instance end
        function play(id, pos, tag)
            manager():ProcessEvent(id, pos, function(ok, choices)
                local list = {}
                if choices ~= nil then for i = 0, choices.Length - 1 do list[#list + 1] = tostring(choices[i]) end end
                note("finish " .. tag .. " " .. tostring(ok) .. " [" .. table.concat(list, ",") .. "]")
                results[tag] = ok
                if on_finish then on_finish(tag, ok) end
            end)
        end
        ScreenMask = {}
        function ScreenMask.ScreenEffect(v, color, duration, done)
            note(string.format("mask %d %.2f", v, duration))
            if done ~= nil then after(duration, function() done() end) end
        end
        UI = {}
        function UI._show(name, opened) note("open " .. name) after(0, function() opened() end) end
        function UI.close(name) note("close " .. name) end
        local handlers = {}
        handlers.CameraFixedMode = function(pos, rot, duration, rotduration, done, fast)
            note(string.format("camera %.1f %.1f %.1f in %.1f", pos.x, pos.y, pos.z, duration))
            local cam = GameLogic.OrvellaCamera.gameCam
            local from = cam.Transform.Position
            local t = 0
            local function step(dt)
                t = t + dt
                local k = duration > 0 and math.min(t / duration, 1) or 1
                cam.Transform.Position = Engine.Vector3.Lerp(from, pos, k)
                if k >= 1 then UpdateBeat:Remove(step) done() end
            end
            UpdateBeat:Add(step)
        end
        handlers.OpenEventText = function(kind, id, text, emoji, printTime, printed)
            note("text " .. tostring(id) .. " " .. tostring(text))
            if printed ~= nil then after(printTime, function() printed() end) end
        end
        handlers.CloseEventText = function() note("text closed") end
        handlers.ShowDialogSelections = function(style, texts, ids)
            note("choices " .. tostring(texts.Count))
            local pick = table.remove(answers.choice, 1)
            if pick then after(0, function() manager():OnSelectSelection(pick) end) end
        end
        handlers.CloseDialogSelections = function() note("choices closed") end
        handlers.BeginListenTouchScreen = function(on)
            if on then note("listen screen") if answers.tap then after(0, function() manager():OnClickScreen() end) end end
        end
        handlers.BeginListenTouchChar = function(on)
            if on then note("listen character") if answers.tap then after(0, function() manager():OnClickCharacter(1) end) end end
        end
        handlers.CapturePhoto = function(on) note("capture " .. tostring(on)) end
        handlers.ChangeCharacterLight = function(rotation, range) note(string.format("light %.0f %.0f", rotation.y, range.w)) end
        handlers.RecordOrvellaEventStep = function(id, index) note("step " .. tostring(id) .. " " .. tostring(index)) end
        EventBridge = {}
        function EventBridge.onLuaEventParse(name, ...)
            local h = handlers[name]
            if h then h(...) else note(name) end
        end

        """;
}
