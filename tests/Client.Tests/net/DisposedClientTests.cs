using System;
using System.Linq;
using System.Threading;
using Xunit;

namespace Orvella.Client.Tests.Net;

/// <summary>A gateway client disposed, asked to log in again or to go on delivering over the loopback servers.</summary>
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
            local net = Vortan.Terrel()
            net:Dispose()
            net:Dispose()
            local ok, e = pcall(function() net:Login(URL, 'ann', 'pw', 'web', nil, '') end)
            return ok, tostring(e)
            """, "disposed.lua");
        Assert.Equal(false, result[0]);
        Assert.Contains("Vortan.Terrel.Login: login: this network client was disposed", (string)result[1]!, StringComparison.Ordinal);

        // The refused login sent nothing: no gateway connection opens in the time a login takes.
        for (int i = 0; i < 150; i++)
        {
            game.Rig.Step();
            Thread.Sleep(5);
        }

        Assert.Empty(game.Servers.Gateway.Connections);
        Assert.False(game.Net.IsLoggedIn);
    }

    // Three calls the server sent come in one frame; the handler of the first destroys the Game object, and with it
    // the client. The two behind it still reached the scripts, through a client just disposed.
    [Fact]
    public void A_client_disposed_by_a_message_handler_delivers_nothing_more_of_that_frame()
    {
        game.Net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        // The server's own welcome call is heard and gone before the handler is added.
        game.Frames(() => Vortan.Borea.inst!.entitySpace?.mainRoleID > 0, () => "no main role");
        Thread.Sleep(100);
        game.Rig.Step(3);
        lua.DoString("""
            heard = 0
            Vortan.Events.add('RPCMsg', function()
              heard = heard + 1
              if heard == 1 then Engine.EngineObject.DestroyImmediate(Vortan.Borea.inst.SceneObject) end
            end)
            """, "dispose.lua");
        var gateway = game.Servers.Gateway.Connections[^1];
        var stream = new Vortan.MMStream(new byte[64]);
        for (var i = 0; i < 3; i++)
        {
            stream.Reset();
            new Vortan.RPCMsg { entityID = 7, methodName = "m" + i, args = null }.marshal(stream);
            gateway.Send(Vortan.MsgConst.RPCMsgID, stream.Buf.AsSpan(0, stream.WPos));
        }

        // All three are in before the frame that delivers them.
        Thread.Sleep(300);
        game.Rig.Step(4);
        Assert.Equal(1L, Convert.ToInt64(lua.GetGlobal("heard"), System.Globalization.CultureInfo.InvariantCulture));
    }
}
