/*
 * Tests the camera's conversions between world, viewport and screen space, and how the screen
 * reports changes. Each test boots its own rig, and Eye supplies a posed camera where one is
 * needed. Screen and QualitySettings are static, so a window size set in a test is what the camera
 * and the listeners then see.
 */
using Engine;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The camera is off the origin and turned about two axes, so a swapped axis or a forgotten
    /// position cannot cancel out as it might with a camera looking straight ahead.
    /// </summary>
    private static Camera Eye(EngineRig rig, bool ortho)
    {
        var cam = rig.Spawn<Camera>("eye");
        cam.Orthographic = ortho;
        cam.Transform.LocalPosition = new Vector3(1, 2, -8);
        cam.Transform.LocalRotation = Quaternion.Euler(10, 20, 0);
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenAndWorldPointsRoundTripAndRaysHitThePoint(bool ortho)
    {
        using var rig = EngineRig.Boot();
        var cam = Eye(rig, ortho);
        var world = new Vector3(2.5f, 1.5f, 3f);

        var screen = cam.WorldToScreenPoint(world);
        var back = cam.ScreenToWorldPoint(screen);
        var ray = cam.ScreenPointToRay(screen);
        // Projects the point onto the ray. With a unit direction this is the distance to the
        // nearest spot on the ray, so GetPoint returns the world point only if the ray passes
        // through it.
        float along = Vector3.Dot(world - ray.origin, ray.direction);

        Assert.True((back - world).Magnitude < 1e-3f, $"{back} != {world}");
        Assert.True((ray.GetPoint(along) - world).Magnitude < 1e-3f);
        Assert.InRange(screen.x, 0f, Screen.Width);
        // Screen z is depth along the camera's forward axis, not straight-line distance;
        // ScreenToWorldPoint gets this same z back in the round trip.
        Assert.Equal(Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), screen.z, 3);
    }

    [Fact]
    public void ViewportRectAndRenderSizeFollowTheWindowShape()
    {
        using var rig = EngineRig.Boot();
        var cam = Eye(rig, false);
        Screen.SetWindowSize(800, 400);
        // The render size keeps the window's 2:1 shape but not its pixel count: both sides are
        // scaled by 1.6, as is the window point at the end.
        Assert.Equal((1280, 640), (Screen.Width, Screen.Height));
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        var centre = cam.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 1f));
        // The rect covers x from 640 to 1280, so its middle is 960; half of 640 gives 320, and the
        // depth of 1 passes through.
        Assert.Equal(new Vector3(960, 320, 1), centre);
        // Aspect follows the camera's rect, 640 by 640, not the 2:1 screen.
        Assert.Equal(1f, cam.Aspect, 3);
        // A window pixel (top left origin) maps to a render pixel (bottom left origin).
        Assert.Equal(new Vector2(640, 160), Screen.WindowToScreen(400, 300));
    }

    [Fact]
    public void AResizeOrQualityListenerThatThrowsIsLoggedAndTheOthersStillHearIt()
    {
        using var rig = EngineRig.Boot();
        var heard = new System.Collections.Generic.List<string>();
        // The throwing listener is added first on purpose: a plain multicast call would stop at it
        // and never reach the one after.
        Screen.Resized += () => throw new System.InvalidOperationException("layout gave up");
        Screen.Resized += () => heard.Add("resized to " + Screen.Width);
        QualitySettings.Changed += _ => throw new System.InvalidOperationException("effects gave up");
        QualitySettings.Changed += level => heard.Add("quality " + level);

        Screen.SetWindowSize(800, 400);
        // Picks a level other than the current one, so the call is a real change whatever the rig
        // starts with.
        QualitySettings.SetQualityLevel(QualitySettings.GetQualityLevel() == 0 ? 1 : 0);

        Assert.Equal(new[] { "resized to 1280", "quality " + QualitySettings.GetQualityLevel() }, heard);
        Assert.Contains(rig.Errors, e => e.Contains("layout gave up", System.StringComparison.Ordinal));
        Assert.Contains(rig.Errors, e => e.Contains("effects gave up", System.StringComparison.Ordinal));
    }
}
