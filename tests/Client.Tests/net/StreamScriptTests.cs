using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Net;

/// <summary>Scripts use the byte stream directly, its shared primitives included.</summary>
public sealed class StreamScriptTests
{
    [Fact]
    public void The_byte_stream_writes_and_reads_from_lua()
    {
        const string main = """
            function Main()
              local b = Vortan.BytesStream()
              b:WriteInt32(-7) b:WriteFloat(1.5) b:WriteUInt16(65535)
              b.Pos = 0
              TDebug.logInfo("bytes " .. b:ReadInt32() .. " " .. b:ReadFloat() .. " " .. b:ReadUInt16() .. " read " .. b:read() .. " at " .. b.Pos)
            end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = main });
        Assert.Contains("bytes -7 1.5 65535 read 0 at 10", boot.Lines);
    }
}
