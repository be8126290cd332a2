using Engine;
using Engine.UI;
using Engine.Rendering;
using Orvella.Lua;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene;

/// <summary>The flat picture of a garment: its image's material takes the alpha and mask textures.</summary>
public sealed class ClothImageTests : System.IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    // Also in the frame of the destroy, while the old image still stands beside the new one.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_image_put_in_place_of_a_destroyed_one_takes_the_textures(bool sameFrame)
    {
        ShaderCatalog.Register(new ShaderDefinition("Test/ClothImage", new[]
        {
            new ShaderProperty(OrvellaCloth.TEXTURE_ALPHA, ShaderPropertyType.Texture, Vector4.Zero, "white"),
        }, RenderQueue.Transparent, BlendMode.Alpha, false, CullMode.Off, new[] { "0" }, "cloth.glsl", ""));
        var shader = Shader.Find("Test/ClothImage")!;
        var picture = new SceneObject("picture");
        picture.AddComponent<Image>().Material = new Material(shader);
        picture.AddComponent<OrvellaCloth>();
        var alpha = new Texture2D(2, 2);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("picture", picture);
        lua.SetGlobal("alpha", alpha);
        lua.DoString("""
            local cloth = picture:GetComponent(typeof(OrvellaCloth))
            cloth:SetMatAlphaTex(alpha)
            Engine.EngineObject.Destroy(picture:GetComponent(typeof(Engine.UI.Image)))
            """);
        if (!sameFrame) rig.Step();
        var fresh = new Material(shader);
        picture.AddComponent<Image>().Material = fresh;
        lua.DoString("picture:GetComponent(typeof(OrvellaCloth)):SetMatAlphaTex(alpha)");
        Assert.Same(alpha, fresh.GetTexture(OrvellaCloth.TEXTURE_ALPHA));
    }
}
