using System.Collections.Generic;
using Engine;
using Engine.Animation;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene;

/// <summary>The animator tools the scripts use on animated objects other than the character, and the date scene's two animators.</summary>
public sealed class AnimatorScriptTests
{
    private const string Main = """
        log = {}
        function add(s) log[#log + 1] = s end
        EventBridge = { onLuaEventParse = function(name, a) add(name .. " " .. tostring(a)) end }
        function Main()
            local controller = Engine.Animation.AnimatorController("Door")
            local layer = controller:AddLayer("Base Layer", 1)
            layer:AddState("Closed", nil)
            local open = Engine.Animation.AnimationClip("open")
            open.Length = 2
            layer:AddState("Open", open)
            local door = Engine.SceneObject("Door")
            animator = door:AddComponent(typeof(Engine.Animation.Animator))
            animator.Controller = controller

            -- a date scene: the body above, the face on the controller's object
            local body = Engine.SceneObject("Date")
            local chooser = Engine.Animation.AnimatorController("Choose")
            chooser:AddLayer("Base Layer", 1):AddState("Idle", nil)
            bodyAnimator = body:AddComponent(typeof(Engine.Animation.Animator))
            bodyAnimator.Controller = chooser
            local face = Engine.SceneObject("Face")
            face.Transform:SetParent(body.Transform, false)
            faceAnimator = face:AddComponent(typeof(Engine.Animation.Animator))
            faceAnimator.Controller = chooser
            face:AddComponent(typeof(DateAnimatorCtrl))
        end
        function Play()
            animator:PlayState("Open", function() add("played " .. animator:GetCurStateTime(0)) end, 0)
        end
        """;

    [Fact]
    public void AStateTellsWhenItHasRunOnceAndTheDateScenesChoiceReachesBothAnimators()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        var door = (Animator)boot.Lua.GetGlobal("animator")!;
        ((AnimatorController)door.Controller!).layers[0].FindState("Open")!.behaviours.Add(new AnimatorStateInfoManeger()); // as the controller asset carries it
        boot.Lua.Call("Play");
        rig.StepSeconds(1.9);
        Assert.Equal(new[] { "AnimatorOnStateCameraFake false" }, Log(boot));
        rig.StepSeconds(0.3);
        // Routines run before animators within a frame, so the call comes just ahead of the state's own word.
        Assert.Equal(new[] { "AnimatorOnStateCameraFake false", "played 2", "AnimatorOnStateCameraFake true" }, Log(boot));

        boot.Lua.DoString("""animator:SetPercent(0.25)""");
        Assert.Equal(0.25f, door.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        // A replaced clip goes into the door's own override controller, made once.
        boot.Lua.DoString("""
            animator:ReplaceAnimatorClip("Anim/missing.anim", "open")
            animator:ReplaceAnimatorClip("Anim/missing.anim", "open")
            """);
        Assert.Single(door.SceneObject.GetComponents<AnimatorClipReplacer>());
        Assert.IsType<OverrideController>(door.Controller);
        Assert.Contains(boot.Lines, l => l.Contains("pose 路径错误 Anim/missing.anim", System.StringComparison.Ordinal));

        var body = (Animator)boot.Lua.GetGlobal("bodyAnimator")!;
        var face = (Animator)boot.Lua.GetGlobal("faceAnimator")!;
        foreach (var (index, expected) in new[] { (1, 1), (0, 2), (5, 2) })
        {
            boot.Lua.DoString($"LuaBridge.ins:setChooseState({index})");
            Assert.Equal(expected, body.GetInteger("choose"));
            Assert.Equal(expected, face.GetInteger("choose"));
        }
        boot.Lua.DoString("""LuaBridge.ins:playDateAnimator("anything")""");
        boot.Lua.DoString("""DateAnimatorCtrl.instance:InteractEvent()""");
        Assert.Contains("onInteractEvent nil", Log(boot));
    }

    // The date scene destroyed with the frame's end still stood as the awake one: a choice made then went with it,
    // and nothing said so, where one destroyed at once was refused by name.
    [Theory]
    [InlineData("bodyAnimator.SceneObject")]
    [InlineData("faceAnimator.SceneObject")]
    public void A_date_scene_going_with_the_frame_takes_no_choice(string going)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var refused = boot.Lua.DoString("Engine.EngineObject.Destroy(" + going + ") "
            + "local ok, err = pcall(function() LuaBridge.ins:setChooseState(1) end) return ok, tostring(err)");
        Assert.Equal(false, refused[0]);
        Assert.Contains("no date scene animator is awake", (string)refused[1]!);
    }

    // A NaN time would be the state's time from then on, every later pose sampled at NaN until another play.
    [Theory]
    [InlineData("animator:SetPercent(0/0)")]
    [InlineData("animator:SetPercent(-1/0)")]
    [InlineData("animator:Play('Open', 0, 0/0)")]
    [InlineData("animator.Speed = 0/0")]
    [InlineData("animator:CrossFadeInFixedTime('Closed', 0/0)")]
    [InlineData("animator:CrossFadeInFixedTime('Closed', 0.2, 0, 1/0)")]
    [InlineData("animator:Update(0/0)")]
    public void A_time_speed_or_step_that_is_not_a_finite_number_is_refused_and_the_state_plays_on(string call)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var door = (Animator)boot.Lua.GetGlobal("animator")!;
        boot.Lua.DoString("animator:Play('Open', 0, 0.25)");
        var refused = boot.Lua.DoString("local ok, err = pcall(function() " + call + " end) return ok, tostring(err)");
        Assert.Equal(false, refused[0]);
        // An assignment of NaN is refused by the binding itself; the animator refuses the rest.
        Assert.Matches("must be a finite number|got NaN", (string)refused[1]!);
        boot.Rig.StepSeconds(0.5);
        Assert.Equal(0.5f, door.GetCurrentAnimatorStateInfo(0).normalizedTime, 1);
    }

    [Theory]
    [InlineData("animator.SceneObject:SetActive(false)")]
    [InlineData("animator.Enabled = false")]
    [InlineData("Engine.EngineObject.Destroy(animator.SceneObject)")]
    public void AStateWhoseAnimatorStopsMidwayStillTellsTheScriptsItIsOver(string stop)
    {
        // No exit comes from an animator that stops, so without its own word the scripts' flag stayed raised.
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var door = (Animator)boot.Lua.GetGlobal("animator")!;
        ((AnimatorController)door.Controller!).layers[0].FindState("Open")!.behaviours.Add(new AnimatorStateInfoManeger());
        boot.Lua.Call("Play");
        boot.Rig.StepSeconds(0.5);
        Assert.Equal(new[] { "AnimatorOnStateCameraFake false" }, Log(boot));
        boot.Lua.DoString(stop);
        boot.Rig.Step(2);
        Assert.Equal(new[] { "AnimatorOnStateCameraFake false", "AnimatorOnStateCameraFake true" }, Log(boot));
    }

    // An animator destroyed before its state could be read (its scene left in the frame of the call) ended the
    // task without a word: a script waiting for the state to have run waited for good.
    [Fact]
    public void AStatePlayedOnAnAnimatorDestroyedAtOnceStillCallsBackOnce()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            animator:PlayState("Open", function() add("over") end, 0)
            Engine.EngineObject.DestroyImmediate(animator.SceneObject)
            """);
        boot.Rig.StepSeconds(3);
        Assert.Equal(new[] { "over" }, Log(boot));
        Assert.Empty(boot.Rig.Errors);
    }

    // The wait was the clip's length whatever the state's speed: a state played at twice the speed was told over
    // a whole clip length after it had ended, one at half the speed halfway through.
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 4f)]
    public void AStatePlayedAtItsOwnSpeedCallsBackWhenItHasRunOnce(float speed, float seconds)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var door = (Animator)boot.Lua.GetGlobal("animator")!;
        var layer = ((AnimatorController)door.Controller!).layers[0];
        var paced = layer.AddState("Paced", layer.FindState("Open")!.clip, speed);
        paced.behaviours.Add(new AnimatorStateInfoManeger());
        boot.Lua.DoString("""
            animator:PlayState("Paced", function() add("played " .. animator:GetCurStateTime(0)) end, 0)
            """);
        boot.Rig.StepSeconds(seconds - 0.2);
        Assert.Equal(new[] { "AnimatorOnStateCameraFake false" }, Log(boot));
        boot.Rig.StepSeconds(0.3);
        // Told at the moment the state itself says it has run once.
        Assert.Equal(new[] { "AnimatorOnStateCameraFake false", "played " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "AnimatorOnStateCameraFake true" }, Log(boot));
    }

    [Fact]
    public void AClipReplacedAfterTheAnimatorsControllerChangedReachesTheNewController()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main },
            new Dictionary<string, string> { ["Anim/pose.anim"] = """{ "name": "pose", "length": 3 }""" });
        boot.Lua.DoString("""
            animator:ReplaceAnimatorClip("Anim/pose.anim", "open")
            local other = Engine.Animation.AnimatorController("Door2")
            local clip = Engine.Animation.AnimationClip("open")
            clip.Length = 1
            other:AddLayer("Base Layer", 1):AddState("Open", clip)
            animator.Controller = other
            animator:ReplaceAnimatorClip("Anim/pose.anim", "open")
            animator:Play("Open")
            """);
        boot.Rig.Step();
        var door = (Animator)boot.Lua.GetGlobal("animator")!;
        Assert.Equal(3f, door.GetCurStateTime(0));
        Assert.Single(door.SceneObject.GetComponents<AnimatorClipReplacer>());
    }

    [Fact]
    public void AClipReplacedThroughAReplacerThatHasNotStartedYetIsKept()
    {
        // A replacer the scripts (or a template) just put on the object has not had its first frame yet.
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main },
            new Dictionary<string, string> { ["Anim/pose.anim"] = """{ "name": "pose", "length": 3 }""" });
        boot.Lua.DoString("""
            animator.SceneObject:AddComponent(typeof(AnimatorClipReplacer))
            animator:ReplaceAnimatorClip("Anim/pose.anim", "open")
            animator:Play("Open")
            """);
        boot.Rig.Step(2);
        var door = (Animator)boot.Lua.GetGlobal("animator")!;
        Assert.Equal(3f, door.GetCurStateTime(0));
        Assert.Single(door.SceneObject.GetComponents<AnimatorClipReplacer>());
    }

    // A replacer on an object with no animator put the clip nowhere, and the call passed as done, by path or by clip.
    [Theory]
    [InlineData("'Anim/pose.anim'")]
    [InlineData("Engine.Animation.AnimationClip('pose')")]
    public void AClipReplacedOnAnObjectWithoutAnAnimatorFailsThatCallNamingTheObject(string clip)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main },
            new Dictionary<string, string> { ["Anim/pose.anim"] = """{ "name": "pose", "length": 3 }""" });
        boot.Lua.DoString("local r = Engine.SceneObject('Shelf'):AddComponent(typeof(AnimatorClipReplacer)) "
            + "local ok, err = pcall(function() r:ReplaceAnimation(" + clip + ", 'open') end) add(tostring(ok) .. ' ' .. tostring(err))");
        var said = Assert.Single(Log(boot));
        Assert.StartsWith("false ", said);
        Assert.Contains("AnimatorClipReplacer.ReplaceAnimation: Shelf has no animator to put the clip \"open\" in", said);
        Assert.DoesNotContain("Exception", said);
    }

    // The animator the replacer served destroyed, with none in its place: the clip went into the override of the
    // old one, which nothing plays, and the call passed as done. Also while the old one stands to the frame's end.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClipReplacedAfterTheAnimatorWasDestroyedFailsThatCallNamingTheObject(bool sameFrame)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main },
            new Dictionary<string, string> { ["Anim/pose.anim"] = """{ "name": "pose", "length": 3 }""" });
        boot.Lua.DoString("""
            replacer = animator.SceneObject:AddComponent(typeof(AnimatorClipReplacer))
            replacer:ReplaceAnimation("Anim/pose.anim", "open")
            Engine.EngineObject.Destroy(animator)
            """);
        if (!sameFrame) boot.Rig.Step();
        boot.Lua.DoString("""
            local ok, err = pcall(function() replacer:ReplaceAnimation("Anim/pose.anim", "open") end)
            add(tostring(ok) .. ' ' .. tostring(err))
            """);
        var said = Assert.Single(Log(boot));
        Assert.StartsWith("false ", said);
        Assert.Contains("AnimatorClipReplacer.ReplaceAnimation: Door has no animator to put the clip \"open\" in", said);
    }

    // The door's animator made anew (its model rebuilt): the replacer on the object must override the new one's
    // clip, also when the old one goes only at the end of this frame.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClipReplacedAfterTheAnimatorWasMadeAnewReachesTheNewAnimator(bool sameFrame)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main },
            new Dictionary<string, string> { ["Anim/pose.anim"] = """{ "name": "pose", "length": 3 }""" });
        boot.Lua.DoString("""
            animator:ReplaceAnimatorClip("Anim/pose.anim", "open")
            door = animator.SceneObject
            Engine.EngineObject.Destroy(animator)
            """);
        if (!sameFrame) boot.Rig.Step();
        boot.Lua.DoString("""
            local controller = Engine.Animation.AnimatorController("Door")
            local clip = Engine.Animation.AnimationClip("open")
            clip.Length = 1
            controller:AddLayer("Base Layer", 1):AddState("Open", clip)
            animator = door:AddComponent(typeof(Engine.Animation.Animator))
            animator.Controller = controller
            animator:ReplaceAnimatorClip("Anim/pose.anim", "open")
            animator:Play("Open")
            """);
        boot.Rig.Step();
        var fresh = (Animator)boot.Lua.GetGlobal("animator")!;
        Assert.Equal(3f, fresh.GetCurStateTime(0));
    }

    // The date scene's face and body models made anew, each with its own animator: a choice reaches the new ones,
    // also when the old ones go only at the end of this frame.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDateScenesChoiceReachesAnimatorsMadeAnew(bool sameFrame)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            DateAnimatorCtrl.instance:setChooseState(1)
            faceObject, bodyObject = faceAnimator.SceneObject, bodyAnimator.SceneObject
            Engine.EngineObject.Destroy(faceAnimator)
            Engine.EngineObject.Destroy(bodyAnimator)
            """);
        if (!sameFrame) boot.Rig.Step();
        boot.Lua.DoString("""
            local chooser = Engine.Animation.AnimatorController("Choose")
            chooser:AddLayer("Base Layer", 1):AddState("Idle", nil)
            newFace = faceObject:AddComponent(typeof(Engine.Animation.Animator))
            newFace.Controller = chooser
            newBody = bodyObject:AddComponent(typeof(Engine.Animation.Animator))
            newBody.Controller = chooser
            DateAnimatorCtrl.instance:setChooseState(1)
            """);
        Assert.Equal((1, 1), (((Animator)boot.Lua.GetGlobal("newFace")!).GetInteger("choose"), ((Animator)boot.Lua.GetGlobal("newBody")!).GetInteger("choose")));
    }

    [Theory]
    [InlineData("nil, \"Open\"", "animator")]
    [InlineData("animator, nil", "name")]
    public void PlayingAStateOnNoAnimatorOrByNoNameFailsThatCallByName(string arguments, string named)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("local ok, err = pcall(AnimatorHelper.PlayState, " + arguments + """
            , function() add("never") end, 0)
            add(tostring(ok) .. " " .. tostring(err))
            """);
        boot.Rig.StepSeconds(3);
        var said = Assert.Single(Log(boot));
        Assert.StartsWith("false ", said);
        Assert.Contains("PlayState", said);
        Assert.Contains(named, said);
        Assert.DoesNotContain(boot.Rig.Logs, l => l.Text.Contains("NullReferenceException", System.StringComparison.Ordinal));
    }

    // A layer the controller lacks read as a state of no length, so the call came a frame later as if the state
    // had run.
    [Theory]
    [InlineData("animator:PlayState(\"Open\", function() add(\"never\") end, 7)", "PlayState", "layer 7")]
    [InlineData("animator:GetCurStateTime(-1)", "GetCurStateTime", "layer -1")]
    public void AStateOnALayerTheAnimatorLacksFailsThatCallNamingTheLayer(string call, string member, string named)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("local ok, err = pcall(function() " + call + " end) add(tostring(ok) .. \" \" .. tostring(err))");
        boot.Rig.StepSeconds(3);
        var said = Assert.Single(Log(boot));
        Assert.StartsWith("false ", said);
        Assert.Contains(member, said);
        Assert.Contains(named, said);
        Assert.Contains("(it has 1)", said);
    }

    // A controller swapped for one with fewer layers while a state plays on a later layer: the layer is gone, so the
    // state is over, and the caller is told so rather than its call being lost to an error on the task host.
    [Fact]
    public void AStateWhoseLayerGoesWithItsControllerStillCallsBack()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            local two = Engine.Animation.AnimatorController("Two")
            two:AddLayer("Base Layer", 1):AddState("Idle", nil)
            two:AddLayer("Face", 1):AddState("Smile", nil)
            local one = Engine.Animation.AnimatorController("One")
            one:AddLayer("Base Layer", 1):AddState("Idle", nil)
            local o = Engine.SceneObject("Swapped")
            local a = o:AddComponent(typeof(Engine.Animation.Animator))
            a.Controller = two
            a:PlayState("Smile", function() add("called") end, 1)
            a.Controller = one
            """);
        boot.Rig.StepSeconds(3);
        Assert.Equal(["called"], Log(boot));
    }

    [Theory]
    [InlineData("Engine.EngineObject.DestroyImmediate(animator.SceneObject)", "\"Anim/pose.anim\"", "destroyed")]
    [InlineData("", "nil", "animationPath")]
    public void AClipReplacedOnADestroyedAnimatorOrByNoPathFailsThatCallByName(string before, string path, string named)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString(before);
        boot.Lua.DoString("local ok, err = pcall(function() animator:ReplaceAnimatorClip(" + path + ", 'open') end) add(tostring(ok) .. ' ' .. tostring(err))");
        var said = Assert.Single(Log(boot));
        Assert.StartsWith("false ", said);
        Assert.Contains("ReplaceAnimatorClip", said);
        Assert.Contains(named, said);
        Assert.DoesNotContain("Exception", said);
        Assert.DoesNotContain(boot.Lines, l => l.Contains("pose 路径错误", System.StringComparison.Ordinal));
    }

    // A destroyed animator or legacy animation plays nothing and has no state to read, yet each of these went on
    // quietly: the calls came a state's or clip's length later as if it had played, the length read 0.
    [Theory]
    [InlineData("gone:PlayState('Open', function() add('never') end, 0)", "PlayState", "animator")]
    [InlineData("add(gone:GetCurStateTime(0))", "GetCurStateTime", "animator")]
    [InlineData("gone:SetPercent(0.5)", "SetPercent", "animator")]
    [InlineData("goneAnim:PlayAnim('c', function() add('never') end)", "PlayAnim", "animation")]
    public void AToolCalledOnADestroyedAnimatorFailsThatCallByName(string call, string member, string named)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            local o = Engine.SceneObject("Gone")
            gone = o:AddComponent(typeof(Engine.Animation.Animator))
            gone.Controller = animator.Controller
            goneAnim = o:AddComponent(typeof(Engine.Animation.LegacyAnimation))
            local c = Engine.Animation.AnimationClip("c")
            c.Length = 0.5
            goneAnim:AddClip(c, "c")
            Engine.EngineObject.DestroyImmediate(o)
            """);
        boot.Lua.DoString("local ok, err = pcall(function() " + call + " end) add(tostring(ok) .. ' ' .. tostring(err))");
        boot.Rig.StepSeconds(3);
        var said = Assert.Single(Log(boot));
        Assert.StartsWith("false ", said);
        Assert.Contains(member + " needs an " + named + " that is not destroyed", said);
        Assert.DoesNotContain("Exception", said);
    }

    // The animator only warns of a state its controller lacks, and plays on what it had: the call came that state's
    // length later as if the one asked for had run.
    [Fact]
    public void AStateTheControllerLacksFailsThatCallByItsName()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            local ok, err = pcall(function() animator:PlayState("Opne", function() add("never") end, 0) end)
            add(tostring(ok) .. " " .. tostring(err))
            animator:PlayState("Base Layer.Open", function() add("full name") end, 0)
            """);
        boot.Rig.StepSeconds(3);
        Assert.Equal(2, Log(boot).Count);
        Assert.StartsWith("false ", Log(boot)[0]);
        Assert.Contains("PlayState", Log(boot)[0]);
        Assert.Contains("(name): AnimatorHelper.PlayState: the animator's controller has no state \"Opne\"", Log(boot)[0]);
        Assert.Equal("full name", Log(boot)[1]);
    }

    [Fact]
    public void ALegacyClipPlaysOntoTheHierarchyAndCallsBackAfterItsLength()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "log = {} function add(s) log[#log + 1] = s end function Main() end",
        });
        var box = new SceneObject("Box");
        var lid = new SceneObject("Lid");
        lid.Transform.SetParent(box.Transform, false);
        var anim = box.AddComponent<LegacyAnimation>();
        var open = new AnimationClip("open");
        open.AddCurve(new ClipCurve("Lid", CurveTarget.Position, "", CurveInterpolation.Linear,
            new[] { 0f, 1f }, new[] { 0f, 0f, 0f, 0f, 2f, 0f }));
        anim.AddClip(open, "open");
        boot.Lua.SetGlobal("box", anim);
        // A nil name is refused by name rather than taken for a clip the object lacks, whose call never comes.
        boot.Lua.DoString("""
            box:PlayAnim("missing", function() add("never") end)
            local ok, err = pcall(function() box:PlayAnim(nil, function() add("never") end) end)
            nilName = tostring(ok) .. " " .. tostring(err)
            box:PlayAnim("open", function() add("opened") end)
            """);
        var nilName = (string)boot.Lua.GetGlobal("nilName")!;
        Assert.StartsWith("false ", nilName);
        Assert.Contains("PlayAnim", nilName);
        Assert.Contains("(name)", nilName);
        boot.Rig.StepSeconds(0.5);
        Assert.InRange(lid.Transform.LocalPosition.y, 0.8f, 1.2f);
        Assert.Empty(Log(boot));
        boot.Rig.StepSeconds(0.6);
        Assert.Equal(new[] { "opened" }, Log(boot));
        Assert.Equal(2f, lid.Transform.LocalPosition.y, 3);
        Assert.False(anim.isPlaying);
        boot.Rig.StepSeconds(1);
        Assert.Equal(new[] { "opened" }, Log(boot));
    }

    // An endless clip was refused by the delayed call in words of a delay the script never gave, once it was playing.
    [Fact]
    public void ALegacyClipOfEndlessLengthIsRefusedByNameAndNotPlayed()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            local o = Engine.SceneObject("Fan")
            fan = o:AddComponent(typeof(Engine.Animation.LegacyAnimation))
            local spin = Engine.Animation.AnimationClip("spin")
            spin.Length = math.huge
            fan:AddClip(spin, "spin")
            local ok, err = pcall(function() fan:PlayAnim("spin", function() add("never") end) end)
            add(tostring(ok) .. " " .. tostring(err))
            """);
        boot.Rig.StepSeconds(1);
        var said = Assert.Single(Log(boot));
        Assert.StartsWith("false ", said);
        Assert.Contains("AnimatorHelper.PlayAnim: the clip \"spin\" has no end to call back at (its length is ", said);
        Assert.DoesNotContain("delay", said);
        Assert.False(((LegacyAnimation)boot.Lua.GetGlobal("fan")!).isPlaying);
    }

    // An end callback that raises is told under the clip it waited for, and the clip plays and calls back again:
    // it was told as the shared runner's ("Util_ParasiteHost"), naming nothing the script wrote.
    [Fact]
    public void A_legacy_clip_end_callback_that_raises_is_told_under_its_clip()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "log = {} function add(s) log[#log + 1] = s end function Main() end" });
        var anim = new SceneObject("Box").AddComponent<LegacyAnimation>();
        var open = new AnimationClip("open");
        open.AddCurve(new ClipCurve("", CurveTarget.Position, "", CurveInterpolation.Linear, new[] { 0f, 0.5f }, new[] { 0f, 0f, 0f, 0f, 1f, 0f }));
        anim.AddClip(open, "open");
        boot.Lua.SetGlobal("box", anim);
        boot.Lua.DoString("box:PlayAnim('open', function() error('end failed') end)");
        boot.Rig.StepSeconds(1);
        boot.Lua.DoString("box:PlayAnim('open', function() add('opened') end)");
        boot.Rig.StepSeconds(1);
        Assert.Equal(new[] { "opened" }, Log(boot));
        Assert.Equal("AnimatorHelper.PlayAnim(\"open\"): its end callback: chunk:1: end failed", Assert.Single(boot.Rig.Errors));
    }

    // The animator's sibling of the legacy call: a state whose clip has no end, its own or one put in its place,
    // played and was waited for in silence, for good.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStateOfEndlessLengthPlayedWithACallIsRefusedByName(bool replaced)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("replaced = " + (replaced ? "true" : "false"));
        boot.Lua.DoString("""
            local spin = Engine.Animation.AnimationClip("spin")
            spin.Length = math.huge
            local controller = Engine.Animation.AnimatorController("Fan")
            controller:AddLayer("Base Layer", 1):AddState("Spin", replaced and Engine.Animation.AnimationClip("spin") or spin)
            fan = Engine.SceneObject("Fan"):AddComponent(typeof(Engine.Animation.Animator))
            fan.Controller = controller
            if replaced then fan.SceneObject:AddComponent(typeof(AnimatorClipReplacer)):ReplaceAnimation(spin, "spin") end
            local ok, err = pcall(function() fan:PlayState("Spin", function() add("called") end, 0) end)
            add(tostring(ok) .. " " .. tostring(err))
            """);
        boot.Rig.StepSeconds(1);
        var said = Assert.Single(Log(boot));
        Assert.StartsWith("false ", said);
        Assert.Contains("AnimatorHelper.PlayState: the state \"Spin\" has no end to call back at (its clip's length is ", said);
    }

    private static List<string> Log(GameBoot boot)
    {
        var list = new List<string>();
        var t = boot.Lua.GetTable("log")!;
        for (int i = 1; t[i] is string s; i++) list.Add(s);
        return list;
    }

    [Fact]
    public void AChoiceMadeWhileTheDateSceneIsHiddenReachesBothAnimatorsWhenItShows()
    {
        const string lua = """
            function Main()
                local chooser = Engine.Animation.AnimatorController("Choose")
                chooser:AddLayer("Base Layer", 1):AddState("Idle", nil)
                body = Engine.SceneObject("Date")
                body:SetActive(false)
                bodyAnimator = body:AddComponent(typeof(Engine.Animation.Animator))
                bodyAnimator.Controller = chooser
                local face = Engine.SceneObject("Face")
                face.Transform:SetParent(body.Transform, false)
                faceAnimator = face:AddComponent(typeof(Engine.Animation.Animator))
                faceAnimator.Controller = chooser
                face:AddComponent(typeof(DateAnimatorCtrl)):setChooseState(1)
                body:SetActive(true)
            end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = lua });
        boot.Rig.Step();
        Assert.Equal(1, ((Animator)boot.Lua.GetGlobal("bodyAnimator")!).GetInteger("choose"));
        Assert.Equal(1, ((Animator)boot.Lua.GetGlobal("faceAnimator")!).GetInteger("choose"));
    }
}
