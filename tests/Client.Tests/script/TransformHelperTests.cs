using System;
using Engine;
using Engine.Rendering;
using Orvella.Lua;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>The transform helpers as scripts call them: as methods of a transform, with one callback each.</summary>
public sealed class TransformHelperTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly LuaState lua = LuaScripting.CreateState(null);

    public void Dispose()
    {
        lua.Close();
        rig.Dispose();
    }

    [Fact]
    public void Shake_path_and_fade_change_only_the_object_they_were_given()
    {
        ShaderCatalog.Register(new ShaderDefinition("Test/Shared", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "shared.glsl", ""));
        var shared = new Material(Shader.Find("Test/Shared")!) { Color = new Color(1f, 1f, 1f, 1f) };
        SceneObject Make(string name)
        {
            var so = new SceneObject(name);
            so.AddComponent<MeshRenderer>().SharedMaterial = shared;
            return so;
        }

        var a = Make("a");
        var b = Make("b");
        lua.SetGlobal("a", a.Transform);
        lua.DoString("""
            done = 0
            local finish = function() done = done + 1 end
            a:doShakePosition(0.5, Engine.Vector3(1, 1, 1), 10, finish)
            a:DoPath({ Engine.Vector3(0, 0, 0), Engine.Vector3(2, 0, 0), Engine.Vector3(2, 3, 0) }, 1, finish)
            a:DoMatAlpha(0.25, 0.5)
            a:DOLocalMoveX(5, 0.5, finish)
            """);
        rig.StepSeconds(0.25);
        Assert.NotEqual(Vector3.Zero, a.Transform.Position);
        rig.StepSeconds(1);
        Assert.Equal(3.0, lua.GetGlobal("done"));
        Assert.Equal(0.25f, a.GetComponent<MeshRenderer>()!.Material!.Color.a, 3);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
        Assert.Equal(1f, b.GetComponent<MeshRenderer>()!.SharedMaterial!.Color.a);
        Assert.Equal(1f, shared.Color.a);
    }

    [Fact]
    public void Rotations_call_back_on_a_kill_only_in_the_action_forms()
    {
        var so = new SceneObject("r");
        int killed = 0, eased = 0;
        so.Transform.DoRotate(new Vector3(0, 90, 0), 1f, () => killed++);
        so.Transform.DoLocalRotate(new Vector3(0, 45, 0), 1f, 1, () => eased++);
        rig.Step();
        Tweens.Kill(so.Transform);
        Assert.Equal((1, 0), (killed, eased));
    }
}
