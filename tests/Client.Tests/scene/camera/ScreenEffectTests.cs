using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Rendering;
using GameLogic;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene.Camera;

public sealed class ScreenEffectTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot(frameRate: 10);
    private readonly Engine.Rendering.Camera cam;

    public ScreenEffectTests()
    {
        SceneRenderer.Install();
        // The effects make their materials from these when the scene gives none.
        foreach (var name in new[] { "Hidden/Orvella/Darken", "Hidden/Orvella/GaussianBlur" })
        {
            ShaderCatalog.Register(new ShaderDefinition(name, Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, false, CullMode.Off,
                new List<string> { "0" }, name + ".glsl", ""));
        }
        var o = new SceneObject("GameCamera") { Tag = "MainCamera" };
        cam = o.AddComponent<Engine.Rendering.Camera>();
        o.AddComponent<GaussianBlur>().Enabled = false;
        OrvellaCamera.InitCamera();
    }

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("OpenGLES3", 100f + 5f)]
    [InlineData("Vulkan", 640f - 100f + 5f)]
    public void DarkItemsCarryScreenPositionRadiusAndTheFlipOfNonGlDevices(string device, float expectedY)
    {
        AppSettings.Load(null, new[] { "device.graphicsType=" + device });
        var a = new SceneObject("A");
        a.Transform.Position = cam.ScreenToWorldPoint(new Vector3(200, 100, 4));
        var b = new SceneObject("B");
        OrvellaCamera.SetCameraDarkEffect(true, new List<int> { 50, 60, 80 }, new List<Vector2> { new(3, 5), Vector2.Zero, Vector2.Zero },
            new List<SceneObject?> { a, null, b }, isIndoorSet: true);
        var effect = cam.SceneObject.GetComponent<CameraDarkEffectControl>()!;
        Assert.Equal(2, effect._items.Count);
        rig.Step(20);
        Assert.Equal(0.47f, effect._darkColor.a, 3);
        var mat = effect._mainMaterial!;
        Assert.Equal(2, mat.GetInt("_ItemCnt"));
        var item0 = mat.GetVector("_Item0");
        Assert.Equal(203f, item0.x, 1);
        Assert.Equal(expectedY, item0.y, 1);
        Assert.Equal((50f, 0f), (item0.z, item0.w));

        // A script that clears the items with nil gets an empty list, not an error every frame.
        effect._items = null!;
        rig.Step(2);
        Assert.Empty(effect._items);
        Assert.Empty(rig.Errors);

        // The UI form keeps its items when switched off; the game form empties them whatever the flag.
        OrvellaCamera.SetCameraDarkEffect(false, new List<int>(), new List<Vector2>(), new List<SceneObject?>());
        Assert.Empty(effect._items);
        Assert.False(effect.Enabled);
    }

    // A set with an offset of no number is refused whole, before the items it would replace go.
    [Fact]
    public void ADarkeningWithAnOffsetOfNoNumberLeavesItsItemsAsTheyWere()
    {
        var a = new SceneObject("A");
        OrvellaCamera.SetCameraDarkEffect(true, new List<int> { 50 }, new List<Vector2> { Vector2.Zero }, new List<SceneObject?> { a });
        var effect = cam.SceneObject.GetComponent<CameraDarkEffectControl>()!;
        var before = effect._items[0];
        var e = Assert.Throws<ArgumentException>(() => OrvellaCamera.SetCameraDarkEffect(true, new List<int> { 50, 60 },
            new List<Vector2> { Vector2.Zero, new(float.NaN, 0f) }, new List<SceneObject?> { a, a }));
        Assert.Contains("offset must be finite", e.Message, StringComparison.Ordinal);
        Assert.Same(before, Assert.Single(effect._items));
    }

    [Fact]
    public void AFrozenBlurShowsOnePictureAndIsGivenBackOnce()
    {
        var blur = cam.SceneObject.GetComponent<GaussianBlur>()!;
        int pooled = RenderTexture.PooledCount;
        OrvellaCamera.SetGaussianBlurActive(true);
        rig.Step();
        var frozen = blur.CacheTexture;
        Assert.NotNull(frozen);
        rig.Step(3);
        Assert.Same(frozen, blur.CacheTexture);
        OrvellaCamera.SetGaussianBlurActive(false);
        OrvellaCamera.SetGaussianBlurActive(false);
        Assert.Null(blur.CacheTexture);
        // Given back to the pool once: taking two temporaries of its size gives it and a new one.
        var one = RenderTexture.GetTemporary(frozen!.Width, frozen.Height, 0, frozen.Format);
        var two = RenderTexture.GetTemporary(frozen.Width, frozen.Height, 0, frozen.Format);
        Assert.NotSame(one, two);
        Assert.True(ReferenceEquals(one, frozen) || ReferenceEquals(two, frozen));
        Assert.True(RenderTexture.PooledCount >= pooled - 1);
    }

    // An effect whose material fails part way (destroyed by a script, or given too few passes) fails in every
    // frame: each time it gives back the temporaries it took, so the pool ends each frame holding the camera's
    // picture and every one the effect used, and the next frame takes the same ones again.
    [Theory]
    [InlineData("live blur", 3)]
    [InlineData("frozen blur", 2)]
    [InlineData("bloom", 3)]
    public void AnEffectWhoseMaterialFailsGivesBackItsTemporariesEveryFrame(string effect, int pooledAfterAFrame)
    {
        var blur = cam.SceneObject.GetComponent<GaussianBlur>()!;
        if (effect == "bloom")
        {
            cam.SceneObject.AddComponent<MobileBloom>().material = new Material(Shader.Find("Hidden/Orvella/Darken")!);
        }
        else
        {
            blur._Material = new Material(Shader.Find("Hidden/Orvella/GaussianBlur")!);
            EngineObject.DestroyImmediate(blur._Material);
            blur.Blur(true, effect == "live blur");
        }

        for (int frame = 0; frame < 4; frame++)
        {
            rig.Step();
            Assert.Equal(pooledAfterAFrame, RenderTexture.PooledCount);
        }
        Assert.Single(rig.Errors);
    }

    // A pass count a script got wrong was run in full in every frame: 2^31 − 1 pass pairs froze the game in its
    // first blurred frame. An infinite radius was kept and handed to the shader as the pass offsets of every frame.
    [Theory]
    [InlineData("iteration = 32", "iteration = 2147483647", "GaussianBlur.iteration: at most 32")]
    [InlineData("BlurRadius = 2.5", "BlurRadius = 1/0", "GaussianBlur.BlurRadius: a finite radius, not Infinity")]
    [InlineData("BlurRadius = 2.5", "BlurRadius = -1/0", "GaussianBlur.BlurRadius: a finite radius, not -Infinity")]
    public void AHugePassCountOrRadiusIsRefusedByNameAndTheBlurKeepsItsOwn(string own, string wrong, string said)
    {
        var blur = cam.SceneObject.GetComponent<GaussianBlur>()!;
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("blur", blur);
        var told = lua.DoString("blur." + own + " local ok, err = pcall(function() blur." + wrong + " end) return ok, tostring(err)");
        Assert.Equal(false, told[0]);
        Assert.Contains(said, (string)told[1]!, StringComparison.Ordinal);
        Assert.Equal((32, 2.5f), (own.StartsWith('i') ? blur.iteration : 32, own.StartsWith('B') ? blur.BlurRadius : 2.5f));
        blur.Blur(true, true);
        rig.Step();
        Assert.Empty(rig.Errors);
    }

    // A radius tween from NaN (a radius a script worked out as 0/0) wrote NaN into the radius at every step and at
    // its end, and every later live blur passed it to the shader; one to an infinity was refused only after the
    // blur had been switched on and the running tweens ended. Both are refused before anything changes.
    [Theory]
    [InlineData("0/0, 4", "from")]
    [InlineData("1, 1/0", "to")]
    public void ARadiusTweenOfNoNumberIsRefusedBeforeItChangesTheBlur(string radii, string argument)
    {
        var blur = cam.SceneObject.GetComponent<GaussianBlur>()!;
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("blur", blur);
        lua.DoString("calls = 0; blur:TweenBlur(0, 2, 5, function() calls = calls + 1 end)");
        rig.Step(2);
        var radius = blur.BlurRadius;
        var said = lua.DoString("local ok, err = pcall(function() blur:TweenBlur(" + radii + ", 0.2, nil) end) return ok, tostring(err)");
        Assert.Equal(false, said[0]);
        Assert.Contains("TweenBlur: argument #" + (argument == "from" ? 2 : 3) + " (" + argument + ")", (string)said[1]!, StringComparison.Ordinal);
        Assert.Contains("finite", (string)said[1]!, StringComparison.Ordinal);
        // The running tween goes on, untouched, and ends as asked.
        Assert.Equal(0.0, lua.GetGlobal("calls"));
        Assert.Equal(radius, blur.BlurRadius);
        rig.StepSeconds(6);
        Assert.Equal(2f, blur.BlurRadius);
        Assert.Equal(1.0, lua.GetGlobal("calls"));
        Assert.Empty(rig.Errors);
    }

    // A blur's fade or tween of endless length never ended nor called back: the blur stayed on for good. Refused by
    // name, as the flash of endless length is, and the running tween goes on as asked.
    [Fact]
    public void ABlurOrFlashOfEndlessLengthIsRefusedNamingTheCall()
    {
        var blur = cam.SceneObject.GetComponent<GaussianBlur>()!;
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("blur", blur);
        lua.DoString("calls = 0; blur:TweenBlur(0, 2, 1, function() calls = calls + 1 end)");
        rig.Step(2);
        var said = lua.DoString("""
            local _, a = pcall(function() blur:TweenBlur(0, 4, 1/0, nil) end)
            local _, b = pcall(function() blur:BlendBlur(false, 1/0) end)
            local _, c = pcall(function() GameLogic.OrvellaCamera.FlashScreen(1/0) end)
            return tostring(a), tostring(b), tostring(c)
            """);
        Assert.Contains("TweenBlur: argument #4 (time): GaussianBlur.TweenBlur takes a finite number of seconds, not inf", (string)said[0]!, StringComparison.Ordinal);
        Assert.Contains("BlendBlur: argument #3 (duration): GaussianBlur.BlendBlur takes a finite number of seconds, not inf", (string)said[1]!, StringComparison.Ordinal);
        Assert.Contains("FlashScreen: argument #1 (duration): a flash's length must be a finite number of seconds, not inf", (string)said[2]!, StringComparison.Ordinal);
        rig.StepSeconds(2);
        Assert.Equal(2f, blur.BlurRadius);
        Assert.Equal(1.0, lua.GetGlobal("calls"));
        Assert.Empty(rig.Errors);
    }

    // A script that destroyed the frozen picture it was handed left the blur showing the destroyed texture in
    // every frame until it was switched off; and in the frame of the destruction itself, before it took effect.
    [Fact]
    public void AFrozenPictureAScriptDestroyedIsBlurredAnew()
    {
        var blur = cam.SceneObject.GetComponent<GaussianBlur>()!;
        OrvellaCamera.SetGaussianBlurActive(true);
        rig.Step();
        var frozen = blur.CacheTexture!;
        EngineObject.Destroy(frozen);
        rig.Step();
        Assert.NotSame(frozen, blur.CacheTexture);
        rig.Step();
        Assert.NotSame(frozen, blur.CacheTexture);
        Assert.False(blur.CacheTexture!.IsDestroyed);
        Assert.Empty(rig.Errors);
    }

    // The frozen picture goes back to the pool of temporaries, which hands it to the next user: the background
    // material kept showing it, whatever that next user drew into it.
    [Fact]
    public void TheBackgroundLetsGoOfTheFrozenPictureWhenItIsGivenBack()
    {
        var blur = cam.SceneObject.GetComponent<GaussianBlur>()!;
        var background = new Material(Shader.Find("Hidden/Orvella/GaussianBlur")!);
        blur.BgMaterial = background;
        OrvellaCamera.SetGaussianBlurActive(true);
        rig.Step();
        Assert.Same(blur.CacheTexture, background.GetTexture("_MainTexture"));
        OrvellaCamera.SetGaussianBlurActive(false);
        Assert.Null(background.GetTexture("_MainTexture"));

        // Refrozen, it shows the new picture; a destroyed blur lets go as well.
        OrvellaCamera.SetGaussianBlurActive(true);
        rig.Step();
        Assert.NotNull(background.GetTexture("_MainTexture"));
        EngineObject.DestroyImmediate(blur);
        Assert.Null(background.GetTexture("_MainTexture"));
    }

    // Switched off by its enabled flag, as the scripts do, the blur takes back only what it gave the background:
    // the frozen picture goes, the background's own main texture stays, and switched on again it shows the
    // picture it kept.
    [Fact]
    public void ASwitchedOffBlurTakesItsPictureFromTheBackgroundAndLeavesTheBackgroundsOwn()
    {
        var blur = cam.SceneObject.GetComponent<GaussianBlur>()!;
        var background = new Material(Shader.Find("Hidden/Orvella/GaussianBlur")!);
        var authored = new Texture2D(4, 4);
        background.MainTexture = authored;
        blur.BgMaterial = background;
        OrvellaCamera.SetGaussianBlurActive(true);
        rig.Step();
        var frozen = blur.CacheTexture;
        Assert.Same(frozen, background.GetTexture("_MainTexture"));

        blur.Enabled = false;
        Assert.Same(authored, background.MainTexture);
        Assert.Null(background.GetTexture("_MainTexture"));

        blur.Enabled = true;
        rig.Step();
        Assert.Same(frozen, blur.CacheTexture);
        Assert.Same(frozen, background.GetTexture("_MainTexture"));
    }

    [Fact]
    public void AKilledFadeOutEndsTheBlurAndRestoresItsDefaultsAndTweenBlurCallsBackOnce()
    {
        var blur = cam.SceneObject.GetComponent<GaussianBlur>()!;
        OrvellaCamera.BlendBlur(false, 2f);
        rig.Step(5);
        Assert.True(blur.Enabled && blur.BlurRadius < 3f);
        OrvellaCamera.KillBlendBlurTween();
        Assert.False(blur.Enabled);
        Assert.Equal((3f, 2), (blur.BlurRadius, blur.downSample));

        int calls = 0;
        OrvellaCamera.TweenBlur(0f, 4f, 0.5f, () => calls++);
        rig.StepSeconds(1);
        Assert.Equal(1, calls);
        OrvellaCamera.TweenBlur(0f, 4f, 2f, () => calls++);
        rig.Step();
        OrvellaCamera.KillBlendBlurTween();
        OrvellaCamera.KillBlendBlurTween();
        Assert.Equal(2, calls);
    }

    // Without a blur on the game camera the tween was dropped with its callback: whatever waited on it waited for good.
    [Fact]
    public void ABlurTweenWithoutABlurStillCallsBack()
    {
        // Gone with its camera's scene, then not found by the next set-up.
        EngineObject.DestroyImmediate(cam.SceneObject.GetComponent<GaussianBlur>()!);
        int calls = 0;
        OrvellaCamera.TweenBlur(0f, 4f, 0.5f, () => calls++);
        rig.Step();
        OrvellaCamera.InitCamera();
        OrvellaCamera.TweenBlur(0f, 4f, 0.5f, () => calls++);
        rig.Step();
        Assert.Equal(2, calls);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ANewBlurRequestOutlastsTheFadeItInterrupts()
    {
        var blur = cam.SceneObject.GetComponent<GaussianBlur>()!;
        // A panel closes (the blur fades out over 1 s) and another opens at once: its frozen blur stays.
        OrvellaCamera.BlendBlur(false, 1f);
        rig.Step(2);
        OrvellaCamera.BlendBlur(true, 0f);
        rig.StepSeconds(1.5);
        Assert.True(blur.Enabled && !blur.isDynamic);
        Assert.NotNull(blur.CacheTexture);

        // The same with the blur switched on directly: the fade's end used to switch the new blur off.
        OrvellaCamera.BlendBlur(false, 1f);
        rig.Step(2);
        OrvellaCamera.SetGaussianBlurActive(true);
        rig.StepSeconds(1.5);
        Assert.True(blur.Enabled && !blur.isDynamic, "the fade that was interrupted switched the new blur off");
        Assert.Equal((3f, 2), (blur.BlurRadius, blur.downSample));
        Assert.NotNull(blur.CacheTexture);

        // A second fade-out can still be stopped, and ends the blur once.
        OrvellaCamera.BlendBlur(false, 1f);
        rig.Step(2);
        OrvellaCamera.BlendBlur(false, 1f);
        rig.Step(2);
        OrvellaCamera.KillBlendBlurTween();
        Assert.False(blur.Enabled);
        rig.StepSeconds(1.5);
        Assert.False(blur.Enabled);
        Assert.Equal((3f, 2), (blur.BlurRadius, blur.downSample));

        // A second tween takes the radius over; the first is called back as it gives way.
        var heard = new List<string>();
        OrvellaCamera.TweenBlur(0f, 5f, 2f, () => heard.Add("first"));
        rig.Step(2);
        OrvellaCamera.TweenBlur(5f, 0f, 0.5f, () => heard.Add("second"));
        Assert.Equal(new[] { "first" }, heard);
        rig.StepSeconds(1.5);
        Assert.Equal(0f, blur.BlurRadius);
        Assert.Equal(new[] { "first", "second" }, heard);

        // A reduction of 33 halvings leaves one pixel, not the one halving that a wrapped shift would give.
        blur.downSample = 33;
        OrvellaCamera.SetGaussianBlurActive(true);
        rig.Step();
        Assert.Equal((1, 1), (blur.CacheTexture!.Width, blur.CacheTexture.Height));
    }

    [Fact]
    public void WhatAGivingWayTweensCallbackAsksForDoesNotOutliveTheRequestThatReplacedIt()
    {
        var blur = cam.SceneObject.GetComponent<GaussianBlur>()!;
        // The radius tween chains a fade-out from its callback; a panel opens before it ends. The fade-out its
        // callback asks for as it gives way is refused by name, so the panel's frozen blur stays.
        OrvellaCamera.TweenBlur(0f, 5f, 2f, () => OrvellaCamera.BlendBlur(false, 0.5f));
        rig.Step(2);
        OrvellaCamera.BlendBlur(true, 0f);
        rig.StepSeconds(1.5);
        Assert.True(blur.Enabled && !blur.isDynamic, "the panel's blur was switched off by a fade nobody can stop");
        Assert.Contains(rig.Logs, l => l.Text.Contains("BlendBlur", StringComparison.Ordinal) && l.Text.Contains("refused", StringComparison.Ordinal));

        // A callback that asks for a tween each time it is called back ends with the kill, not in a loop.
        var calls = 0;
        Action again = null!;
        again = () =>
        {
            calls++;
            OrvellaCamera.TweenBlur(0f, 1f, 5f, again);
        };
        OrvellaCamera.TweenBlur(0f, 1f, 5f, again);
        rig.Step(2);
        OrvellaCamera.KillBlendBlurTween();
        rig.StepSeconds(6);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ABloomAskedForBeforeTheCamerasIsSwitchedWhenTheyAreFound()
    {
        rig.Dispose();
        using var again = EngineRig.Boot();
        OrvellaCamera.SwitchBloom(false);
        OrvellaCamera.SwitchBloom(true);
        var o = new SceneObject("GameCamera") { Tag = "MainCamera" };
        o.AddComponent<Engine.Rendering.Camera>();
        var bloom = o.AddComponent<MobileBloom>();
        bloom.Enabled = false;
        OrvellaCamera.InitCamera();
        Assert.True(bloom.Enabled);
    }

    // The room's camera destroyed with the frame's end and a darkening asked for in that frame: it was put on the
    // dying camera and went with it, so the next room's camera woke undarkened. It waits for that camera, the last
    // request winning, and a short list is still refused at once.
    [Fact]
    public void ADarkeningAskedForAsTheCameraGoesDarkensTheNextRoomsCamera()
    {
        EngineObject.Destroy(cam.SceneObject);
        var none = new List<SceneObject?>();
        Assert.Throws<ArgumentException>(() => OrvellaCamera.SetCameraDarkEffect(true, new List<int>(), new List<Vector2>(), new List<SceneObject?> { new SceneObject("A") }));
        OrvellaCamera.SetCameraDarkEffect(false, new List<int>(), new List<Vector2>(), none);
        OrvellaCamera.SetCameraDarkEffect(true, new List<int>(), new List<Vector2>(), none);
        Assert.Null(cam.SceneObject.GetComponent<CameraDarkEffectControl>());
        rig.Step();

        var next = new SceneObject("GameCamera") { Tag = "MainCamera" };
        next.AddComponent<Engine.Rendering.Camera>();
        OrvellaCamera.InitCamera();
        var effect = next.GetComponent<CameraDarkEffectControl>();
        Assert.NotNull(effect);
        Assert.True(effect!.Enabled);
        rig.Step(20);
        Assert.Equal(0.47f, effect._darkColor.a, 3);
        Assert.Empty(rig.Errors);
    }

    // Until the scripts show the lens, the magnifier looks for it in every frame: that look made an array and an
    // iterator at every object of the scene, garbage in each frame it was on.
    [Fact]
    public void AMagnifierWaitingForItsLensMakesNoGarbage()
    {
        var room = new SceneObject("Room");
        for (int i = 0; i < 20; i++) new SceneObject("Thing " + i).Transform.SetParent(room.Transform, false);
        cam.SceneObject.AddComponent<MagnifyingGlass>();
        long Frames()
        {
            for (int i = 0; i < 20; i++) rig.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) rig.Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long waiting = Frames();
        var lens = new SceneObject("Lens") { Tag = "handLens" };
        lens.Transform.SetParent(room.Transform, false);
        Assert.Equal(Frames(), waiting);
        Assert.Same(lens, SceneObject.FindWithTag("handLens"));
    }

    // The magnifier built its six property names, and the number in them, anew in every frame it drew.
    [Fact]
    public void AMagnifierFollowingItsLensMakesNoGarbage()
    {
        ShaderCatalog.Register(new ShaderDefinition("Hidden/Orvella/Magnifier", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, false,
            CullMode.Off, new List<string> { "0" }, "magnifier.glsl", ""));
        new SceneObject("Lens") { Tag = "handLens" };
        var glass = cam.SceneObject.AddComponent<MagnifyingGlass>();
        glass.m_GlassIndex = 2;
        for (int i = 0; i < 20; i++) rig.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) rig.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0.325f, glass.m_Mat!.GetFloat("_SimpleAmount3"));

        // Another glass takes names of its own from the next frame on.
        glass.m_GlassIndex = 0;
        rig.Step();
        Assert.Equal(glass.m_RadiusOuter, glass.m_Mat.GetFloat("_ComplicatedRadiusOuter1"));
    }

    // A lens size a script set to NaN or an endless number went straight to the shader, which drew NaN over the
    // whole picture without a word.
    [Fact]
    public void A_magnifier_given_an_endless_or_NaN_size_draws_with_its_initial_one_and_says_so_once()
    {
        ShaderCatalog.Register(new ShaderDefinition("Hidden/Orvella/Magnifier", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, false,
            CullMode.Off, new List<string> { "0" }, "magnifier.glsl", ""));
        var glass = cam.SceneObject.AddComponent<MagnifyingGlass>();
        rig.Step();
        glass.m_Amount = float.NaN;
        glass.m_RadiusInner = float.PositiveInfinity;
        glass.m_InitialComplicatedRadiusOuter = float.NaN;
        glass.m_RadiusOuter = float.NegativeInfinity;
        rig.Step(3);
        Assert.Equal(0.5f, glass.m_Mat!.GetFloat("_ComplicatedAmount1"));
        Assert.Equal(0.3f, glass.m_Mat.GetFloat("_ComplicatedRadiusInner1"));
        Assert.Equal(0.6f, glass.m_Mat.GetFloat("_ComplicatedRadiusOuter1"));
        Assert.Single(rig.Logs, l => l.Text.Contains("m_Amount NaN is no size for the lens; it is put back to 0.5", StringComparison.Ordinal));
        Assert.Single(rig.Logs, l => l.Text.Contains("m_RadiusInner Infinity is no size", StringComparison.Ordinal));
        Assert.Single(rig.Logs, l => l.Text.Contains("m_RadiusOuter -Infinity is no size for the lens; it is put back to 0.6", StringComparison.Ordinal));
    }

    // The lens's centre is a plain field too, and one that is no number (a script's, or a lens the camera can't place
    // on the screen) went to the shader as the size did, which drew NaN over the whole picture without a word.
    [Fact]
    public void A_magnifier_whose_centre_is_no_number_draws_at_the_screens_middle_and_says_so_once()
    {
        ShaderCatalog.Register(new ShaderDefinition("Hidden/Orvella/Magnifier", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, false,
            CullMode.Off, new List<string> { "0" }, "magnifier.glsl", ""));
        var glass = cam.SceneObject.AddComponent<MagnifyingGlass>();
        rig.Step();
        glass.m_MouseX = float.NaN;
        glass.m_MouseY = float.PositiveInfinity;
        rig.Step(3);
        var centre = glass.m_Mat!.GetVector("_ComplicatedCenterRadial1");
        Assert.Equal(0.5f, centre.x);
        Assert.Equal(0.5f, centre.y);
        Assert.Single(rig.Logs, l => l.Text.Contains("MagnifyingGlass on " + cam.SceneObject.Name + ": the lens's centre (NaN, Infinity) is no place on the screen", StringComparison.Ordinal));
    }

    // A copy of the camera's effects was made for each camera drawn, garbage in every frame an effect was on; and
    // past the darkening shader's sixteen items each further item's property name was built anew in every frame.
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void ACameraDrawnThroughItsEffectsMakesNoGarbage(int items)
    {
        cam.SceneObject.GetComponent<GaussianBlur>()!.Blur(true, true);
        var targets = new List<SceneObject?>();
        for (int i = 0; i < items; i++)
        {
            var target = new SceneObject("A" + i);
            target.Transform.Position = cam.ScreenToWorldPoint(new Vector3(100 + i, 100, 4));
            targets.Add(target);
        }
        OrvellaCamera.SetCameraDarkEffect(true, Enumerable.Repeat(50, items).ToList(), Enumerable.Repeat(Vector2.Zero, items).ToList(), targets);
        for (int i = 0; i < 40; i++) rig.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) rig.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var mat = cam.SceneObject.GetComponent<CameraDarkEffectControl>()!._mainMaterial!;
        Assert.Equal(50f, mat.GetVector("_Item" + (items - 1)).z);
    }
}
