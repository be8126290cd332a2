/*
 * Checks that the components which push named values into materials each frame write to the right
 * material. Each test attaches a setter to a scene object on a booted engine rig, steps frames so
 * the setter runs, then reads the values back from the material. Most go through the Setter
 * helper, which gives a target and leaves the setter to find the material; the last tests assign
 * the material directly. xUnit builds a new instance for each test case, so each case boots its
 * own rig and disposes it afterwards.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene.Materials;

public sealed class MaterialSetterTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the engine is already booted when
    /// the shader is registered and looked up.
    /// </summary>
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly Shader shader;

    public MaterialSetterTests()
    {
        // Registration has to come before Shader.Find, which looks the shader up by the same name.
        // The property list is empty, so the shader itself declares none of the names the tests
        // write.
        ShaderCatalog.Register(new ShaderDefinition("Test/Setter", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back,
            new List<string> { "0" }, "Test/Setter.glsl", ""));
        shader = Shader.Find("Test/Setter")!;
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Fills in the float, colour and vector names together, so a test that wants a setter to drive
    /// just one of them must clear the others. Each call adds another component, so two setters can
    /// sit on one object.
    /// </summary>
    private static SetObjectMaterialProprety Setter(SceneComponent target, float value)
    {
        var s = target.SceneObject.AddComponent<SetObjectMaterialProprety>();
        s.target = target;
        s.propertyName = "_Glow";
        s.propertyValue = value;
        s.colorName = "_Tint";
        s.Vector4Name = "_Wave";
        return s;
    }

    [Fact]
    public void TwoUiElementsSharingAMaterialEachWriteTheirOwnCopy()
    {
        var shared = new Material(shader);
        var a = new SceneObject("A").AddComponent<Image>();
        var b = new SceneObject("B").AddComponent<Image>();
        a.Material = shared;
        b.Material = shared;
        Setter(a, 0.25f);
        Setter(b, 0.75f);
        rig.Step(2);
        Assert.Equal(0.25f, ((Material)a.Material!).GetFloat("_Glow"));
        Assert.Equal(0.75f, ((Material)b.Material!).GetFloat("_Glow"));
        // The two reads above show that each copy got its value; this shows that neither write
        // also landed on the material they were made from.
        Assert.False(shared.HasOwnValue(Shader.PropertyToID("_Glow")));
    }

    // One setter drives a float, another a colour, of the same picture: both, and later changes of either, reach the
    // material it is drawn with.
    [Fact]
    public void TwoSettersOnOneUiElementWriteTheOneCopyItShows()
    {
        var shared = new Material(shader);
        var image = new SceneObject("A").AddComponent<Image>();
        image.Material = shared;
        var glow = Setter(image, 0.25f);
        // Both setters come out of the helper naming _Glow and _Tint. Clearing one name on each
        // keeps this setter's untouched colour off the other's red, and the other's 0 off this
        // one's 0.25.
        glow.colorName = "";
        var tint = Setter(image, 0f);
        tint.propertyName = "";
        tint.colorValue = Color.Red;
        rig.Step(2);
        // Changed only after the first frames have run, so these values must reach the copy
        // already in use.
        glow.propertyValue = 0.5f;
        tint.colorValue = Color.Blue;
        rig.Step();
        var shown = (Material)image.Material!;
        Assert.NotSame(shared, shown);
        Assert.Equal(0.5f, shown.GetFloat("_Glow"));
        Assert.Equal(Color.Blue, shown.GetColor("_Tint"));
        Assert.False(shared.HasOwnValue(Shader.PropertyToID("_Glow")));
    }

    // The copy a setter writes destroyed by a script, at once or with the frame's end: the setter went on writing
    // the dead copy, found once, and the picture drew with none from then on.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASetterWhoseCopyIsDestroyedWritesANewOne(bool atOnce)
    {
        var image = new SceneObject("A").AddComponent<Image>();
        image.Material = new Material(shader);
        Setter(image, 0.25f);
        rig.Step(2);
        var copy = (Material)image.Material!;
        if (atOnce) EngineObject.DestroyImmediate(copy);
        else EngineObject.Destroy(copy);
        rig.Step(2);
        // IsType also fails on null, so an image left with no material is caught here before its
        // state is read.
        var shown = Assert.IsType<Material>(image.Material);
        Assert.False(shown.IsDestroyed);
        Assert.Equal(0.25f, shown.GetFloat("_Glow"));

        // A mesh's own material, destroyed the same ways: the setter found it again each frame, dead, and wrote it.
        var mesh = new SceneObject("B").AddComponent<MeshRenderer>();
        mesh.SharedMaterial = new Material(shader);
        Setter(mesh, 0.5f);
        rig.Step(2);
        var own = mesh.Material!;
        if (atOnce) EngineObject.DestroyImmediate(own);
        else EngineObject.Destroy(own);
        rig.Step(2);
        var drawn = mesh.SharedMaterial!;
        Assert.False(drawn.IsDestroyed);
        Assert.Equal(0.5f, drawn.GetFloat("_Glow"));
    }

    // A card made from one already on show (its setter has found its copy) gets a copy of its own: writing the
    // original's, the two cards showed whichever value was written last.
    [Fact]
    public void AUiElementMadeFromOneAlreadyShownWritesItsOwnCopy()
    {
        var image = new SceneObject("Card").AddComponent<Image>();
        image.Material = new Material(shader);
        var setter = Setter(image, 0.25f);
        rig.Step(2);
        // Cloned after the frames have run, because the case needs a setter that has already found
        // its copy.
        var clone = EngineObject.Instantiate(image.SceneObject);
        clone.GetComponent<SetObjectMaterialProprety>()!.propertyValue = 0.75f;
        rig.Step(2);
        var cloned = clone.GetComponent<Image>()!;
        Assert.NotSame(image.Material, cloned.Material);
        Assert.Equal(0.25f, ((Material)image.Material!).GetFloat("_Glow"));
        Assert.Equal(0.75f, ((Material)cloned.Material!).GetFloat("_Glow"));
        // Writes in the other direction: the original moves to 0.5 while the clone must stay at
        // 0.75.
        setter.propertyValue = 0.5f;
        rig.Step();
        Assert.Equal(0.5f, ((Material)image.Material!).GetFloat("_Glow"));
        Assert.Equal(0.75f, ((Material)cloned.Material!).GetFloat("_Glow"));
    }

    [Fact]
    public void AnUnsuitedTargetIsLookedAtOnceAndALaterMaterialIsWritten()
    {
        // A collider gives the setter no material to find, so its material stays null after a
        // frame until one is assigned by hand.
        var other = new SceneObject("C").AddComponent<BoxCollider>();
        var s = Setter(other, 0.5f);
        rig.Step();
        Assert.Null(s.material);
        var mat = new Material(shader);
        s.material = mat;
        rig.Step();
        Assert.Equal(0.5f, mat.GetFloat("_Glow"));
    }

    [Fact]
    public void TheTextRampKeepsItsLastValuesAfterItIsSwitchedOff()
    {
        var mat = new Material(shader);
        var ramp = new SceneObject("T").AddComponent<SetTextMaterialProperty>();
        ramp.material = mat;
        ramp.RampAngleName = "_Angle";
        ramp.RampIntensityName = "_Intensity";
        ramp.RampPositionName = "_Position";
        ramp.RampAngleValue = 30f;
        rig.Step();
        ramp.RampAngleValue = 45f;
        // No frame is stepped after 45 is set, and the last step wrote 30, so 45 can reach the
        // material only through the switch-off itself.
        ramp.Enabled = false;
        Assert.Equal(45f, mat.GetFloat("_Angle"));
    }

    [Fact]
    public void ASetterWithSomeNamesLeftUnsetWritesTheOthersEveryFrameWithoutErrors()
    {
        var mat = new Material(shader);
        var setter = new SceneObject("S").AddComponent<SetMaterialProperty>();
        setter.material = mat;
        setter.colorName = "_Tint";
        setter.colorValue = new Color(0.1f, 0.2f, 0.3f, 1f);
        setter.propertyName = null!; // as a script's nil leaves it
        var ramp = new SceneObject("T").AddComponent<SetTextMaterialProperty>();
        ramp.material = mat;
        ramp.RampAngleName = "_Angle";
        ramp.RampAngleValue = 30f;
        ramp.RampIntensityName = null!;
        // Several frames, so an error raised by a null name on any of them would show up in
        // rig.Errors.
        rig.Step(3);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), mat.GetColor("_Tint"));
        Assert.Equal(30f, mat.GetFloat("_Angle"));
        Assert.Empty(rig.Errors);
    }
}
