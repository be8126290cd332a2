/*
 * Covers how materials resolve and keep property values, and how renderers share, clone and copy
 * materials. Materials are built on small shaders from TestShaders, whose declared defaults act as
 * the last fallback. Reading a renderer's Material has a side effect, as it swaps in a private
 * clone, so the order of reads matters in the tests that compare it with SharedMaterial.
 */
using Engine;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void LooksUpMaterialThenGlobalThenShaderDefault()
    {
        using var rig = EngineRig.Boot();
        var shader = TestShaders.Make("Test/Lookup", properties: TestShaders.Float("_Gloss", 0.25f));
        var m = new Material(shader);

        // The layers are filled from weakest to strongest, so each read proves that the newly set
        // one wins over those below: 0.25 from the shader, 0.5 global, 0.75 on the material.
        Assert.Equal(0.25f, m.GetFloat("_Gloss"));
        Shader.SetGlobalFloat("_Gloss", 0.5f);
        Assert.Equal(0.5f, m.GetFloat("_Gloss"));
        m.SetFloat("_Gloss", 0.75f);
        Assert.Equal(0.75f, m.GetFloat("_Gloss"));
        Assert.Equal(0f, m.GetFloat("_Unknown"));
        // With nothing set here, the texture scale and offset come back as scale 1 and offset 0,
        // which leaves coordinates unchanged, not as a zero vector.
        Assert.Equal(new Vector4(1, 1, 0, 0), m.GetVector("_MainTex_ST"));
    }

    [Fact]
    public void IntsAndFloatsShareASlotAndValuesSurviveAShaderSwap()
    {
        using var rig = EngineRig.Boot();
        var m = new Material(TestShaders.Make("Test/A"));
        m.SetInt("_Count", 3);
        Assert.Equal(3f, m.GetFloat("_Count"));
        m.SetFloat("_Count", 2.7f);
        // 2.7 is truncated to 2, not rounded to 3. Reading it as an int does not alter the slot,
        // which still gives 2.7 further down.
        Assert.Equal(2, m.GetInt("_Count"));
        m.SetColor("_Tint", new Color(1, 0, 0, 1));

        // The new shader has its own default for _Tint, white, so getting red back shows that the
        // material's value outlives the swap and still beats the default.
        m.Shader = TestShaders.Make("Test/B", properties: TestShaders.Color("_Tint", Color.White));

        Assert.Equal(2.7f, m.GetFloat("_Count"));
        Assert.Equal(new Color(1, 0, 0, 1), m.GetColor("_Tint"));
        Assert.True(m.HasProperty("_Count"));
    }

    [Fact]
    public void RendererMaterialIsClonedOnceAndSharedGetterThenReturnsTheClone()
    {
        using var rig = EngineRig.Boot();
        var shared = new Material(TestShaders.Make("Test/Shared")) { Name = "skin" };
        var a = rig.Spawn<MeshRenderer>("a");
        var b = rig.Spawn<MeshRenderer>("b");
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This first read makes the clone and stores it in renderer a; later reads return that
        // same object, so the name gains its suffix only once.
        var own = a.Material!;
        own.SetFloat("_Blush", 1f);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        // The write went to the clone, so the shared material, still used by b, keeps reading 0.
        Assert.Equal(0f, shared.GetFloat("_Blush"));
        Assert.Equal("skin (Instance)", own.Name);
    }

    [Fact]
    public void TooFewMaterialsReuseTheLast()
    {
        using var rig = EngineRig.Boot();
        var r = rig.Spawn<MeshRenderer>();
        var first = new Material(TestShaders.Make("Test/One"));
        // A copy is a distinct object, so the Same checks can tell the two slots apart.
        var last = new Material(first);
        r.SharedMaterials = new[] { first, last };
        Assert.Same(first, r.MaterialFor(0));
        Assert.Same(last, r.MaterialFor(1));
        // Index 4 is past the two materials and falls back to the last slot, index 1.
        Assert.Same(last, r.MaterialFor(4));
    }

    [Fact]
    public void InstantiateCopiesRenderingComponentsAuthoredState()
    {
        using var rig = EngineRig.Boot();
        var shared = new Material(TestShaders.Make("Test/Clone")) { Name = "paint" };
        var mesh = MeshPrimitives.Cube();
        var original = new SceneObject("thing");
        original.AddComponent<MeshFilter>().SharedMesh = mesh;
        // Filling two slots with one material lets the length check below show that the slot count
        // is copied too.
        original.AddComponent<MeshRenderer>().SharedMaterials = new[] { shared, shared };
        var cam = original.AddComponent<Camera>();
        cam.FieldOfView = 35f;
        cam.ClearFlags = CameraClearFlags.Depth;

        var copy = EngineObject.Instantiate(original);

        var r = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(mesh, copy.GetComponent<MeshFilter>()!.SharedMesh);
        // Must come before r.Material is read further down, since that read replaces the shared
        // material on the copy with a clone.
        Assert.Same(shared, r.SharedMaterial);
        Assert.Equal(2, r.SharedMaterials.Length);
        Assert.Equal((35f, CameraClearFlags.Depth), (copy.GetComponent<Camera>()!.FieldOfView, copy.GetComponent<Camera>()!.ClearFlags));
        Assert.NotSame(shared, r.Material);
        // Checked after the copy has made its clone, to show that the original renderer is not
        // affected by it.
        Assert.Same(shared, original.GetComponent<MeshRenderer>()!.SharedMaterial);
    }
}
