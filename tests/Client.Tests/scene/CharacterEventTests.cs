using System;
using System.Collections.Generic;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Xunit;

namespace Orvella.Client.Tests.Scene;

/// <summary>What the body clips' events do: props, borrowed objects, effects, messages and the story's cues.</summary>
public class CharacterEventTests : CharacterRig
{
    private int CupCount() => Array.FindAll(character.GetComponentsInChildren<Transform>(true), t => t.Name == "Cup").Length;

    private void PlayWith(params AnimationEvent[] events)
    {
        var clip = shelf.Add("Event/e" + Time.FrameCount + ".anim", 0f, 2f);
        clip.Events = events;
        character.PlayEventAnimation(true, clip.Name, -1f);
    }

    [Fact]
    public void APropWithADelayGoesByItselfAndComesBackAsANewInstance()
    {
        shelf.AddTemplate("Models/Props/Cup.prefab");
        PlayWith(new AnimationEvent(0f, "add", "Props/Cup.prefab,0.5"));
        rig.Step();
        var first = character.Transform.Find("Cup")!.SceneObject;
        rig.StepSeconds(0.7);
        Assert.True(EngineObject.IsMissing(first));
        PlayWith(new AnimationEvent(0f, "add", "Props/Cup.prefab"));
        rig.Step();
        var second = character.Transform.Find("Cup")!.SceneObject;
        Assert.NotSame(first, second);
        Assert.Equal(1, CupCount());
    }

    // A clip that adds a prop in the frame that prop goes (a script destroyed it, or its delay ran out) kept the
    // going one, and the character stood without it once the frame ended.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APropGoingInTheFrameOfItsAddIsAddedAnew(bool timed)
    {
        shelf.AddTemplate("Models/Props/Cup.prefab").AddComponent<StartTime>();
        PlayWith(new AnimationEvent(0f, "add", "Props/Cup.prefab" + (timed ? ",0.5" : "")));
        rig.Step(2);
        var first = character.Transform.Find("Cup")!.SceneObject;
        var due = first.GetComponent<StartTime>()!.at + 0.5f;
        var hook = new SceneObject("Hook").AddComponent<FrameHook>();
        hook.when = () => !timed || Time.GameTime >= due;
        hook.run = () =>
        {
            if (!timed) EngineObject.Destroy(first);
            PlayWith(new AnimationEvent(0f, "add", "Props/Cup.prefab"));
        };
        rig.StepUntil(() => hook.run is null, 20);
        rig.Step();

        Assert.True(EngineObject.IsMissing(first));
        Assert.Equal(1, CupCount());
    }

    private sealed class StartTime : SceneBehaviour
    {
        public float at = float.NaN;

        private void Start() => at = Time.GameTime;
    }

    // Runs its action once, in the update of the first frame its condition holds.
    private sealed class FrameHook : SceneBehaviour
    {
        public Func<bool>? when;
        public Action? run;

        private void Update()
        {
            if (run is null || when is null || !when()) return;
            var once = run;
            run = null;
            once();
        }
    }

    [Fact]
    public void APropWhoseTemplateRootHasAnotherNameStillGoesAtTheNextClip()
    {
        shelf.AddTemplate("Models/Props/Cup.prefab").Name = "Mug";
        PlayWith(new AnimationEvent(0f, "add", "Props/Cup.prefab"));
        rig.Step();
        var prop = character.Transform.Find("Mug")!.SceneObject;
        PlayWith();
        rig.Step();
        Assert.True(EngineObject.IsMissing(prop));
    }

    [Fact]
    public void AWaitForThePropsToGoIsAnsweredWhenTheCharacterGoesFirst()
    {
        shelf.AddTemplate("Models/Props/Cup.prefab");
        PlayWith(new AnimationEvent(0f, "add", "Props/Cup.prefab"));
        rig.Step();
        int heard = 0;
        character.Push2WaitDestroyList(() => heard++);
        EngineObject.DestroyImmediate(character.SceneObject);
        rig.Step(2);
        Assert.Equal(1, heard);
    }

    // A prop whose going starts the next clip (a script's hook on it) schedules the props that clip replaces
    // while the removals are walked: the walk failed on its changed list, leaving the rest of the frame's props in
    // place and the failure in C# words.
    [Fact]
    public void APropWhoseGoingPlaysTheNextClipLetsTheOtherPropsGoInTurn()
    {
        shelf.AddTemplate("Models/Props/Cup.prefab");
        shelf.AddTemplate("Models/Props/Plate.prefab");
        PlayWith(new AnimationEvent(0f, "add", "Props/Cup.prefab"));
        rig.Step();
        var cup = character.Transform.Find("Cup")!.SceneObject;
        cup.AddComponent<FlagGoAlive>().onDestroy = () => PlayWith();
        PlayWith(new AnimationEvent(0f, "add", "Props/Plate.prefab"));
        rig.Step();
        var plate = character.Transform.Find("Plate")!.SceneObject;
        Assert.True(EngineObject.IsMissing(cup));
        rig.Step(2);
        Assert.True(EngineObject.IsMissing(plate), "the plate goes with the clip the cup's going played");
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData("Props/Cup.prefab,0,open", "open", false, null)]
    [InlineData("Props/Cup.prefab,1.5,open,x", "Empty", false, null)] // four fields: no delay and no state
    [InlineData("Props/Cup.prefab,1.5", "Empty", true, null)]
    [InlineData("Props/Cup.prefab,,open", "open", false, null)]
    // A delay that is no number of seconds is named, and the prop stays as with no delay.
    [InlineData("Props/Cup.prefab,Infinity,open", "open", false, "delay \"Infinity\"")]
    [InlineData("Props/Cup.prefab,soon", "Empty", false, "delay \"soon\"")]
    [InlineData("Props/Cup.prefab,NaN", "Empty", false, "delay \"NaN\"")]
    public void APropsStateAndDelayComeFromItsFields(string text, string expectedState, bool timed, string? error)
    {
        var template = shelf.AddTemplate("Models/Props/Cup.prefab");
        var controller = new AnimatorController("Cup");
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("Empty");
        layer.AddState("open");
        template.AddComponent<Animator>().Controller = controller;
        PlayWith(new AnimationEvent(0f, "add", text));
        rig.Step();
        var cup = character.Transform.Find("Cup")!.SceneObject;
        Assert.True(cup.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName(expectedState));
        Assert.Equal(timed, cup.GetComponent<DelayDestroy>() is not null);
        if (error is null)
        {
            Assert.Empty(rig.Errors);
            return;
        }
        var line = Assert.Single(rig.Errors);
        Assert.Contains(error, line, StringComparison.Ordinal);
        Assert.Contains("clip e", line, StringComparison.Ordinal);
        Assert.Contains("\"add\"", line, StringComparison.Ordinal);
    }

    // A script that writes a clip event's text or function name as nil: every handler failed on it in the runtime's
    // words (an "add" or "get" with an object reference not set, a sound with a null 'eventName'), and a nil name
    // broke the frame's dispatch of all the events after it. Nil reads as no text, as in a clip file.
    [Fact]
    public void AClipEventWhoseTextsAScriptSetToNilReadsThemAsEmpty()
    {
        using var lua = LuaScripting.CreateState(null);
        var clip = shelf.Add("Event/nil.anim", 0f, 2f);
        lua.SetGlobal("clip", clip);
        lua.DoString("""
            local events = {}
            for i, name in ipairs({ "add", "get", "addEffect", "commonMsg", "soundEvent", "BlendShape", "OrvellaEventHandler" }) do
                local e = Engine.Animation.AnimationEvent(0, name, "x")
                e.stringParameter = nil
                events[i] = e
            end
            local unnamed = Engine.Animation.AnimationEvent(0, "touchfood", "")
            unnamed.functionName = nil
            events[#events + 1] = unnamed
            events[#events + 1] = Engine.Animation.AnimationEvent(0, "voiceMouse", "")
            clip.Events = events
            read = tostring(clip.Events[0].stringParameter) .. "|" .. tostring(clip.Events[7].functionName)
            """);
        Assert.Equal("|", lua.GetGlobal("read"));
        Vortan.EventCenter.RecordMainThread();
        var heard = new List<object?[]>();
        System.Action<Vortan.Params> listen = p => heard.Add(p.list);
        Vortan.Events.add(Vortan.Events.LuaEventName, listen);
        character.PlayEventAnimation(true, clip.Name, -1f);
        rig.Step(2);

        Assert.DoesNotContain(rig.Logs, l => l.Text.Contains("Exception", StringComparison.Ordinal));
        Assert.Contains(heard, words => words.Length > 0 && "onAnimEvent_voiceopenmouse".Equals(words[0]));
    }

    // The copy was made with no parent, so it took the room object's own scale as its size: in a scaled room, held
    // by a character of any size, the cup in the hand was not the size of the cup on the table.
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.5f, 2f)]
    public void ABorrowedCopyIsTheSizeOfTheObjectItStandsFor(float roomScale, float characterScale)
    {
        var room = new SceneObject("Room");
        room.Transform.LocalScale = new Vector3(roomScale, roomScale, roomScale);
        var cup = new SceneObject("Cup") { Tag = "Cup" };
        cup.Transform.SetParent(room.Transform, false);
        cup.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        cup.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        character.Transform.LocalScale = new Vector3(characterScale, characterScale, characterScale);
        PlayWith(new AnimationEvent(0f, "get", "Cup"));
        rig.Step();
        var copy = character.Transform.Find("Cup")!;
        Assert.True(Vector3.Distance(cup.Transform.Position, copy.Position) < 1e-4f, copy.Position.ToString());
        Assert.True(Vector3.Distance(cup.Transform.LossyScale, copy.LossyScale) < 1e-4f, copy.LossyScale + " for " + cup.Transform.LossyScale);
    }

    [Fact]
    public void ACharacterThatGoesGivesItsBorrowedObjectBack()
    {
        var book = new SceneObject("Book") { Tag = "Book" };
        PlayWith(new AnimationEvent(0f, "get", "Book"));
        rig.Step();
        Assert.False(book.ActiveSelf);
        EngineObject.Destroy(character.SceneObject);
        rig.Step();
        Assert.True(book.ActiveSelf);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ABorrowedObjectWhoseCopyWasDestroyedIsShownAgainAtTheNextClipAndCanBeBorrowedAgain()
    {
        var book = new SceneObject("Book") { Tag = "Book" };
        PlayWith(new AnimationEvent(0f, "get", "Book"));
        rig.Step();
        EngineObject.Destroy(character.Transform.Find("Book")!.SceneObject); // a script clears the character's children
        rig.Step();
        Assert.False(book.ActiveSelf);
        PlayWith();
        rig.Step();
        Assert.True(book.ActiveSelf);

        PlayWith(new AnimationEvent(0f, "get", "Book"));
        rig.Step();
        EngineObject.Destroy(character.Transform.Find("Book")!.SceneObject);
        rig.Step();
        PlayWith(new AnimationEvent(0f, "get", "Book")); // claimed again while its copy is gone
        rig.Step();
        Assert.False(book.ActiveSelf);
        Assert.NotNull(character.Transform.Find("Book"));
        Assert.DoesNotContain(rig.Logs, l => l.Text.Contains("no active object tagged Book", StringComparison.Ordinal));
        character.StopAnimation();
        Assert.True(book.ActiveSelf);
    }

    // A borrowed copy a script destroys in the frame the clip claims it again is going, not held: the claim makes
    // a new copy, or the character would stand empty-handed from the next frame on with the room's object hidden.
    [Fact]
    public void ABorrowedCopyGoingInTheFrameOfItsClaimIsMadeAnew()
    {
        var book = new SceneObject("Book") { Tag = "Book" };
        PlayWith(new AnimationEvent(0f, "get", "Book"));
        rig.Step();
        var first = character.Transform.Find("Book")!.SceneObject;
        var hook = new SceneObject("Hook").AddComponent<FrameHook>();
        hook.when = () => true;
        hook.run = () =>
        {
            EngineObject.Destroy(first);
            PlayWith(new AnimationEvent(0f, "get", "Book"));
        };
        rig.StepUntil(() => hook.run is null, 20);
        rig.Step();

        Assert.True(EngineObject.IsMissing(first));
        Assert.NotNull(character.Transform.Find("Book"));
        Assert.False(book.ActiveSelf);
    }

    // A tag the character's own object carries, or what holds it, or a prop on it: the first object found was taken,
    // so the character hid itself (and stopped playing) with a copy of itself in its arms, or hid its own prop.
    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    [InlineData("prop")]
    public void ABorrowedTagIsTakenFromTheRoomNeverFromTheCharacterOrWhatItHolds(string carrier)
    {
        shelf.AddTemplate("Models/Props/Cup.prefab");
        var holder = new SceneObject("Room");
        character.Transform.SetParent(holder.Transform, true);
        PlayWith(new AnimationEvent(0f, "add", "Props/Cup.prefab"));
        rig.Step();
        var carrying = carrier switch { "self" => character.SceneObject, "parent" => holder, _ => character.Transform.Find("Cup")!.SceneObject };
        carrying.Tag = "Thing";
        PlayWith(new AnimationEvent(0f, "add", "Props/Cup.prefab"), new AnimationEvent(0f, "get", "Thing"));
        rig.Step();
        Assert.True(character.SceneObject.ActiveInHierarchy);
        Assert.True(character.Transform.Find("Cup")!.SceneObject.ActiveSelf);
        Assert.Contains(rig.Logs, l => l.Text.Contains("no active object tagged Thing", StringComparison.Ordinal));

        var thing = new SceneObject("Thing") { Tag = "Thing" };
        PlayWith(new AnimationEvent(0f, "add", "Props/Cup.prefab"), new AnimationEvent(0f, "get", "Thing"));
        rig.Step();
        Assert.False(thing.ActiveSelf);
        Assert.True(character.SceneObject.ActiveInHierarchy);
        Assert.NotNull(character.Transform.Find("Thing"));
    }

    [Fact]
    public void ABorrowedTagNoActiveObjectCarriesIsReportedAndNothingIsHeld()
    {
        var hidden = new SceneObject("Vase") { Tag = "Vase" };
        hidden.SetActive(false);
        PlayWith(new AnimationEvent(0f, "get", "Vase"));
        rig.Step();
        Assert.Null(character.Transform.Find("Vase"));
        Assert.Contains(rig.Logs, l => l.Text.Contains("Vase", StringComparison.Ordinal) && l.Text.Contains("red", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Fx/Spark.prefab|1,2,3,0,90,0", 1f, 90f)]
    [InlineData("Fx/Spark.prefab|1,2,3,0,90", 0f, 0f)] // five numbers: at the origin, unturned
    [InlineData("Fx/Spark.prefab", 0f, 0f)]
    [InlineData("Fx/Spark.prefab|NaN,2,3,0,90,0", 0f, 0f)] // not a place: as if no transform were given
    [InlineData("Fx/Spark.prefab|1,2,3,0,1e39,0", 0f, 0f)]
    public void AnEffectIsPlacedByItsTransformText(string text, float x, float yaw)
    {
        shelf.AddTemplate("Effects/Fx/Spark.prefab");
        PlayWith(new AnimationEvent(0f, "addEffect", text));
        rig.Step();
        var spark = character.Transform.Find("Spark(Clone)")!;
        Assert.Equal(x, spark.LocalPosition.x, 4);
        Assert.Equal(yaw, spark.LocalEulerAngles.y, 3);
    }

    // A model with fewer shapes stood in for the second character: the turn stopped at the first shape it lacked,
    // half reset and with the chosen shape never set.
    [Theory]
    [InlineData(3, 0.4f, new[] { 40f, 0f, 0f, 0f })]
    [InlineData(1, 0.5f, new[] { 0f, 0f, 50f, 0f })]
    [InlineData(7, 0.4f, new[] { 0f, 0f, 0f, 0f })]
    [InlineData(2, 0.5f, new[] { 0f, 50f })]
    [InlineData(1, 0.5f, new[] { 0f, 0f })]
    // A weight past 0..1, or none at all, was written as it came: shapes at 500, -100 or NaN tore the face or took
    // the mesh out of the picture.
    [InlineData(3, 5f, new[] { 100f, 0f, 0f, 0f })]
    [InlineData(4, -1f, new[] { 0f, 0f, 0f, 0f })]
    [InlineData(3, float.NaN, new[] { 0f, 0f, 0f, 0f })]
    public void TheSecondCharacterTurnsByOneShape(int k, float w, float[] expected)
    {
        var mesh = new Mesh { Vertices = new Vector3[3], Triangles = new[] { 0, 1, 2 } };
        for (int i = 0; i < expected.Length; i++) mesh.AddBlendShapeFrame("s" + i, 100f, new Vector3[3], null, null);
        var miren = new SceneObject("Miren") { Tag = "Miren" };
        var skin = miren.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        for (int i = 0; i < expected.Length; i++) skin.SetBlendShapeWeight(i, 70f);
        PlayWith(new AnimationEvent(0f, "mirenDir", "") { intParameter = k, floatParameter = w });
        rig.Step();
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], skin.GetBlendShapeWeight(i), 3);
        Assert.DoesNotContain(rig.Logs, l => l.Text.Contains("mirenDir", StringComparison.Ordinal));
    }

    [Fact]
    public void ACueForAnotherCellIsReportedAndEveryEventAtItsTimeLeavesTheClip()
    {
        PlayWith(new AnimationEvent(0f, "OrvellaEventHandler", "12345"), new AnimationEvent(0f, "touchfood"), new AnimationEvent(1f, "touchfood"));
        var clip = body.GetCurrentClip(0) ?? ((OverrideController)body.Controller!)["Custom1"]!;
        rig.Step();
        Assert.Contains(rig.Logs, l => l.Text.Contains("?????", StringComparison.Ordinal));
        var left = Assert.Single(clip.Events);
        Assert.Equal(1f, left.time);
    }

    [Fact]
    public void LookingAtTheCameraTurnsTheHeadOverItsTimeAndAClipChangeLetsGo()
    {
        var cam = new SceneObject("GameCamera").AddComponent<Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0f, 1f, 3f);
        GameLogic.OrvellaCamera.gameCam = cam;
        PlayWith(new AnimationEvent(0f, "lookatCamera", "") { intParameter = 800 });
        rig.Step(2);
        Assert.Same(cam.Transform, ik.solver.target);
        Assert.InRange(ik.solver.IKPositionWeight, 0.01f, 0.5f);
        Assert.Equal(0f, ik.solver.bodyWeight);
        rig.StepSeconds(1.0);
        Assert.Equal(1f, ik.solver.IKPositionWeight);
        PlayWith(); // the next clip releases the camera look
        rig.Step();
        Assert.Null(ik.solver.target);
        rig.StepSeconds(0.6);
        Assert.Equal(0f, ik.solver.IKPositionWeight);
    }

    [Fact]
    public void MessagesReachTheHubWithEveryWordAndTheNameTwiceForTheScripts()
    {
        Vortan.EventCenter.RecordMainThread();
        var heard = new List<object?[]>();
        System.Action<Vortan.Params> listen = p => heard.Add(p.list);
        Vortan.Events.add("openDoor", listen);
        Vortan.Events.add(Vortan.Events.LuaEventName, listen);
        PlayWith(new AnimationEvent(0f, "commonMsg", "openDoor  2"));
        rig.Step();
        Assert.Equal(new object?[] { "openDoor", "", "2" }, heard[0]);
        Assert.Equal(new object?[] { "openDoor", "openDoor", "", "2" }, heard[1]);
    }
}
