/*
 * Checks that textures a Lua script sets through an OrvellaCloth end up on the material of the
 * Image beside it. Each test registers a small shader, builds picture objects in C#, hands them to
 * a Lua state as globals and lets the script make the calls. The results are then read back from
 * the images in C#. One test swaps the image between two calls, the other starts two images on one
 * material.
 */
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
    /// <summary>
    /// xUnit builds a new instance for each test case, so both rows of the theory boot a rig of
    /// their own and Dispose ends it.
    /// </summary>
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
        // The cloth is used once while the old image is there, so the later call has to cope with
        // a change of image and not just a first lookup.
        lua.DoString("""
            local cloth = picture:GetComponent(typeof(OrvellaCloth))
            cloth:SetMatAlphaTex(alpha)
            Engine.EngineObject.Destroy(picture:GetComponent(typeof(Engine.UI.Image)))
            """);
        // Destroy takes effect at the end of a frame; without this step the old image is still
        // attached when the new one is added.
        if (!sameFrame) rig.Step();
        var fresh = new Material(shader);
        picture.AddComponent<Image>().Material = fresh;
        lua.DoString("picture:GetComponent(typeof(OrvellaCloth)):SetMatAlphaTex(alpha)");
        // Read through the image and not from fresh, so the check holds even if the image carries
        // a copy of that material.
        Assert.Same(alpha, ((Material)picture.GetComponent<Image>()!.Material!).GetTexture(OrvellaCloth.TEXTURE_ALPHA));
    }

    // Two pictures made from one template share its material; each keeps its own cut-out and mask.
    [Fact]
    public void Pictures_sharing_a_material_each_keep_their_own_textures()
    {
        ShaderCatalog.Register(new ShaderDefinition("Test/ClothImageShared", new[]
        {
            new ShaderProperty(OrvellaCloth.TEXTURE_ALPHA, ShaderPropertyType.Texture, Vector4.Zero, "white"),
            new ShaderProperty(OrvellaCloth.TEXTURE_MASK, ShaderPropertyType.Texture, Vector4.Zero, "white"),
        }, RenderQueue.Transparent, BlendMode.Alpha, false, CullMode.Off, new[] { "0" }, "cloth.glsl", ""));
        var shared = new Material(Shader.Find("Test/ClothImageShared")!);
        var textures = new[] { new Texture2D(2, 2), new Texture2D(2, 2), new Texture2D(2, 2), new Texture2D(2, 2) };
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("textures", textures);
        var images = new Image[2];
        for (int i = 0; i < 2; i++)
        {
            var picture = new SceneObject("picture" + i);
            images[i] = picture.AddComponent<Image>();
            images[i].Material = shared;
            picture.AddComponent<OrvellaCloth>();
            lua.SetGlobal("picture" + i, picture);
        }
        // ipairs counts from 1 and the C# array from 0: picture0 takes textures 0 and 1, picture1
        // takes 2 and 3.
        lua.DoString("""
            for i, picture in ipairs({ picture0, picture1 }) do
                local cloth = picture:GetComponent(typeof(OrvellaCloth))
                cloth:SetMatAlphaTex(textures[(i - 1) * 2])
                cloth:SetMatMaskTex(textures[(i - 1) * 2 + 1])
            end
            """);
        for (int i = 0; i < 2; i++)
        {
            var own = Assert.IsType<Material>(images[i].Material);
            Assert.Same(textures[i * 2], own.GetTexture(OrvellaCloth.TEXTURE_ALPHA));
            Assert.Same(textures[i * 2 + 1], own.GetTexture(OrvellaCloth.TEXTURE_MASK));
        }
        // The shared material must hold none of the four, or setting one picture would have
        // changed the template.
        Assert.DoesNotContain(shared.GetTexture(OrvellaCloth.TEXTURE_ALPHA), textures);
        Assert.DoesNotContain(shared.GetTexture(OrvellaCloth.TEXTURE_MASK), textures);
    }
}
