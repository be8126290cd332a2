using System;
using System.Collections.Generic;
using Engine;
using Engine.Animation;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene;

/// <summary>Clips by path, as the loader would give them.</summary>
public sealed class ClipShelf : IAssetSource
{
    public readonly Dictionary<string, EngineObject> Items = new(StringComparer.Ordinal);

    public object? Load(string path, Type type) => Items.TryGetValue(path, out var o) && type.IsInstanceOfType(o) ? o : null;

    /// <summary>A clip of the given length that moves "Hips" to x = <paramref name="x"/>.</summary>
    public AnimationClip Add(string path, float x, float length = 1f, bool loop = false)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        var clip = new AnimationClip(name) { Length = length, IsLooping = loop };
        clip.AddCurve(new ClipCurve("Hips", CurveTarget.Position, "", CurveInterpolation.Step, new[] { 0f }, new[] { x, 0f, 0f }));
        Items["Assets/RawResources/Animator/" + path] = clip;
        return clip;
    }

    /// <summary>A template at a path below the resources, named after the file.</summary>
    public SceneObject AddTemplate(string path)
    {
        var template = new SceneObject(System.IO.Path.GetFileNameWithoutExtension(path));
        template.Transform.Position = new Vector3(0f, -100f, 0f);
        Items["Assets/RawResources/" + path] = template;
        return template;
    }
}

/// <summary>A character with body and face animators on the base controller's layout, and clips from a shelf.</summary>
public abstract class CharacterRig : IDisposable
{
    protected readonly EngineRig rig = EngineRig.Boot(frameRate: 10);
    protected readonly ClipShelf shelf = new();
    protected readonly Character character;
    protected readonly Animator body;
    protected readonly Animator face;
    protected readonly Transform hips;
    protected readonly Transform head;
    protected readonly LookAtIK ik;
    protected readonly Engine.Rendering.MeshRenderer faceRenderer;

    protected CharacterRig()
    {
        Engine.Rendering.ShaderCatalog.Register(new Engine.Rendering.ShaderDefinition("Test/Face", Array.Empty<Engine.Rendering.ShaderProperty>(),
            Engine.Rendering.RenderQueue.Geometry, Engine.Rendering.BlendMode.Opaque, true, Engine.Rendering.CullMode.Back, new[] { "0" }, "face.glsl", ""));
        AssetSources.AddSource(shelf, 100);
        var controller = new AnimatorController("BaseController");
        var layer0 = controller.AddLayer("Base Layer");
        layer0.AddState("Empty");
        layer0.AddState("Custom", new AnimationClip("Custom") { Length = 1f });
        layer0.AddState("Custom1", new AnimationClip("Custom1") { Length = 1f });
        var layer1 = controller.AddLayer("Arm", 0f);
        layer1.AddState("Empty");
        var arm = layer1.AddState("Custom2", new AnimationClip("Custom2") { Length = 1f });
        arm.behaviours.Add(new LeftArmBlendFinish());
        arm.AddTransition("Empty", 0f, exitTime: 1f);

        var root = new SceneObject("Character");
        root.SetActive(false);
        hips = new SceneObject("Hips").Transform;
        hips.SetParent(root.Transform, false);
        body = root.AddComponent<Animator>();
        var faceObject = new SceneObject("Face");
        faceObject.Transform.SetParent(root.Transform, false);
        face = faceObject.AddComponent<Animator>();
        faceRenderer = faceObject.AddComponent<Engine.Rendering.MeshRenderer>();
        faceRenderer.SharedMaterial = new Engine.Rendering.Material(Engine.Rendering.Shader.Find("Test/Face")!);
        head = new SceneObject("Head").Transform;
        head.SetParent(hips, false);
        ik = root.AddComponent<LookAtIK>();
        ik.head = head;
        character = root.AddComponent<Character>();
        character.headBone = head;
        character.bodyAnimator = body;
        character.headAnimator = face;
        typeof(Character).GetField("_baseController", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(character, controller);
        root.SetActive(true);
    }

    public void Dispose()
    {
        AssetSources.RemoveSource(shelf);
        rig.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static string Current(Animator a) => a.GetCurrentAnimatorStateInfo(0).IsName("Custom1") ? "Custom1" : a.GetCurrentAnimatorStateInfo(0).IsName("Custom") ? "Custom" : a.GetCurrentAnimatorStateInfo(0).IsName("Empty") ? "Empty" : "?";

}

public class CharacterTests : CharacterRig
{
    [Fact]
    public void WakingPlaysEmptyAndClipsAlternateSlotsPerAnimator()
    {
        Assert.Equal("Empty", Current(body));
        shelf.Add("Event/wave.anim", 1f);
        shelf.Add("Event/smile.anim", 2f);
        character.PlayEventAnimation(true, "wave", -1f);
        Assert.Equal("Custom1", character.lastAnimName);
        character.PlayEventAnimation(false, "smile", 0.5f);
        Assert.Equal("Custom1", Current(face)); // the face cuts, whatever the blend time
        Assert.False(face.IsInTransition(0));
        character.PlayEventAnimation(true, "wave", -1f);
        Assert.Equal("Custom", character.lastAnimName);
        rig.Step();
        Assert.Equal(1f, hips.LocalPosition.x, 3);
        Assert.Equal("wave", body.GetCurrentClip(0)!.Name);
    }

    [Theory]
    [InlineData(0.1f, 4f, 0.5f)]
    [InlineData(0.1f, 1f, 0.2f)]
    [InlineData(0.8f, 4f, 0.8f)]
    public void EventClipFadeTimeIsTheLargerOfTheGivenAndAShareOfTheClip(float blend, float length, float expected)
    {
        shelf.Add("Event/a.anim", 1f, length);
        character.PlayEventAnimation(true, "a", -1f);
        character.PlayEventAnimation(true, "a", blend);
        Assert.Equal(expected, body.GetAnimatorTransitionInfo(0).duration, 4);
    }

    [Fact]
    public void MissingClipsAreReportedStatusAndEatPathsAreBuiltFromTheirParts()
    {
        var calls = 0;
        character.PlayEventAnimation(true, "nothing", 0f, _ => calls++);
        Assert.Equal(0, calls);
        Assert.Null(character.lastAnimName);
        Assert.Contains(rig.Logs, l => l.Text.Contains("未找到动画：nothing", StringComparison.Ordinal));

        shelf.Add("Normal/sleep/M_room_sleep_face_idle.anim", 3f);
        character.PlayStatusAnim(false, "sleep", (int)Character.RandomActState.interrupt, "idle", 0f);
        Assert.Equal("M_room_sleep_face_idle", face.GetCurrentClip(0)!.Name);
        shelf.Add("EatFood/cake/M_room_eat_cake_body_bite.anim", 4f);
        character.PlayEatAnim(true, "cake", 4, 0f, "bite");
        Assert.Equal("M_room_eat_cake_body_bite", body.GetCurrentClip(0)!.Name);
        character.PlayEatAnim(true, "cake", 6, 0f, "bite");
        Assert.Contains(rig.Logs, l => l.Text.Contains("AnimationClip Not Found :EatFood/cake/M_room_eat_cake_body_end.anim", StringComparison.Ordinal));
        Assert.Equal("Custom", character.lastAnimName); // the slot still flipped
    }

    [Fact]
    public void QueuedActionsRunInOrderOnePerCheckAndNotDuringAFade()
    {
        shelf.Add("Event/walk.anim", 1f, 1f, loop: true);
        var ran = new List<string>();
        character.PlayEventAnimation(true, "walk", -1f);
        character.WaitPlayingAnimation(0.5f, () => ran.Add("A@" + Time.FrameCount));
        character.WaitPlayingAnimation(0.3f, () => ran.Add("B@" + Time.FrameCount));
        rig.Step(5); // the check in each frame's update sees the time of the frame before
        Assert.Empty(ran);
        rig.Step();
        Assert.Single(ran);
        rig.Step();
        Assert.Equal(2, ran.Count);

        character.PlayEventAnimation(true, "walk", 0.5f);
        character.WaitPlayingAnimation(0f, () => ran.Add("C"));
        rig.Step(3);
        Assert.Equal(2, ran.Count); // in a fade
        rig.Step(3);
        Assert.Contains("C", ran);
        Assert.True(character.CheckCanPlayNextAnim("Custom", 0f));
        Assert.False(character.CheckCanPlayNextAnim("Custom1", 0f));
    }

    // Left to the animator, a nil state name cleared the last name and sent the props away, and then played nothing.
    [Fact]
    public void ANilStateNameIsRefusedByNameFromLuaAndChangesNothing()
    {
        shelf.Add("Event/walk.anim", 1f, 1f, loop: true);
        character.PlayEventAnimation(true, "walk", -1f);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("c", character);
        lua.DoString("ok, err = pcall(function() c:PlayAnimationByStateName(nil, 0) end)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Contains("PlayAnimationByStateName: argument #2 (name) was nil", (string)lua.GetGlobal("err")!, StringComparison.Ordinal);
        Assert.Equal("Custom1", character.lastAnimName);
    }

    // Nor did a name of no state in the body's first layer (one of another layer included) change anything but the
    // last name and the props; a state named by its own name or by its layer's and its own still plays.
    [Fact]
    public void AStateNameTheBodyHasNoStateForChangesNothing()
    {
        shelf.Add("Event/walk.anim", 1f, 1f, loop: true);
        character.PlayEventAnimation(true, "walk", -1f);
        foreach (var name in new[] { "nosuch", "", "Custom2", "Arm.Custom2", "Base Layer.nosuch", "a😀b" })
        {
            character.PlayAnimationByStateName(name, 0f);
            Assert.Equal("Custom1", character.lastAnimName);
            Assert.Contains(rig.Errors, e => e.Contains("has no state " + name + ";", StringComparison.Ordinal));
        }

        character.PlayAnimationByStateName("Base Layer.Custom", 0f);
        Assert.Equal("Base Layer.Custom", character.lastAnimName);
        character.PlayAnimationByStateName("Empty", 0f);
        Assert.Equal("Empty", character.lastAnimName);
    }

    // No time is before a NaN point, so such a cue ran at the first check, whatever the clip's time.
    [Fact]
    public void ACueAtANaNPointIsRefusedByNameFromLua()
    {
        shelf.Add("Event/walk.anim", 1f, 1f, loop: true);
        character.PlayEventAnimation(true, "walk", -1f);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("c", character);
        lua.DoString("ran = false ok, err = pcall(function() c:WaitPlayingAnimation(0/0, function() ran = true end) end)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Contains("WaitPlayingAnimation: argument #2 (length): the point of the clip is not a number", (string)lua.GetGlobal("err")!, StringComparison.Ordinal);
        rig.Step(3);
        Assert.Equal(false, lua.GetGlobal("ran"));
    }

    // Nor does the clip reach an endless point: such a cue was queued without a word, never ran, and held every cue
    // queued behind it for good.
    [Fact]
    public void ACueAtAnEndlessPointIsRefusedByNameAndTheNextCueRuns()
    {
        shelf.Add("Event/walk.anim", 1f, 1f, loop: true);
        character.PlayEventAnimation(true, "walk", -1f);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("c", character);
        lua.DoString("""
            ran = false
            ok, err = pcall(function() c:WaitPlayingAnimation(1/0, function() end) end)
            c:WaitPlayingAnimation(0.2, function() ran = true end)
            """);
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Contains("WaitPlayingAnimation: argument #2 (length): the point of the clip must be a finite number", (string)lua.GetGlobal("err")!, StringComparison.Ordinal);
        rig.Step(5);
        Assert.Equal(true, lua.GetGlobal("ran"));
    }

    // No normalized time is past NaN or past an endless point: asked with one, the test said false for good, and a
    // script waiting for it waited for ever.
    [Theory]
    [InlineData("0/0", "is not a number")]
    [InlineData("1/0", "must be a finite number")]
    [InlineData("-1/0", "must be a finite number")]
    public void ANextClipTestAgainstNoNumberOrAnEndlessOneIsRefusedByName(string percent, string told)
    {
        shelf.Add("Event/walk.anim", 1f, 1f, loop: true);
        character.PlayEventAnimation(true, "walk", -1f);
        rig.Step(3);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("c", character);
        lua.DoString($"ok, err = pcall(function() return c:CheckCanPlayNextAnim('Custom1', {percent}) end)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Contains("CheckCanPlayNextAnim: argument #3 (percent): the share of the clip " + told, (string)lua.GetGlobal("err")!, StringComparison.Ordinal);
        Assert.True(character.CheckCanPlayNextAnim("Custom1", 0.1f));
    }

    // A character that has never been shown (made from a hidden one) and is told to play: the clip went nowhere, or
    // into the slot of the character it was copied from, and once shown it stood in "Empty" while the last name and
    // the cues waited for a slot that never played.
    [Fact]
    public void AClipPlayedOnACharacterNeverShownYetPlaysOnceItIsShown()
    {
        shelf.Add("Event/a.anim", 7f, 1f, loop: true);
        character.SceneObject.SetActive(false);
        var copy = EngineObject.Instantiate(character.SceneObject);
        var hidden = copy.GetComponent<Character>()!;
        var ran = false;
        hidden.PlayEventAnimation(true, "a", -1f);
        hidden.WaitPlayingAnimation(0.2f, () => ran = true);
        copy.SetActive(true);
        rig.Step(4);
        Assert.Equal("a", hidden.bodyAnimator!.GetCurrentClip(0)?.Name);
        Assert.Equal(7f, copy.Transform.Find("Hips")!.LocalPosition.x, 3);
        Assert.True(ran);
        Assert.Null(((OverrideController)body.Controller!)["Custom1"]);
    }

    // A copy never shown shares the controller it was copied with until it wakes: stopped then, it emptied the slots
    // of the character it was copied from, which stopped playing its clip.
    [Fact]
    public void StoppingACopyNeverShownLeavesTheClipOfTheCharacterItWasCopiedFrom()
    {
        shelf.Add("Event/a.anim", 7f, 1f, loop: true);
        character.PlayEventAnimation(true, "a", -1f);
        rig.Step(2);
        character.SceneObject.SetActive(false);
        var copy = EngineObject.Instantiate(character.SceneObject);
        character.SceneObject.SetActive(true);
        copy.GetComponent<Character>()!.StopAnimation();
        rig.Step(2);
        Assert.Equal("a", character.bodyAnimator!.GetCurrentClip(0)?.Name);
        Assert.Equal(7f, character.Transform.Find("Hips")!.LocalPosition.x, 3);
    }

    // A cue whose action fails is that cue's failure: the clip call that happened to reach it (here the face's,
    // which checks the body's queue at its end) still plays, and the cue behind it still runs.
    [Fact]
    public void ACueThatFailsDoesNotFailTheCallThatReachedIt()
    {
        shelf.Add("Event/walk.anim", 1f, 1f, loop: true);
        shelf.Add("Event/smile.anim", 2f);
        character.PlayEventAnimation(true, "walk", -1f);
        rig.Step(2);
        var ran = new List<string>();
        character.WaitPlayingAnimation(0f, () => throw new InvalidOperationException("cue fails"));
        character.WaitPlayingAnimation(0f, () => ran.Add("next"));
        character.PlayEventAnimation(false, "smile", 0f);
        Assert.Equal("Custom1", Current(face));
        Assert.Contains(rig.Logs, l => l.Text.Contains("cue fails", StringComparison.Ordinal));
        rig.Step();
        Assert.Equal(new[] { "next" }, ran);
    }

    [Fact]
    public void ReBindInTheMiddleOfAFadeResumesItWithTheTimeLeft()
    {
        shelf.Add("Event/a.anim", 1f, 2f, loop: true);
        shelf.Add("Event/b.anim", 5f, 2f, loop: true);
        character.PlayEventAnimation(true, "a", -1f);
        rig.Step();
        character.PlayEventAnimation(true, "b", 0.4f);
        body.Update(0.1f);
        character.ProcessReBind();
        Assert.True(body.IsInTransition(0));
        Assert.Equal(0.3f, body.GetAnimatorTransitionInfo(0).duration, 3);
        Assert.True(body.GetNextAnimatorStateInfo(0).IsName("Custom"));
    }

    [Fact]
    public void StopEmptiesQueueSlotsAndPropsButKeepsTheAlternation()
    {
        shelf.AddTemplate("Models/Props/Cup.prefab");
        shelf.Add("Event/a.anim", 1f).AddEvent(new AnimationEvent(0f, "add", "Props/Cup.prefab"));
        character.PlayEventAnimation(true, "a", -1f);
        rig.Step();
        var prop = character.Transform.Find("Cup")!.SceneObject;
        character.WaitPlayingAnimation(5f, () => { });
        character.StopAnimation();
        Assert.True(EngineObject.IsMissing(prop)); // at once, not at the late update
        Assert.Null(((OverrideController)body.Controller!)["Custom1"]);
        character.PlayEventAnimation(true, "a", -1f);
        Assert.Equal("Custom", character.lastAnimName);
    }

    [Fact]
    public void EveryCallbackWaitingForTheRemovalRunsThoughAnEarlierOneThrows()
    {
        var heard = new List<string>();
        character.Push2WaitDestroyList(() => throw new InvalidOperationException("first fails"));
        character.Push2WaitDestroyList(() => heard.Add("second"));
        rig.Step();
        Assert.Equal(new[] { "second" }, heard);
        Assert.Contains(rig.Logs, l => l.Text.Contains("first fails", StringComparison.Ordinal));
        rig.Step();
        Assert.Equal(new[] { "second" }, heard); // once
    }

    [Fact]
    public void ABorrowedObjectReturnsAndAPropClaimedAgainSurvivesAClipChange()
    {
        shelf.AddTemplate("Models/Props/Cup.prefab");
        var book = new SceneObject("Book") { Tag = "Book" };
        book.Transform.Position = new Vector3(2f, 1f, 0f);
        shelf.Add("Event/a.anim", 1f).Events = new[] { new AnimationEvent(0f, "add", "Props/Cup.prefab"), new AnimationEvent(0f, "get", "Book") };
        shelf.Add("Event/b.anim", 2f).AddEvent(new AnimationEvent(0f, "add", "Props/Cup.prefab"));
        character.PlayEventAnimation(true, "a", -1f);
        rig.Step();
        var cup = character.Transform.Find("Cup")!.SceneObject;
        var copy = character.Transform.Find("Book")!;
        Assert.False(book.ActiveSelf); // hidden while the character holds its copy where it stood
        Assert.Equal(2f, copy.Position.x, 4);
        character.PlayEventAnimation(true, "b", -1f); // b claims the cup again at its start, but not the book
        rig.Step();
        Assert.False(EngineObject.IsMissing(cup));
        Assert.Single(Array.FindAll(character.GetComponentsInChildren<Transform>(true), t => t.Name == "Cup"));
        Assert.True(book.ActiveSelf);
        Assert.True(EngineObject.IsMissing(copy));
    }

    [Fact]
    public void LeftArmLayerFollowsTheBodyClipUntilItsStateEnds()
    {
        shelf.Add("Event/a.anim", 1f);
        character.PlayEventAnimation(true, "a", -1f);
        rig.Step(2);
        character.ChangeLeftArmSpeed();
        Assert.Equal(1f, body.GetLayerWeight(1));
        Assert.Equal("a", ((OverrideController)body.Controller!)["Custom2"]!.Name);
        rig.Step(12);
        Assert.Equal(0f, body.GetLayerWeight(1));
        Assert.Null(((OverrideController)body.Controller!)["Custom2"]);
    }

    // A nil name was reported as a clip not found under a blank name, and the status and eat paths built around it
    // still turned a slot: the call names what was nil and plays nothing.
    [Theory]
    [InlineData("c:PlayEventAnimation(true, nil, 0, nil)", "PlayEventAnimation needs a clip name")]
    [InlineData("c:PlayCommonAnimation(true, nil, 0)", "PlayCommonAnimation needs a clip name")]
    [InlineData("c:PlayStatusAnim(true, nil, 2, 'idle', 0)", "PlayStatusAnim needs a status name")]
    [InlineData("c:PlayStatusAnim(true, 'sleep', 2, nil, 0)", "PlayStatusAnim needs a clip name")]
    [InlineData("c:PlayEatAnim(true, nil, 0, 0, 'bite')", "PlayEatAnim needs a food name")]
    [InlineData("c:PlayEatAnim(true, 'cake', 5, 0, nil)", "PlayEatAnim needs a clip name for the eating states")]
    public void ANilClipNameIsToldByNameAndPlaysNothing(string call, string named)
    {
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("c", character);
        lua.DoString(call);
        Assert.Contains(rig.Logs, l => l.Text.Contains(named + "; it was nil", StringComparison.Ordinal));
        Assert.Null(character.lastAnimName);
    }
}
