using Engine;
using Engine.Rendering;
using Orvella.Lua;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene;

/// <summary>Styles as a script hands them to a garment: nil where an id or a style is expected.</summary>
public sealed class ClothStyleTests : System.IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly LuaState lua = LuaScripting.CreateState(null);
    private readonly Material material;

    public ClothStyleTests()
    {
        ShaderCatalog.Register(new ShaderDefinition("Test/ClothStyle", new[]
        {
            new ShaderProperty(OrvellaCloth.TEXTURE_2, ShaderPropertyType.Texture, Vector4.Zero, "white"),
            new ShaderProperty(OrvellaCloth.COLOR_A, ShaderPropertyType.Color, Vector4.One, ""),
        }, RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "cloth.glsl", ""));
        var garment = new SceneObject("Top");
        var renderer = garment.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Test/ClothStyle")!);
        garment.AddComponent<OrvellaCloth>();
        material = renderer.Materials[0]!;
        material.SetTexture(OrvellaCloth.TEXTURE_2, new Texture2D(2, 2));
        lua.SetGlobal("cloth", garment.GetComponent<OrvellaCloth>());
    }

    public void Dispose()
    {
        lua.Dispose();
        rig.Dispose();
    }

    // Nil is how a script passes no print style; it reached the id form and was looked up as a style with an empty id.
    [Fact]
    public void A_nil_print_style_takes_the_print_off()
    {
        lua.DoString("cloth:SetClothPrintStyle(nil, false)");
        Assert.Null(material.GetTexture(OrvellaCloth.TEXTURE_2));
        Assert.Empty(rig.Errors);
    }

    // A colour style has no "none": a nil was looked up as an empty id and logged as a missing style without one.
    [Fact]
    public void A_nil_colour_style_is_refused_by_name_and_the_colours_stay()
    {
        material.SetColor(OrvellaCloth.COLOR_A, Color.Red);
        var e = Assert.Throws<LuaException>(() => lua.DoString("cloth:SetClothColorStyle(nil, false)"));
        Assert.Contains("OrvellaCloth.SetClothColorStyle", e.Message);
        Assert.Contains("was nil", e.Message);
        Assert.Equal(Color.Red, material.GetColor(OrvellaCloth.COLOR_A));
        Assert.Empty(rig.Errors);
    }

    // A garment put on a hidden character (dressed during a scene that hides her) found no renderers, kept that for
    // good and never took a style, then or after she was shown. A piece hidden on its own stays unstyled.
    [Fact]
    public void A_garment_styled_while_its_wearer_is_hidden_takes_the_style_and_keeps_its_renderers()
    {
        var wearer = new SceneObject("Wearer");
        var garment = new SceneObject("Skirt");
        garment.Transform.SetParent(wearer.Transform, false);
        var shown = garment.AddComponent<MeshRenderer>();
        var hiddenPiece = new SceneObject("Bow");
        hiddenPiece.Transform.SetParent(garment.Transform, false);
        var hidden = hiddenPiece.AddComponent<MeshRenderer>();
        foreach (var r in new[] { shown, hidden }) r.SharedMaterial = new Material(Shader.Find("Test/ClothStyle")!);
        hiddenPiece.SetActive(false);
        wearer.SetActive(false);
        lua.SetGlobal("skirt", garment.AddComponent<OrvellaCloth>());
        StyleSkirt("1, 0, 0, 1");
        Assert.Equal(Color.Red, shown.Materials[0]!.GetColor(OrvellaCloth.COLOR_A));
        Assert.NotEqual(Color.Red, hidden.Materials[0]!.GetColor(OrvellaCloth.COLOR_A));

        wearer.SetActive(true);
        StyleSkirt("0, 0, 1, 1");
        Assert.Equal(Color.Blue, shown.Materials[0]!.GetColor(OrvellaCloth.COLOR_A));
        Assert.Empty(rig.Errors);
    }

    // The garment hidden on its own, not with its wearer (taken off for a scene and styled meanwhile): its own
    // object was counted as a hidden piece, and every piece of it was left out for good.
    [Fact]
    public void A_garment_styled_while_it_is_hidden_itself_takes_the_style()
    {
        var garment = new SceneObject("Skirt");
        var piece = new SceneObject("Hem");
        piece.Transform.SetParent(garment.Transform, false);
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Test/ClothStyle")!);
        lua.SetGlobal("skirt", garment.AddComponent<OrvellaCloth>());
        garment.SetActive(false);
        StyleSkirt("1, 0, 0, 1");
        Assert.Equal(Color.Red, renderer.Materials[0]!.GetColor(OrvellaCloth.COLOR_A));
        Assert.Empty(rig.Errors);
    }

    // The script's own road: a colour style of one colour set on the garment the script knows as skirt.
    private void StyleSkirt(string colorA) => lua.DoString($"""
        local style = ClothColorStyle()
        style.ColorA = Engine.Color({colorA})
        skirt:SetClothColorStyle(style, false)
        """);
}
