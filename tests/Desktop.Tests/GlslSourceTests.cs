/*
 * Checks how GlslSource.Parse reads the #pass and #cull lines of a shader text, working on strings
 * alone without a window.
 */
using System;
using Engine.Rendering;
using Orvella.Desktop.Gl;
using Xunit;

namespace Orvella.Desktop.Tests;

public sealed class GlslSourceTests
{
    private const string Stage = "#vertex\nvoid main() {}\n#fragment\nvoid main() {}\n";

    [Fact]
    public void APassMayCullOtherwiseThanItsShader()
    {
        var passes = GlslSource.Parse("two.glsl", "#pass Surface\n" + Stage + "#pass Outline\n#cull Front\n" + Stage);
        Assert.Null(passes[0].Cull);
        Assert.Equal(CullMode.Front, passes[1].Cull);
    }

    [Theory]
    [InlineData("#cull Sideways")]
    [InlineData("#cull 7")]
    public void AnUnknownCullNamesItsLine(string line)
    {
        var e = Assert.Throws<FormatException>(() => GlslSource.Parse("bad.glsl", "#pass Outline\n" + line + "\n" + Stage));
        Assert.Contains("bad.glsl:2", e.Message, StringComparison.Ordinal);
    }
}
