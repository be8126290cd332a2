/*
 * Checks blits on the window's graphics context by reading pixels back and comparing them with
 * colours worked out by hand. Each test reads DesktopRig.Window before it makes a texture or
 * target, draws into a small RenderTexture, and hands the result of ReadTarget to Pixels.Near with
 * the target's width, a column and a row, row 0 being the bottom. Texture pixels take effect
 * through SetPixels32 followed by Apply. The tests that look for shader errors also boot an
 * EngineRig, whose Errors list gathers them.
 */
using System.IO;
using Engine;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Desktop.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these and the camera tests, which
/// carry the same name, do not compete for the one window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BlitTests
{
    /// <summary>
    /// The tint multiplies after the inversion and alpha passes through untouched, so white gives
    /// black under any tint. The vertex stage takes positions already in clip space. AddShader gets
    /// _Tint declared as a Color property beside this source.
    /// </summary>
    private const string InvertShader = """
        uniform sampler2D _MainTex;
        uniform vec4 _Tint;
        #vertex
        in vec2 a_position; in vec2 a_uv; out vec2 v_uv;
        void main() { v_uv = a_uv; gl_Position = vec4(a_position, 0.0, 1.0); }
        #fragment
        in vec2 v_uv; out vec4 o_color;
        void main() { vec4 c = texture(_MainTex, v_uv); o_color = vec4((1.0 - c.rgb) * _Tint.rgb, c.a); }
        """;

    [Fact]
    public void TextureThroughEffectReadsBackTheRightWayUp()
    {
        _ = DesktopRig.Window;
        // Bottom row red, top row blue: rows are stored bottom first.
        var tex = new Texture2D(2, 2, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        // Point filtering spreads each texel over a flat 4 by 4 block of the 8 by 8 target, so no
        // blended colours reach the sampled pixels.
        tex.SetPixels32(new Color32[] { new(255, 0, 0, 255), new(255, 0, 0, 255), new(0, 0, 255, 255), new(0, 0, 255, 255) });
        tex.Apply();
        var material = new Material(DesktopRig.AddShader("Test/Invert", InvertShader, ", \"properties\": { \"_Tint\": { \"type\": \"Color\" } }"));
        var rt = new RenderTexture(8, 8, 0);

        Graphics.Blit(tex, rt, material);
        var px = Graphics.ReadTarget(rt, new RectInt(0, 0, 8, 8));

        // Red (255, 0, 0) inverts to cyan in the bottom row and blue to yellow in the top row; a
        // flipped blit would swap the two.
        Pixels.Near(new Color32(0, 255, 255, 255), px, 8, 3, 0);
        Pixels.Near(new Color32(255, 255, 0, 255), px, 8, 3, 7);

        // A material value beats the shader's default (white).
        material.SetColor("_Tint", new Color(1, 0, 0, 1));
        Graphics.Blit(tex, rt, material);
        px = Graphics.ReadTarget(rt, new RectInt(0, 0, 8, 8));
        // Only the red channel survives the tint: cyan (0, 255, 255) becomes black and yellow
        // (255, 255, 0) becomes red.
        Pixels.Near(new Color32(0, 0, 0, 255), px, 8, 3, 0);
        Pixels.Near(new Color32(255, 0, 0, 255), px, 8, 3, 7);
        rt.Release();
    }

    // The runner hands tests to whichever of its threads is free, and GL from a thread where the window's context is
    // not current draws nothing. A test on another thread, once the last one let go, still draws and reads back.
    [Fact]
    public void TheWindowDrawsForATestThatRunsOnAnotherThread()
    {
        _ = DesktopRig.Window;
        var hooks = new WindowContextFollowsTestsAttribute();
        var method = typeof(BlitTests).GetMethod(nameof(TheWindowDrawsForATestThatRunsOnAnotherThread))!;
        // The context has to be let go on this thread before the other one can take it, so After
        // comes first here and Before runs again once the other thread has ended.
        hooks.After(method);
        Color[]? px = null;
        System.Exception? failed = null;
        var other = new System.Threading.Thread(() =>
        {
            try
            {
                hooks.Before(method);
                _ = DesktopRig.Window;
                var tex = new Texture2D(1, 1, TextureFormat.RGBA32, false);
                tex.SetPixels32(new Color32[] { new(255, 0, 0, 255) });
                tex.Apply();
                var rt = new RenderTexture(4, 4, 0);
                Graphics.Blit(tex, rt);
                px = Graphics.ReadTarget(rt, new RectInt(0, 0, 4, 4));
                rt.Release();
            }
            catch (System.Exception e)
            {
                // An exception leaving a plain thread would end the whole test process, so it is
                // kept and asserted on after the join.
                failed = e;
            }
            finally
            {
                hooks.After(method);
            }
        });
        other.Start();
        other.Join();
        // Taken back before the assertions, so this thread holds the context again even when one
        // of them fails.
        hooks.Before(method);
        Assert.Null(failed);
        Pixels.Near(new Color32(255, 0, 0, 255), px!, 4, 1, 1);
    }

    [Fact]
    public void ATextureDestroyedWhileAMaterialStillNamesItDrawsAsAnUnsetOne()
    {
        _ = DesktopRig.Window;
        var tex = new Texture2D(2, 2, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        tex.SetPixels32(new Color32[] { new(255, 0, 0, 255), new(255, 0, 0, 255), new(255, 0, 0, 255), new(255, 0, 0, 255) });
        tex.Apply();
        var material = new Material(DesktopRig.AddShader("Test/InvertHeld", InvertShader, ", \"properties\": { \"_Tint\": { \"type\": \"Color\" } }"));
        material.SetTexture("_MainTex", tex);
        var rt = new RenderTexture(4, 4, 0);
        // With a null source the material's own _MainTex is drawn, hence cyan from the red
        // texture.
        Graphics.Blit(null, rt, material);
        Pixels.Near(new Color32(0, 255, 255, 255), Graphics.ReadTarget(rt, new RectInt(0, 0, 4, 4)), 4, 1, 1);

        // Gone: the picture no longer shows it (white inverted is black), and a blit of it draws what a blit of none does.
        EngineObject.DestroyImmediate(tex);
        Graphics.Blit(null, rt, material);
        Pixels.Near(new Color32(0, 0, 0, 255), Graphics.ReadTarget(rt, new RectInt(0, 0, 4, 4)), 4, 1, 1);
        Graphics.Blit(tex, rt);
        Pixels.Near(new Color32(0, 0, 0, 255), Graphics.ReadTarget(rt, new RectInt(0, 0, 4, 4)), 4, 1, 1);
        rt.Release();
    }

    // Every stage is built from the file with the shared prelude (and, for image effects, the shared full-screen
    // stage) in front, so a slip in either shows in every shader at once.
    [Fact]
    public void EveryShippedShaderCompilesAndTheCopyDrawsItsSource()
    {
        using var rig = EngineRig.Boot();
        _ = DesktopRig.Window;
        var tex = new Texture2D(2, 1, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        tex.SetPixels32(new Color32[] { new(255, 0, 0, 255), new(0, 255, 0, 255) });
        tex.Apply();
        var rt = new RenderTexture(8, 8, 0);
        foreach (var table in Directory.GetFiles(DesktopRig.ShaderFolder, "*.shader.json"))
        {
            // Shaders are looked up by the name inside the table, not by file name, and each is
            // drawn once so that a compile error has been logged by the time Errors is checked.
            Graphics.Blit(tex, rt, new Material(Shader.Find(ShaderCatalog.Read(table).Name)!));
        }
        Assert.Empty(rig.Errors);

        Graphics.Blit(tex, rt, new Material(Shader.Find("Hidden/BlitCopy")!));
        var px = Graphics.ReadTarget(rt, new RectInt(0, 0, 8, 8));
        // Two texels over eight columns: 0 to 3 are red and 4 to 7 green, so columns 1 and 6 lie
        // well inside each half.
        Pixels.Near(new Color32(255, 0, 0, 255), px, 8, 1, 4);
        Pixels.Near(new Color32(0, 255, 0, 255), px, 8, 6, 4);
        rt.Release();
    }

    [Fact]
    public void BrokenShaderIsReportedWithItsFileAndDrawsNothing()
    {
        using var rig = EngineRig.Boot();
        _ = DesktopRig.Window;
        var material = new Material(DesktopRig.AddShader("Test/Broken", "#vertex\nvoid main() { gl_Position = vec4(0.0); }\n#fragment\nvoid main() { nonsense; }\n"));
        var rt = new RenderTexture(4, 4, 0);
        // White goes in first and black is the source of the broken draw, so a fallback to a plain
        // copy would turn the target black, while white left in place means nothing was drawn.
        Graphics.Blit(BuiltinTextures.White, rt);
        Graphics.Blit(BuiltinTextures.Black, rt, material);

        // The slash of the shader's name appears as an underscore in the reported file name, and
        // the message must also name the stage that failed.
        Assert.Contains(rig.Errors, e => e.StartsWith("Test_Broken.glsl: ", System.StringComparison.Ordinal) && e.Contains("fragment", System.StringComparison.Ordinal));
        Pixels.Near(new Color32(255, 255, 255, 255), Graphics.ReadTarget(rt, new RectInt(0, 0, 4, 4)), 4, 1, 1);
        rt.Release();
    }
}
