using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene.Camera;

public sealed class MagnifierTests
{
    // The lens is shown by the scripts after the magnifier started (or taken away and shown anew): the magnifier
    // took the tagged object of its start only, and with none there it never followed any lens.
    [Fact]
    public void The_magnifier_follows_a_lens_tagged_after_its_start_and_the_one_that_replaces_it()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                    GameLogic.OrvellaCamera.InitCamera()
                    glass = Engine.SceneObject("Magnifier"):AddComponent(typeof(MagnifyingGlass))
                end
                function lens(x, y)
                    if held then Engine.EngineObject.DestroyImmediate(held) end
                    held = Engine.SceneObject("Lens")
                    held.Tag = "handLens"
                    local ui = GameLogic.OrvellaCamera.uiCam
                    held.Transform.Position = ui:ScreenToWorldPoint(Engine.Vector3(x, y, 5))
                end
                """,
        });
        var glass = boot.Lua.GetGlobal<MagnifyingGlass>("glass")!;
        boot.Rig.Step(2);
        Assert.Equal((0.5f, 0.5f), (glass.m_MouseX, glass.m_MouseY));
        foreach (var (x, y) in new[] { (300f, 200f), (100f, 500f) })
        {
            boot.Lua.DoString("lens(" + x + ", " + y + ")");
            boot.Rig.Step(2);
            Assert.Equal(x / Screen.Width, glass.m_MouseX, 3);
            Assert.Equal(y / Screen.Height, glass.m_MouseY, 3);
        }
        Assert.Empty(boot.Rig.Errors);
    }
}
