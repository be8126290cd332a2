using System;
using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene.Camera;

/// <summary>The numbers a camera projects by, and a camera canvas stands by, as a script sets them.</summary>
public sealed class CameraProjectionScriptTests
{
    // Each one is read in every frame to make the projection or the canvas's place: an endless one (math.huge, or a
    // number past a float's range) made them NaN and the view drew nothing, without a word, until it was set back.
    [Theory]
    [InlineData("cam.FieldOfView", "1/0", "Camera: FieldOfView must be a number of degrees above 0 and below 180")]
    [InlineData("cam.FieldOfView", "-1", "Camera: FieldOfView must be a number of degrees above 0 and below 180")]
    [InlineData("cam.FieldOfView", "180", "Camera: FieldOfView must be a number of degrees above 0 and below 180")]
    [InlineData("cam.NearClipPlane", "-1/0", "Camera: NearClipPlane must be a finite number")]
    [InlineData("cam.FarClipPlane", "1e300", "Camera: FarClipPlane must be a finite number")]
    [InlineData("cam.OrthographicSize", "1/0", "Camera: OrthographicSize must be a finite number")]
    [InlineData("cam.Aspect", "1/0", "Camera: Aspect must be a finite number")]
    [InlineData("cam.Aspect", "0", "Camera: Aspect must not be 0")]
    [InlineData("cam.OrthographicSize", "0", "Camera: OrthographicSize must not be 0")]
    [InlineData("canvas.PlaneDistance", "1/0", "Canvas: PlaneDistance must be a finite number")]
    public void An_endless_projection_number_is_refused_by_name_and_the_old_one_kept(string member, string value, string message)
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                    cam = Engine.SceneObject("Eye"):AddComponent(typeof(Engine.Rendering.Camera))
                    canvas = Engine.SceneObject("Board"):AddComponent(typeof(Engine.UI.Canvas))
                    canvas.WorldCamera = cam
                end
                """,
        });
        boot.Rig.Step();
        var before = boot.Lua.DoString("return " + member)[0];
        var error = Assert.Throws<Orvella.Lua.LuaException>(() => boot.Lua.DoString(member + " = " + value));
        Assert.Contains(member[(member.IndexOf('.', StringComparison.Ordinal) + 1)..] + ": a value is out of range: " + message, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, boot.Lua.DoString("return " + member)[0]);
        boot.Lua.DoString(member + " = 1");
        Assert.Equal(1.0, boot.Lua.DoString("return " + member)[0]);
    }

    // Equal near and far planes leave the projection no depth to divide by: every point was NaN and the view drew
    // nothing, without a word. The planes are set one at a time, so the pair is put right where it is used, said once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_camera_whose_near_and_far_planes_are_equal_still_projects_and_says_so_once(bool ortho)
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() cam = Engine.SceneObject(\"Eye\"):AddComponent(typeof(Engine.Rendering.Camera)) end",
        });
        boot.Lua.DoString("cam.Orthographic = " + (ortho ? "true" : "false") + " cam.NearClipPlane = 5 cam.FarClipPlane = 5");
        boot.Rig.Step(3);
        var cam = boot.Lua.GetGlobal<global::Engine.Rendering.Camera>("cam")!;
        var clip = cam.ProjectionMatrix * new global::Engine.Vector4(0.5f, 0.25f, -5f, 1f);
        Assert.True(float.IsFinite(clip.x + clip.y + clip.z + clip.w), clip.ToString());
        Assert.Single(boot.Rig.Logs, l => l.Text.Contains("Camera on Eye: NearClipPlane and FarClipPlane are both 5, which leaves no depth", StringComparison.Ordinal));
    }
}
