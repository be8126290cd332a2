using System;
using System.Linq;
using Orvella.Desktop.Gl;
using Orvella.Tests.Rig;
using Silk.NET.OpenGL;
using Xunit;

namespace Orvella.Desktop.Tests;

/// <summary>What the driver refuses leaves no GL objects behind: the device asks again for every such target or shader.</summary>
[Collection(WindowCollection.Name)]
public sealed class GlRefusalTests
{
    // Names the driver hands out stay low in a test process: counting the live ones among the first few thousand
    // sees every object a refusal could leave.
    private static int Live(GL gl, Func<uint, bool> alive) => Enumerable.Range(1, 4096).Count(n => alive((uint)n));

    private static (int Framebuffers, int Renderbuffers, int Textures, int Shaders) Counts(GL gl) =>
        (Live(gl, n => gl.IsFramebuffer(n)), Live(gl, n => gl.IsRenderbuffer(n)), Live(gl, n => gl.IsTexture(n)), Live(gl, n => gl.IsShader(n)));

    [Fact]
    public void ARefusedBufferOrShaderFreesWhatItWasBuiltFrom()
    {
        _ = DesktopRig.Window;
        var gl = GlLoader.Load();
        var before = Counts(gl);

        // More samples than the driver has leave the buffer's storage unmade, so the buffer is incomplete: the
        // device's fallback for a format refused multisampled goes through the same refusal.
        int tooMany = gl.GetInteger(GLEnum.MaxSamples) * 2;
        for (int i = 0; i < 3; i++)
        {
            Assert.Throws<InvalidOperationException>(() => new GlFramebuffer(gl, 8, 8, hasDepth: true, samples: tooMany));
        }

        const string vertex = GlslSource.Prelude + "in vec2 a_position; void main() { gl_Position = vec4(a_position, 0.0, 1.0); }\n";
        for (int i = 0; i < 3; i++)
        {
            var refused = Assert.Throws<InvalidOperationException>(() => new GlProgram(gl, "Test/Broken", vertex, GlslSource.Prelude + "void main() { o_color = ; }\n"));
            Assert.Contains("fragment stage failed to compile", refused.Message, StringComparison.Ordinal);
        }

        // A buffer the driver refuses to grow is refused again at the next resize, rather than kept with no GL
        // buffer behind it, which draws would take for the window.
        int tooLarge = gl.GetInteger(GLEnum.MaxRenderbufferSize) * 2;
        var grown = new GlFramebuffer(gl, 8, 8, hasDepth: true);
        for (int i = 0; i < 2; i++)
        {
            Assert.Throws<InvalidOperationException>(() => grown.Resize(tooLarge, 8));
        }
        grown.Resize(16, 16);
        Assert.NotEqual(0u, grown.Handle);
        grown.Dispose();

        Assert.Equal(before, Counts(gl));
    }
}
