using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene.Camera;

/// <summary>The gyroscope camera's readout as the window draws it over the camera's picture.</summary>
public sealed class GyroReadoutDrawingTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    // The other tests of this project draw on the headless device, with only the shaders they register: the
    // window's device and the shipped shaders are lent for this one only.
    private readonly IGraphicsDevice headless = Graphics.Device;
    private readonly List<ShaderDefinition> shaders = new(ShaderCatalog.All);

    public void Dispose()
    {
        SceneRenderer.Uninstall();
        rig.Dispose();
        Graphics.Device = headless;
        ShaderCatalog.ResetStatics();
        foreach (var s in shaders) ShaderCatalog.Register(s);
    }

    [Fact]
    public void The_readings_the_factor_field_and_the_type_button_are_drawn_where_the_screen_fractions_put_them()
    {
        var window = DesktopRig.Window;
        DesktopRig.LoadShaders(); // the GUI's own shader too, whatever earlier tests left in the catalog
        SceneRenderer.Install(); // cameras draw each frame, as in the game, before the readout
        var o = new SceneObject("Gyro");
        var cam = o.AddComponent<Engine.Rendering.Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.4f, 1f);
        o.AddComponent<GyroCamera>();
        rig.Key(Key.LeftAlt);
        rig.Key(Key.RightArrow);
        rig.Step(5);
        window.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "gyro-readout.png"));

        int w = Screen.Width, h = Screen.Height;
        var px = Graphics.ReadTarget(null, new RectInt(0, 0, w, h));
        // Read-back starts bottom left; the readout's fractions count from the top.
        Color32 At(float fx, float fy) => px[(int)((1f - fy) * h) * w + (int)(fx * w)];
        Pixels.Near(new Color32(51, 77, 102, 255), At(0.05f, 0.5f), 3, "the camera's picture");
        Pixels.Near(new Color32(242, 242, 247, 255), At(0.95f, 0.1f), 3, "the factor field");
        Pixels.Near(new Color32(219, 222, 230, 255), At(0.82f, 0.82f), 3, "the type button");
        for (int row = 0; row < 4; row++)
        {
            int light = 0;
            for (float fx = 0.1f; fx < 0.6f; fx += 0.002f)
            {
                for (float fy = 0.05f + 0.1f * row; fy < 0.15f + 0.1f * row; fy += 0.005f)
                {
                    if (At(fx, fy).r > 200) light++;
                }
            }
            Assert.True(light > 20, "reading " + row + " shows text: " + light);
        }
        rig.Key(Key.RightArrow, false);
        rig.Key(Key.LeftAlt, false);
    }
}
