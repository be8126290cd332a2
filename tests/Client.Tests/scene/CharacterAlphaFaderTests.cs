using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Orvella.Lua;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene;

public class CharacterAlphaFaderTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot(frameRate: 10);
    private readonly CharacterAlphaFader fader;
    private readonly Material cloth;
    private readonly Shader opaque;
    private readonly List<string> calls = new();

    public CharacterAlphaFaderTests()
    {
        opaque = Register("Test/Cloth");
        Register("Test/Cloth_Transparent");
        var body = new SceneObject("Character");
        var skin = new SceneObject("Body");
        skin.Transform.SetParent(body.Transform, false);
        var r = skin.AddComponent<SkinnedMeshRenderer>();
        r.SharedMaterial = new Material(opaque);
        fader = body.AddComponent<CharacterAlphaFader>();
        fader.Init();
        cloth = fader.AllMats[0];
    }

    private static Shader Register(string name)
    {
        ShaderCatalog.Register(new ShaderDefinition(name, Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new List<string> { "0" }, name + ".glsl", ""));
        return Shader.Find(name)!;
    }

    public void Dispose() => rig.Dispose();

    private static float Opacity => Shader.GetGlobalVector("_Opacity").x;

    [Fact]
    public void AReplacedFadeEndsAtOnceThroughItsCallbackAndTheLastOneRestoresTheOpaqueShader()
    {
        fader.Fade(1f, 0f, 2f, () => calls.Add("cb:" + cloth.Shader.Name));
        rig.StepSeconds(1);
        Assert.Equal("Test/Cloth_Transparent", cloth.Shader.Name);
        Assert.True(Opacity is > 0f and < 1f);
        fader.Fade(0f, 1f, 1f, () => calls.Add("cb2:" + cloth.Shader.Name));
        Assert.Equal(new[] { "cb:Test/Cloth" }, calls);
        Assert.Equal("Test/Cloth_Transparent", cloth.Shader.Name);
        Assert.Equal(0f, Opacity);
        rig.StepSeconds(1.2);
        Assert.Equal(new[] { "cb:Test/Cloth", "cb2:Test/Cloth" }, calls);
        Assert.Equal(1f, Opacity);
    }

    // The fader puts back only its own twin: a shader a script gave the garment meanwhile stays on it.
    [Fact]
    public void AShaderChangedDuringAFadeIsNotTakenBack()
    {
        var other = Register("Test/Other");
        fader.Fade(1f, 0f, 1f);
        rig.StepSeconds(0.5);
        HelperTool.SetMatRecursively(fader.Transform, "Test/Other");
        rig.StepSeconds(1);
        Assert.Same(other, cloth.Shader);
    }

    [Fact]
    public void AFadeBegunWhileHiddenStillFindsTheWayBackToOpaque()
    {
        fader.FadeToHide(1f, 0f, 0.5f, () => calls.Add("hidden"));
        rig.StepSeconds(0.7);
        Assert.Equal("Test/Cloth_Transparent", cloth.Shader.Name);
        fader.FadeToHide(0f, 0f, 0.5f);
        rig.StepSeconds(0.7);
        Assert.DoesNotContain(rig.Logs, l => l.Text.Contains("_Transparent_Transparent", StringComparison.Ordinal));
        fader.FadeToModel(0f, 1f, 0.5f, () => calls.Add("shown:" + cloth.Shader.Name));
        rig.StepSeconds(0.7);
        Assert.Equal(new[] { "hidden", "shown:Test/Cloth" }, calls);
        Assert.Same(opaque, cloth.Shader);
    }

    [Fact]
    public void AFadeWhoseCharacterIsDestroyedStopsDrivingTheOpacityAndEndsOnce()
    {
        fader.Fade(1f, 0f, 2f, () =>
        {
            calls.Add("cb");
            fader.Fade(0f, 1f, 1f, () => calls.Add("chained")); // a chain the destruction cut: nothing to fade any more
        });
        rig.StepSeconds(0.5);
        EngineObject.Destroy(fader.SceneObject);
        rig.Step();
        Assert.Equal(new[] { "cb" }, calls);
        Shader.SetGlobalFloat("_Opacity", 0.75f); // another character fades meanwhile
        rig.StepSeconds(2);
        Assert.Equal(0.75f, Opacity);
        Assert.Equal(new[] { "cb" }, calls);
        Assert.Contains(rig.Logs, l => l.Text.Contains("CharacterAlphaFader.Fade", StringComparison.Ordinal) && l.Text.Contains("destroyed", StringComparison.Ordinal));
    }

    // The fader removed while the character stays: a fade under way ends as a kill does, so a fade that would
    // have shown her puts the opaque shaders back, and a fade to hide leaves her hidden. Before, the cache was
    // dropped first and the garments stayed on the transparent twins at whatever opacity the fade had reached.
    [Theory]
    [InlineData(false, "Test/Cloth")]
    [InlineData(true, "Test/Cloth_Transparent")]
    public void AFaderDestroyedMidFadeWhileItsCharacterStaysEndsTheFadeAsAKillDoes(bool toHide, string shaderAfter)
    {
        if (toHide) fader.FadeToHide(1f, 0f, 2f, () => calls.Add("cb"));
        else fader.Fade(1f, 0f, 2f, () => calls.Add("cb"));
        rig.StepSeconds(0.5);
        Assert.Equal("Test/Cloth_Transparent", cloth.Shader.Name);
        EngineObject.Destroy(fader);
        rig.Step();
        Assert.Equal(new[] { "cb" }, calls);
        Assert.Equal(shaderAfter, cloth.Shader.Name);
    }

    // The replaced fade's callback removes the character at once: the fade asked for is refused by name. It used
    // to start anyway, turn her garments transparent again and drive the global opacity with no fader to end it.
    [Fact]
    public void AFadeWhoseReplacedFadeDestroysTheCharacterAtOnceIsRefused()
    {
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("fader", fader);
        lua.DoString("fader:Fade(1, 0, 2, function() Engine.EngineObject.DestroyImmediate(fader.SceneObject) end)");
        rig.StepSeconds(0.5);
        lua.DoString("fader:Fade(0, 1, 1, function() shown = true end)");
        Assert.Same(opaque, cloth.Shader);
        Assert.Equal(0, Tweens.ActiveCount);
        Shader.SetGlobalFloat("_Opacity", 0.75f); // another character fades meanwhile
        rig.StepSeconds(1.5);
        Assert.Equal(0.75f, Opacity);
        Assert.Null(lua.GetGlobal("shown"));
        Assert.Contains(rig.Logs, l => l.Text.Contains("CharacterAlphaFader.Fade", StringComparison.Ordinal) && l.Text.Contains("destroyed", StringComparison.Ordinal));
    }

    [Fact]
    public void AFadeStartedFromTheCallbackOfTheFadeBeingReplacedIsTheOnlyOneLeftRunning()
    {
        fader.Fade(1f, 0f, 1f, () =>
        {
            calls.Add("first");
            fader.Fade(0f, 1f, 1f, () => calls.Add("chained:" + cloth.Shader.Name));
        });
        rig.StepSeconds(0.3);
        fader.Fade(1f, 0.5f, 0.5f, () => calls.Add("asked"));
        Assert.Equal(new[] { "first", "asked" }, calls);
        rig.StepSeconds(0.6);
        Assert.Equal("Test/Cloth_Transparent", cloth.Shader.Name); // no second fade ended and put the opaque shader back
        Assert.InRange(Opacity, 0.5f, 0.99f); // the chained fade in, not the one asked for (down to 0.5)
        rig.StepSeconds(0.6);
        Assert.Equal(new[] { "first", "asked", "chained:Test/Cloth" }, calls);
        Assert.Equal(1f, Opacity);
    }

    [Fact]
    public void AGarmentLeftOutOfTheMaterialsMidFadeStillGetsItsOpaqueShaderBack()
    {
        fader.Fade(1f, 0f, 0.5f, () => calls.Add("done"));
        rig.Step();
        Assert.Equal("Test/Cloth_Transparent", cloth.Shader.Name);
        var garment = fader.Transform.GetChild(0).SceneObject;
        garment.SetActive(false); // put away while dressing, as the garments change
        fader.Init();
        rig.StepSeconds(0.7);
        Assert.Equal(new[] { "done" }, calls);
        garment.SetActive(true);
        Assert.Same(opaque, cloth.Shader);
    }

    // Dressed or faded while her object is hidden (made hidden, or put away between rooms), the fader collected no
    // garment: shown, she stood opaque after a fade to see-through, and later fades left her as she was, where the
    // same steps taken while she was shown faded her.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fade_asked_while_her_object_is_hidden_takes_her_garments_as_one_asked_while_shown(bool hidden)
    {
        if (hidden) fader.SceneObject.SetActive(false);
        fader.Init();
        fader.FadeToHide(1f, 0.3f, 0.5f, () => calls.Add("faded"));
        rig.StepSeconds(0.7);
        fader.SceneObject.SetActive(true);
        rig.Step();

        Assert.Same(cloth, Assert.Single(fader.AllMats));
        Assert.Equal("Test/Cloth_Transparent", cloth.Shader.Name);
        Assert.Equal(0.3f, Opacity, 3);
        fader.FadeToModel(0.3f, 1f, 0.5f);
        rig.StepSeconds(0.7);
        Assert.Same(opaque, cloth.Shader);
        Assert.Equal(new[] { "faded" }, calls);
    }

    // Garments changed while she is hidden are collected by Init: they must hide with her, not stand in the room
    // opaque until she is faded back.
    [Fact]
    public void AGarmentPutOnWhileHiddenHidesWithHerAndComesBackWithHer()
    {
        fader.FadeToHide(1f, 0f, 0.5f);
        rig.StepSeconds(0.7);
        var sweater = new SceneObject("Sweater");
        sweater.Transform.SetParent(fader.Transform, false);
        sweater.AddComponent<SkinnedMeshRenderer>().SharedMaterial = new Material(opaque);
        fader.Init();
        var wool = fader.AllMats.Find(m => !ReferenceEquals(m, cloth))!;
        Assert.Equal("Test/Cloth_Transparent", wool.Shader.Name);
        Assert.Equal(0f, Opacity);
        fader.FadeToModel(0f, 1f, 0.5f);
        rig.StepSeconds(0.7);
        Assert.Same(opaque, wool.Shader);
        Assert.Same(opaque, cloth.Shader);

        // Shown, a later Init leaves everything opaque.
        fader.Init();
        Assert.Same(opaque, wool.Shader);
    }

    // The material list is the fader's own and open to the scripts: a nil a script adds to it is passed over. It
    // used to stop the switch half way, leaving the garments before it transparent with no fade to bring them back.
    [Fact]
    public void ANilAScriptAddsToTheMaterialsIsPassedOver()
    {
        using var lua = new LuaState();
        lua.PublishMarked(typeof(CharacterAlphaFader).Assembly);
        lua.SetGlobal("fader", fader);
        lua.DoString("fader.AllMats:Add(nil) fader:Fade(1, 0, 0.5, function() done = true end)");
        Assert.Equal("Test/Cloth_Transparent", cloth.Shader.Name);
        rig.StepSeconds(0.7);
        Assert.Equal(true, lua.GetGlobal("done"));
        Assert.Same(opaque, cloth.Shader);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(1f, float.NaN)]
    public void AnOpacityThatIsNoNumberIsRefusedAndTheRunningFadeGoesOn(float from, float to)
    {
        fader.FadeToHide(1f, 0.5f, 1f, () => calls.Add("hidden"));
        rig.Step();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => fader.FadeToHide(from, to, 1f, () => calls.Add("refused")));
        Assert.Contains("CharacterAlphaFader", e.Message, StringComparison.Ordinal);
        rig.StepSeconds(1.2);
        // The global opacity, which every transparent material reads, never became NaN.
        Assert.Equal(new[] { "hidden" }, calls);
        Assert.Equal(0.5f, Opacity);
    }

    // Endless, a fade never arrived nor called back, and she stood part way for good.
    [Fact]
    public void AFadeOfEndlessLengthIsRefusedAndTheRunningFadeGoesOn()
    {
        fader.FadeToHide(1f, 0.5f, 1f, () => calls.Add("hidden"));
        rig.Step();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => fader.Fade(0.5f, 1f, float.PositiveInfinity, () => calls.Add("refused")));
        Assert.Contains("CharacterAlphaFader: a fade's length must be a finite number of seconds, not inf", e.Message, StringComparison.Ordinal);
        rig.StepSeconds(1.2);
        Assert.Equal(new[] { "hidden" }, calls);
        Assert.Equal(0.5f, Opacity);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    // NaN is no length either: the fade was taken as one of no time, and she vanished or appeared at once.
    [Fact]
    public void AFadeOfNaNLengthIsRefusedAndTheRunningFadeGoesOn()
    {
        fader.FadeToHide(1f, 0.5f, 1f, () => calls.Add("hidden"));
        rig.Step();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => fader.Fade(0.5f, 0f, float.NaN, () => calls.Add("refused")));
        Assert.Contains("CharacterAlphaFader: a fade's length must be a finite number of seconds, not NaN", e.Message, StringComparison.Ordinal);
        rig.StepSeconds(1.2);
        Assert.Equal(new[] { "hidden" }, calls);
        Assert.Equal(0.5f, Opacity);
    }

    // Garments changed while she is switched off (dressed before she is shown) were not collected: a fade to hide
    // her once shown left every one of them opaque in the room. One hidden on its own is still passed over.
    [Fact]
    public void GarmentsCollectedWhileTheCharacterIsSwitchedOffFadeOnceShown()
    {
        var holder = fader.SceneObject;
        var off = new SceneObject("Off");
        off.Transform.SetParent(holder.Transform, false);
        off.AddComponent<SkinnedMeshRenderer>().SharedMaterial = new Material(opaque);
        off.SetActive(false);
        holder.SetActive(false);
        fader.Init();
        holder.SetActive(true);
        Assert.Equal(new[] { cloth }, fader.AllMats);
        fader.Fade(1f, 0f, 1f);
        Assert.Equal("Test/Cloth_Transparent", cloth.Shader.Name);
    }

    // A script setting the opacity itself is held to the same rule as a fade.
    [Theory]
    [InlineData("0/0", "NaN")]
    [InlineData("-1/0", "-Infinity")]
    public void AnOpacitySetDirectlyThatIsNoNumberIsRefusedByName(string value, string named)
    {
        using var lua = new LuaState();
        lua.PublishMarked(typeof(CharacterAlphaFader).Assembly);
        lua.SetGlobal("fader", fader);
        lua.DoString("fader:SetAlpha(0.25)");
        var e = Assert.ThrowsAny<Exception>(() => lua.DoString("fader:SetAlpha(" + value + ")"));
        Assert.Contains("CharacterAlphaFader.SetAlpha: argument #2 (f): the opacity must be a number; got " + named, e.Message, StringComparison.Ordinal);
        Assert.Equal(0.25f, Opacity);
    }
}
