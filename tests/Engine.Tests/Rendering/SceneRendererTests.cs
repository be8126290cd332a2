/*
 * Exercises the path from cameras and renderers to the graphics device, along with the pool of
 * temporary render textures and the checks on light settings. The drawing tests boot an EngineRig,
 * install a RecordingDevice, build a small scene with the helpers, render, and then compare the
 * device's lines in order. Objects, materials and targets get telling names because those names
 * are what the lines show. RenderTexture.PooledCount tells whether temporaries came back, and the
 * rig's errors and logs tell what was reported. Rendering goes through SceneRenderer.RenderFrame
 * for whole frames, or Camera.Render for one camera on demand.
 */
using System.Linq;
using Engine;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Rendering;

public sealed class SceneRendererTests
{
    /// <summary>
    /// An image effect that copies its source to its destination through a material, so each run
    /// shows up as one blit line carrying that material's name.
    /// </summary>
    private sealed class Effect : SceneBehaviour
    {
        public Material? Material { get; set; }

        private void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination, Material, 0);
    }

    /// <summary>
    /// Throws before it writes to its destination, which leaves the chain without a picture from
    /// this step.
    /// </summary>
    private sealed class BrokenEffect : SceneBehaviour
    {
        private void OnRenderImage(RenderTexture source, RenderTexture destination) => throw new System.InvalidOperationException("no bloom material");
    }

    /// <summary>
    /// The scene object and its material share one name, so the same word finds the object and
    /// picks out its draw line. The cameras here stay where they are spawned, which makes z the
    /// depth that draws are sorted by.
    /// </summary>
    private static void Thing(EngineRig rig, string material, Shader shader, float z, int layer = 0)
    {
        var r = rig.Spawn<MeshRenderer>(material);
        r.SceneObject.Layer = layer;
        r.Transform.LocalPosition = new Vector3(0, 0, z);
        r.SceneObject.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
        r.SharedMaterial = new Material(shader) { Name = material };
    }

    [Fact]
    public void OpaqueDrawsFrontToBackThenBlendedBackToFrontWithinTheCullingMask()
    {
        using var rig = EngineRig.Boot();
        var device = Recording();
        var opaque = TestShaders.Make("Test/Opaque");
        var glass = TestShaders.Make("Test/Glass", RenderQueue.Transparent, BlendMode.Alpha);
        Thing(rig, "far wall", opaque, 9);
        Thing(rig, "near box", opaque, 2);
        Thing(rig, "near glass", glass, 3);
        Thing(rig, "far glass", glass, 8);
        Thing(rig, "hidden", opaque, 1, layer: 4);
        var cam = rig.Spawn<Camera>("eye");
        // Clears bit 4 alone, so layer 4 is the only one this camera skips.
        cam.CullingMask = ~(1 << 4);

        SceneRenderer.RenderFrame();

        var draws = device.Calls.Where(c => c.StartsWith("draw", System.StringComparison.Ordinal)).ToArray();
        // Opaque depths rise, 2 then 9, and blended ones fall, 8 then 3, with all blended draws
        // after the opaque. "hidden" at depth 1 would have come first had the mask let it through.
        Assert.Equal(new[] { "draw near box 0/0", "draw far wall 0/0", "draw far glass 0/0", "draw near glass 0/0" }, draws);
    }

    [Fact]
    public void ADestroyedMeshOrMaterialThatARendererStillHoldsDrawsNothingAndADestroyedTargetIsRefused()
    {
        using var rig = EngineRig.Boot();
        var device = Recording();
        var opaque = TestShaders.Make("Test/Opaque");
        Thing(rig, "kept", opaque, 2);
        Thing(rig, "mesh gone", opaque, 3);
        Thing(rig, "material gone", opaque, 4);
        rig.Spawn<Camera>("eye");
        // The components keep their references to the destroyed mesh and material, so the renderer
        // has to notice the destruction itself; a null check on the reference alone would not do.
        EngineObject.DestroyImmediate(SceneObject.Find("mesh gone")!.GetComponent<MeshFilter>()!.SharedMesh!);
        EngineObject.DestroyImmediate(SceneObject.Find("material gone")!.GetComponent<MeshRenderer>()!.SharedMaterial!);

        SceneRenderer.RenderFrame();

        Assert.Equal(new[] { "draw kept 0/0" }, device.Calls.Where(c => c.StartsWith("draw", System.StringComparison.Ordinal)).ToArray());
        // Blit and ReadTarget both throw for a destroyed target, where the frame above merely left
        // its objects out.
        var target = new RenderTexture(4, 4, 0) { Name = "capture" };
        EngineObject.DestroyImmediate(target);
        var refused = Assert.Throws<System.ArgumentException>(() => Graphics.Blit(BuiltinTextures.White, target));
        Assert.Contains("'capture' was destroyed", refused.Message, System.StringComparison.Ordinal);
        Assert.Throws<System.ArgumentException>(() => Graphics.ReadTarget(target, new RectInt(0, 0, 4, 4)));
    }

    [Fact]
    public void CamerasDrawByDepthAndADisabledOneRendersOnDemand()
    {
        using var rig = EngineRig.Boot();
        var device = Recording();
        var top = rig.Spawn<Camera>("top");
        top.Depth = 5;
        // Clears depth only, so the picture of the camera drawn below it stays.
        top.ClearFlags = CameraClearFlags.Depth;
        var bottom = rig.Spawn<Camera>("bottom");
        bottom.Depth = -1;
        var offscreen = rig.Spawn<Camera>("offscreen");
        offscreen.TargetTexture = new RenderTexture(64, 32) { Name = "rt" };
        offscreen.Enabled = false;

        SceneRenderer.RenderFrame();
        int clears = device.Calls.Count(c => c.StartsWith("clear", System.StringComparison.Ordinal));
        // The depth-only clear is the top camera's, and it comes last because depth 5 draws after
        // depth -1, although that camera was spawned first.
        Assert.Equal(new[] { "clear color depth", "clear color depth", "clear depth" }, device.Calls.Where(c => c.StartsWith("clear", System.StringComparison.Ordinal)).ToArray());

        // Emptied so that index 0 is the first call of the on-demand render. The clears were
        // counted beforehand for that reason.
        device.Calls.Clear();
        offscreen.Render();
        Assert.Equal("target rt (0, 0, 64, 32)", device.Calls[0]);
        Assert.Equal(3, clears);
    }

    [Fact]
    public void EffectsChainFromTheCameraImageToItsTarget()
    {
        using var rig = EngineRig.Boot();
        var device = Recording();
        var cam = BlurredAndTinted(rig);

        cam.Render();

        var blits = device.Calls.Where(c => c.StartsWith("blit", System.StringComparison.Ordinal)).ToArray();
        // The first effect writes to a second temporary, and only the last one writes to the
        // camera's own target.
        Assert.Equal(new[] { "blit TempBuffer > TempBuffer blur/0", "blit TempBuffer > out tint/0" }, blits);
        // Both temporaries are back in the pool: the camera's image and the one between the two
        // effects.
        Assert.Equal(2, RenderTexture.PooledCount);
    }

    [Fact]
    public void AFailingEffectPassesItsPictureOnSoTheRestOfTheChainAndTheTargetStillGetOne()
    {
        using var rig = EngineRig.Boot();
        var device = Recording();
        var shader = TestShaders.Make("Test/Effect");
        var cam = CameraInto(rig, "eye", "out");
        cam.SceneObject.AddComponent<BrokenEffect>();
        cam.SceneObject.AddComponent<Effect>().Material = new Material(shader) { Name = "tint" };

        // Rendered three times so that a temporary lost per render, or an error repeated per
        // render, would show in the counts below.
        for (var i = 0; i < 3; i++) cam.Render();

        var blits = device.Calls.Where(c => c.StartsWith("blit", System.StringComparison.Ordinal)).ToArray();
        // The tint still blits into "out" on each render, though the effect before it produced
        // nothing.
        Assert.Equal(3, blits.Count(b => b == "blit TempBuffer > out tint/0"));
        Assert.Equal(2, RenderTexture.PooledCount);
        // Three failures make one report: an effect that fails in every frame must not flood the
        // log.
        Assert.Single(rig.Errors, e => e.Contains("no bloom material", System.StringComparison.Ordinal));
    }

    // A camera whose scene fails to draw fails in every frame: the picture it took for its effects goes back
    // each time, rather than a new one being taken in every frame and never given back.
    [Fact]
    public void ACameraWhoseDrawFailsGivesBackTheTemporariesItsEffectsWereGiven()
    {
        using var rig = EngineRig.Boot();
        var device = Recording();
        BlurredAndTinted(rig);
        Thing(rig, "broken", TestShaders.Make("Test/Opaque"), 5);
        // Matches the material name that Thing gave, so the device throws on that draw.
        device.FailingMaterial = "broken";

        for (var i = 0; i < 3; i++)
        {
            SceneRenderer.RenderFrame();
            // Only the camera's image was taken, as the draw fails before an effect needs a second
            // one. The count is checked in each frame: an image not given back would leave 0, and
            // one added per frame would climb to 3.
            Assert.Equal(1, RenderTexture.PooledCount);
        }
        Assert.Contains(rig.Errors, e => e.Contains("no program for broken", System.StringComparison.Ordinal));
    }

    // A capture panel destroys its render texture while the camera that drew into it lives on: the camera has
    // nowhere to draw, says so once, and draws nothing there (with or without image effects); drawn on demand it
    // is refused by name.
    [Fact]
    public void ACameraWhoseTargetWasDestroyedDrawsNothingAndSaysSoOnce()
    {
        using var rig = EngineRig.Boot();
        var device = Recording();
        var shader = TestShaders.Make("Test/Effect");
        var plain = CameraInto(rig, "plain", "photo");
        var tinted = CameraInto(rig, "tinted", "thumb");
        tinted.SceneObject.AddComponent<Effect>().Material = new Material(shader) { Name = "tint" };
        // Only the textures go; both cameras stay enabled and still point at them. One has an
        // effect and one has none, so both routes to the target are covered.
        EngineObject.DestroyImmediate(plain.TargetTexture);
        EngineObject.DestroyImmediate(tinted.TargetTexture);

        for (var i = 0; i < 3; i++) SceneRenderer.RenderFrame();

        Assert.DoesNotContain(device.Calls, c => c.Contains("photo", System.StringComparison.Ordinal) || c.Contains("thumb", System.StringComparison.Ordinal));
        var said = rig.Logs.Where(m => m.Kind != LogKind.Info).Select(m => m.Text).ToArray();
        // Two cameras over three frames give two messages, not six, each naming its own target.
        Assert.Equal(2, said.Length);
        Assert.Single(said, w => w.Contains("'photo', which was destroyed", System.StringComparison.Ordinal));
        Assert.Single(said, w => w.Contains("'thumb', which was destroyed", System.StringComparison.Ordinal));
        // An on-demand call has a caller to tell, so it throws where the frame loop only logs.
        var refused = Assert.Throws<System.InvalidOperationException>(plain.Render);
        Assert.Contains("'photo', which was destroyed", refused.Message, System.StringComparison.Ordinal);
    }

    [Fact]
    public void TemporariesAreReusedAndFreedWhenUnused()
    {
        using var rig = EngineRig.Boot();
        var a = RenderTexture.GetTemporary(32, 32);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(32, 32);
        Assert.Same(a, b);
        // With b still out, the pool has nothing of this size to offer and must make another.
        Assert.NotSame(b, RenderTexture.GetTemporary(32, 32));
        RenderTexture.ReleaseTemporary(b);
        // Releasing twice must count once; otherwise two later callers would be handed the same
        // texture.
        RenderTexture.ReleaseTemporary(b);
        Assert.Equal(1, RenderTexture.PooledCount);
        // Unused temporaries are dropped after some number of collections. Twenty is enough, and
        // the test does not pin the exact number.
        for (int i = 0; i < 20; i++)
        {
            RenderTexture.CollectTemporaries();
        }
        Assert.Equal(0, RenderTexture.PooledCount);
    }

    // A script that destroyed a temporary it had been handed (the blur's frozen background) before or after it
    // went back had the next effect of that size draw into a destroyed texture.
    [Fact]
    public void A_temporary_destroyed_before_or_after_its_release_is_never_handed_out_again()
    {
        using var rig = EngineRig.Boot();
        var first = RenderTexture.GetTemporary(16, 16);
        // Destroyed while still handed out, so the release that follows must not put it in the
        // pool.
        EngineObject.DestroyImmediate(first);
        RenderTexture.ReleaseTemporary(first);
        var second = RenderTexture.GetTemporary(16, 16);
        Assert.NotSame(first, second);

        RenderTexture.ReleaseTemporary(second);
        // Destroy, unlike DestroyImmediate, may leave the texture only marked for destruction, and
        // here it already lies in the pool. The pool therefore has to look at the pending mark as
        // well when it hands one out.
        EngineObject.Destroy(second);
        var third = RenderTexture.GetTemporary(16, 16);
        Assert.NotSame(second, third);
        Assert.False(third.IsDestroyed || third.IsDestroyPending);
        // The third is in use and the two destroyed ones are not kept, so nothing is left in the
        // pool.
        Assert.Equal(0, RenderTexture.PooledCount);
    }

    // A device that records every call, installed as the one drawing goes to.
    private static RecordingDevice Recording()
    {
        var device = new RecordingDevice();
        // Set after the rig has booted in each test that uses it, and before the first draw, so
        // that no call is missed.
        Graphics.Device = device;
        return device;
    }

    // A camera into "out" with two effects in turn, "blur" then "tint".
    private static Camera BlurredAndTinted(EngineRig rig)
    {
        var shader = TestShaders.Make("Test/Effect");
        var cam = CameraInto(rig, "eye", "out");
        // Components are added in the order the effects must run: the chain follows it, and the
        // expected blit lines depend on it.
        cam.SceneObject.AddComponent<Effect>().Material = new Material(shader) { Name = "blur" };
        cam.SceneObject.AddComponent<Effect>().Material = new Material(shader) { Name = "tint" };
        return cam;
    }

    /// <summary>
    /// The target's name is what the device prints after "&gt;", so tests can tell it from the
    /// temporaries. At 8 by 8 it stays cheap.
    /// </summary>
    private static Camera CameraInto(EngineRig rig, string name, string target)
    {
        var cam = rig.Spawn<Camera>(name);
        cam.TargetTexture = new RenderTexture(8, 8) { Name = target };
        return cam;
    }

    // Every lit pixel of every frame reads them: an endless intensity or colour, or an endless or zero direction, was kept and
    // lit the whole room with NaN, without a word.
    [Fact]
    public void TheAmbientIntensityAndTheFallbackLightRefuseEndlessOrNoValuesAndKeepTheirOwn()
    {
        using var rig = EngineRig.Boot();
        foreach (var bad in new[] { float.PositiveInfinity, float.NegativeInfinity })
        {
            Assert.Throws<System.ArgumentOutOfRangeException>(() => RenderSettings.AmbientIntensity = bad);
            Assert.Throws<System.ArgumentOutOfRangeException>(() => RenderSettings.FallbackLightDirection = new Vector3(0f, bad, 0f));
        }
        Assert.Throws<System.ArgumentOutOfRangeException>(() => RenderSettings.FallbackLightDirection = Vector3.Zero);
        // Long enough to pass for one, too short for the renderer to normalize: it lit as no direction at all.
        Assert.Throws<System.ArgumentOutOfRangeException>(() => RenderSettings.FallbackLightDirection = new Vector3(0f, 5e-6f, 0f));
        // One bad channel is enough to refuse the whole colour.
        Assert.Throws<System.ArgumentOutOfRangeException>(() => RenderSettings.AmbientLight = new Color(float.NaN, 0.3f, 0.3f, 1f));
        // The values in force before the attempts are still there, so each setter checks before it
        // stores.
        Assert.Equal(new Color(0.35f, 0.33f, 0.38f, 1f), RenderSettings.AmbientLight);
        Assert.Equal(1f, RenderSettings.AmbientIntensity);
        Assert.True(RenderSettings.FallbackLightDirection == new Vector3(0.3f, 0.8f, -0.5f));
        // Ordinary values are still taken after the refusals.
        RenderSettings.AmbientIntensity = 2f;
        RenderSettings.FallbackLightDirection = Vector3.Up;
        Assert.Equal(2f, RenderSettings.AmbientIntensity);
    }

    // The main light's colour and intensity reach every lit pixel as the ambient ones do: an endless or NaN one was
    // kept and lit the room with NaN.
    [Fact]
    public void TheLightRefusesAnEndlessOrNaNColourOrIntensityAndKeepsItsOwn()
    {
        using var rig = EngineRig.Boot();
        var light = rig.Spawn<Light>("sun");
        // Set to values of its own first, so that the checks at the end can tell a kept value from
        // one that was reset.
        light.Color = new Color(1f, 0.9f, 0.8f, 1f);
        light.Intensity = 2f;
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            Assert.Throws<System.ArgumentOutOfRangeException>(() => light.Intensity = bad);
            // The bad number sits in green alone, between two good channels, so a check of red
            // only would not catch it.
            Assert.Throws<System.ArgumentOutOfRangeException>(() => light.Color = new Color(1f, bad, 1f, 1f));
        }
        Assert.Equal(2f, light.Intensity);
        Assert.Equal(new Color(1f, 0.9f, 0.8f, 1f), light.Color);
    }
}
