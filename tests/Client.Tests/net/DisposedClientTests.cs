using System;
using System.Linq;
using System.Threading;
using Xunit;

namespace Orvella.Client.Tests.Net;

/// <summary>A gateway client the scripts disposed, asked to log in again over the loopback servers.</summary>
public sealed class DisposedClientTests : IDisposable
{
    private readonly LoopbackGame game = new();
    private readonly Orvella.Lua.LuaState lua = LuaScripting.CreateState(null);

    public void Dispose()
    {
        lua.Dispose();
        game.Dispose();
    }

    [Fact]
    public void A_login_after_dispose_is_refused_by_name_and_opens_no_connection()
    {
        lua.SetGlobal("URL", game.Servers.Login.Url);
        var result = lua.DoString("""
            local net = Vortan.Borea.net
            net:Dispose()
            net:Dispose()
            local ok, e = pcall(function() net:Login(URL, 'ann', 'pw', 'web', nil, '') end)
            return ok, tostring(e)
            """, "disposed.lua");
        Assert.Equal(false, result[0]);
        Assert.Contains("Vortan.Terrel.Login: InvalidOperationException: login: this network client was disposed", (string)result[1]!, StringComparison.Ordinal);

        // The refused login sent nothing: no gateway connection opens in the time a login takes.
        for (int i = 0; i < 150; i++)
        {
            game.Rig.Step();
            Thread.Sleep(5);
        }

        Assert.Empty(game.Servers.Gateway.Connections);
        Assert.False(game.Net.IsLoggedIn);
    }
}
