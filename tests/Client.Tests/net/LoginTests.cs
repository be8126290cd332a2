/*
 * Exercises TerrelLogin and the TerrelWWW.Post beneath it against a loopback login server,
 * scripted HTTP servers and, once, a real gateway. The constructor spawns the Borea component that
 * posts need, and hooks listeners that write every result of the shared client into outcomes as
 * "ok:address" or "fail:status:message". Tests that go over the wire call Login and then run
 * Frames until outcomes has grown, while others hand reply text straight to OnLoginResponseSuccess
 * and need no frames. The later tests call the post from Lua, where pcall shows which arguments
 * are refused before anything is sent.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Threading;
using Engine;
using Orvella.Servers.Gateway;
using Orvella.Servers.Login;
using Orvella.Tests.Rig;
using Vortan;
using Vortan.Socket;
using Xunit;
using NetChannel = Vortan.Channel.Channel;
using NetworkObject = Vortan.Network.Network;

namespace Orvella.Client.Tests.Net;

/// <summary>The HTTP login against the loopback login server, and its token opening the gateway.</summary>
public sealed class LoginTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly LoginServer login;
    /// <summary>
    /// Results in the order they came. xUnit builds a new instance of the class for each test case,
    /// so the list starts empty and its count tells how many logins have finished.
    /// </summary>
    private readonly List<string> outcomes = new();
    private readonly TerrelLogin<ClientToken> client = new();

    /// <summary>
    /// The refusal callback returns the reason to turn a user away, or null to let the user in, so
    /// "mallory" is the name that tests a refusal.
    /// </summary>
    public LoginTests()
    {
        rig.Spawn<Borea>();
        login = new LoginServer(new LoginOptions
        {
            GatewayAddress = () => "127.0.0.1:4100",
            Refuse = (user, _) => user == "mallory" ? "banned" : null,
        }).Start();
        client.OnLoginSuccess += t => outcomes.Add("ok:" + t.LobbyAddr);
        // The cast holds failures to one type: a failure that is no HttpRequestException would
        // throw here and never reach outcomes.
        client.OnLoginFaild += e => outcomes.Add("fail:" + ((HttpRequestException)e).StatusCode + ":" + e.Message);
    }

    public void Dispose()
    {
        login.Dispose();
        rig.Dispose();
    }

    /// <summary>
    /// Runs frames until the condition holds and fails the test after 15 seconds. The condition is
    /// checked before the first step and once per frame after that, so a caller may also do its own
    /// per-frame work inside it.
    /// </summary>
    private void Frames(Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 15, "no answer came");
            rig.Step();
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData(null, "", "{\"User\":\"ann\",\"Password\":\"pw\",\"Channel\":\"web\",\"Data\":null,\"PushID\":\"\"}")]
    [InlineData(new byte[] { 1, 2, 255 }, "x", "{\"User\":\"ann\",\"Password\":\"pw\",\"Channel\":\"web\",\"Data\":[1,2,255],\"PushID\":\"x\"}")]
    [InlineData(null, "é\"\\", "{\"User\":\"ann\",\"Password\":\"pw\",\"Channel\":\"web\",\"Data\":null,\"PushID\":\"\\u00E9\\\"\\\\\"}")]
    public void TheBodyIsCompactAndOrdered(byte[]? data, string extra, string expected)
        => Assert.Equal(expected, Encoding.UTF8.GetString(TerrelLogin<ClientToken>.Body("ann", "pw", "web", data, extra)));

    [Fact]
    public void ALoginOpensTheGatewayWithAFull64BitId()
    {
        // The gateway is given the reversed key pair and the client's fragment the pair as it
        // stands. The gateway also checks tokens with the very login server that issued them, so
        // the token from this login is the one it accepts.
        var keys = BodyCipher.FromHex("0123456789abcdef", "fedcba9876543210");
        using var gateway = new GatewayServer(new GatewayOptions { Cipher = keys.Reversed, VerifyToken = login.VerifyToken }).Start();
        client.Login(login.Url, "ann", "secret", "web", null, "");
        client.Login(login.Url, "ann", "secret", "web", null, ""); // ignored while the first runs
        Frames(() => outcomes.Count > 0);
        Assert.Equal(new[] { "ok:127.0.0.1:4100" }, outcomes);
        // One token issued for two calls shows that the second Login did not reach the server,
        // which the single outcome alone would not prove.
        Assert.Equal(1, login.Issued);
        var token = client.Token!;
        Assert.True(client.IsLoggedIn);
        Assert.Equal(LoginServer.UserId("ann"), token.UID);
        // The id is above 9223372036854775807, so it uses the top bit of 64; passing it through a
        // signed integer or a double on the way would change it or fail.
        Assert.True(token.UID > long.MaxValue);
        // Printing the token object leaves its secret string out, so a log line made from it does
        // not give the login away.
        Assert.DoesNotContain(token.Token!, token.ToString(), StringComparison.Ordinal);

        // The packer and the token's auth plugin are set, and the listener is hooked, before
        // Connect, so they are in place when the first bytes are exchanged.
        var network = new NetworkObject(new NetChannel(new TcpConnector("Gateway"), new TerrelFragment(keys), 5f));
        network.SetPlugins(new TerrelPacker(PackerPolicy.BinaryAndProtobuf()));
        network.SetPlugins(new TerrelAuth(token));
        var connected = false;
        network.OnConnected += _ => connected = true;
        network.Connect(gateway.EndPoint, null);
        // The condition is also the pump: each pass ticks the network by a fixed 0.01 s before it
        // looks at the flag that OnConnected sets.
        Frames(() =>
        {
            network.Tick(0.01f, 0.01f);
            return connected;
        });
        // The network is closed by hand because no using covers it, and while the gateway,
        // disposed at the end of the method, is still up.
        network.Disconnect(null);
        network.Dispose();
    }

    /// <summary>
    /// Each login waits for its outcome before the next begins, because a Login made while one is
    /// running is ignored.
    /// </summary>
    [Fact]
    public void RefusalsAndFailuresReportOnceAndALaterLoginSucceeds()
    {
        client.Login(login.Url, "mallory", "pw", "web", null, "");
        Frames(() => outcomes.Count == 1);
        Assert.Equal("fail:403:banned", outcomes[0]);
        Assert.Null(client.Token);

        // Only the start of the message is compared from here on, as the rest depends on the
        // server or the platform. A path the server does not know is reported with status 500.
        client.Login(login.Url.Replace("/login", "/nowhere", StringComparison.Ordinal), "ann", "pw", "web", null, "");
        Frames(() => outcomes.Count == 2);
        Assert.StartsWith("fail:500:", outcomes[1], StringComparison.Ordinal);

        var closedPort = WireFixtures.ClosedPort();

        // Here no HTTP answer exists at all, since the connection itself fails, yet the listener
        // still gets status 500 and can treat both cases alike.
        client.Login("http://127.0.0.1:" + closedPort + "/login", "ann", "pw", "web", null, "");
        Frames(() => outcomes.Count == 3);
        Assert.StartsWith("fail:500:", outcomes[2], StringComparison.Ordinal);

        client.Login(login.Url, "ann", "pw", "web", null, "");
        Frames(() => outcomes.Count == 4);
        Assert.Equal("ok:127.0.0.1:4100", outcomes[3]);
    }

    [Fact]
    public void ARequestThatCannotRunFailsAtOnceAndLeavesTheNextLoginFree()
    {
        // Each of these used to end the request's routine before it could report, leaving the login pending for ever.
        client.Login(null!, "ann", "pw", "web", null, "");
        // No frame has run yet, so the failure was reported inside the Login call itself.
        Assert.Equal("fail:500:TerrelWWW.Post: the url (argument 1) is nil", Assert.Single(outcomes));

        Borea.inst!.SceneObject.SetActive(false);
        client.Login(login.Url, "ann", "pw", "web", null, "");
        Assert.StartsWith("fail:500:TerrelWWW.Post: the network component (Borea) is inactive", outcomes[^1], StringComparison.Ordinal);

        Borea.inst.SceneObject.SetActive(true);
        client.Login(login.Url, "ann", "pw", "web", null, "");
        // The third outcome is the success: two failures came before it, and neither left the
        // client believing that a login was still running.
        Frames(() => outcomes.Count == 3);
        Assert.Equal("ok:127.0.0.1:4100", outcomes[2]);
    }

    // The engine's request reads any address that is not a web one as a file: the password went nowhere, and a
    // readable file answered as the server.
    [Theory]
    [InlineData("")]
    [InlineData("127.0.0.1:4100/login")]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/login")]
    public void AnAddressThatIsNotAWebOneFailsAtOnceByName(string url)
    {
        // The message quotes the address as given, even when it is empty, and arrives before any
        // frame has run.
        client.Login(url, "ann", "pw", "web", null, "");
        Assert.Equal("fail:500:TerrelWWW.Post: the url (argument 1) \"" + url + "\" is not an http or https address", Assert.Single(outcomes));
        Assert.False(client.IsLoggedIn);

        client.Login(login.Url, "ann", "pw", "web", null, "");
        Frames(() => outcomes.Count == 2);
        Assert.Equal("ok:127.0.0.1:4100", outcomes[1]);
    }

    [Fact]
    public void RepliesParseByNameAndANullReplyFails()
    {
        // The text "null" is valid JSON but yields no token object, which is a different failure
        // from text that cannot be parsed.
        client.OnLoginResponseSuccess("null");
        Assert.Equal("fail:500:The token data has been retrieved but failed during parsing", Assert.Single(outcomes));
        Assert.False(client.IsLoggedIn);

        // The UID is 2^64 - 1, the largest value the field takes. The unknown name Extra is
        // skipped, and ResultMsg, which is missing from the reply, stays null.
        client.OnLoginResponseSuccess("{\"UID\":18446744073709551615,\"LobbyAddr\":\"h:1\",\"Token\":\"t\",\"Result\":0,\"Extra\":1}");
        Assert.Equal("ok:h:1", outcomes[^1]);
        Assert.Equal(ulong.MaxValue, client.Token!.UID);
        Assert.Null(client.Token.ResultMsg);

        client.OnLoginResponseSuccess("{\"UID\":1}"); // ignored while logged in
        Assert.Equal(ulong.MaxValue, client.Token!.UID);
        // Logging out is what lets the client read replies again: the bad UID after it is
        // reported, while the reply sent before it was dropped.
        Assert.True(client.Logout(null));
        client.OnLoginResponseSuccess("{\"UID\":\"seven\"}");
        Assert.Equal("fail:500:The login reply's UID is not a whole number from 0 to 18446744073709551615", outcomes[^1]);
        client.OnLoginResponseSuccess("<html>\n</html>");
        Assert.Equal("fail:500:The login reply is not JSON: it breaks at line 1, column 1", outcomes[^1]);
    }

    // A success listener that raises is the script's error alone: the login stands, and the listeners after it still hear.
    [Fact]
    public void A_success_listener_that_raises_leaves_the_login_standing()
    {
        using var lua = LuaScripting.CreateState(null);
        using var function = (Orvella.Lua.LuaFunction)lua.DoString("return function(t) error('the listener broke') end")[0]!;
        var raising = function.ToDelegate<Action<ClientToken>>();
        // A new client is used so that the raising listener can be registered first; the one after
        // it then shows that the rest of the list is still called.
        var fresh = new TerrelLogin<ClientToken>();
        fresh.OnLoginSuccess += raising;
        fresh.OnLoginSuccess += t => outcomes.Add("ok:" + t.LobbyAddr);
        fresh.OnLoginFaild += e => outcomes.Add("fail:" + e.Message);

        fresh.OnLoginResponseSuccess("{\"UID\":1,\"LobbyAddr\":\"h:1\",\"Token\":\"t\",\"Result\":0}");
        Assert.Equal("ok:h:1", Assert.Single(outcomes));
        Assert.True(fresh.IsLoggedIn);
        Assert.Equal("h:1", fresh.Token!.LobbyAddr);
        // The script's error must be logged just once and as an error, with the Lua traceback in
        // the entry's trace, so that its author can find the line that raised.
        var said = Assert.Single(rig.Logs, m => m.Kind is LogKind.Error or LogKind.Exception);
        Assert.Equal(LogKind.Error, said.Kind);
        Assert.Contains("login success listener", said.Text, StringComparison.Ordinal);
        Assert.Contains("the listener broke", said.Text, StringComparison.Ordinal);
        Assert.StartsWith("stack traceback:", said.Trace, StringComparison.Ordinal);
    }

    // A failure listener that raises is the script's error alone: the failure is told once, in its own words, to every
    // failure listener, and nothing escapes to whoever handed the reply over.
    [Fact]
    public void A_failure_listener_that_raises_costs_only_itself()
    {
        using var lua = LuaScripting.CreateState(null);
        using var function = (Orvella.Lua.LuaFunction)lua.DoString("return function(e) error('the listener broke') end")[0]!;
        var raising = function.ToDelegate<Action<Exception>>();
        var fresh = new TerrelLogin<ClientToken>();
        fresh.OnLoginFaild += raising;
        fresh.OnLoginFaild += e => outcomes.Add("fail:" + e.Message);

        // Two failures by different ways: a reply whose Result of 3 makes it a refusal, and an
        // exception handed over directly. Two listeners are hooked but only the second writes, so
        // two outcomes mean one report per failure.
        fresh.OnLoginResponseSuccess("{\"UID\":1,\"LobbyAddr\":\"h:1\",\"Token\":\"t\",\"Result\":3}");
        fresh.OnLoginResponseFaild(new HttpRequestException(502, "the server is away"));
        Assert.Equal(2, outcomes.Count);
        Assert.DoesNotContain("the listener broke", outcomes[0], StringComparison.Ordinal);
        Assert.Equal("fail:the server is away", outcomes[1]);
        Assert.False(fresh.IsLoggedIn);
        var said = System.Linq.Enumerable.ToList(System.Linq.Enumerable.Where(rig.Logs, m => m.Kind is LogKind.Error or LogKind.Exception));
        // One log entry per failure, because the raising listener is called for both and is not
        // dropped after its first error.
        Assert.Equal(2, said.Count);
        Assert.All(said, m => Assert.Contains("login failure listener", m.Text, StringComparison.Ordinal));

        // Logout listeners are shielded in the same way. Logout returns true here although no
        // login had succeeded, and it passes its reason on to the listeners.
        fresh.OnLogout += raising;
        fresh.OnLogout += e => outcomes.Add("out:" + e?.Message);
        Assert.True(fresh.Logout(new InvalidOperationException("kicked")));
        Assert.Equal("out:kicked", outcomes[^1]);
    }

    // The reader's own words named its .NET types and its path notes ("could not be converted to System.UInt64.
    // Path: $.UID | LineNumber: 0 | BytePositionInLine: 9."): the failure now says what is wrong in the reply's terms.
    [Theory]
    [InlineData("{\"UID\":-1}", "The login reply's UID is not a whole number from 0 to 18446744073709551615")]
    [InlineData("{\"Token\":5}", "The login reply's Token is not a string (or null)")]
    [InlineData("{\"HB\":\"yes\"}", "The login reply's HB is not true or false")]
    [InlineData("{\"Result\":1e40}", "The login reply's Result is not a whole number from -2147483648 to 2147483647")]
    [InlineData("[1]", "The login reply is an array, not an object")]
    [InlineData("\"a😀b\"", "The login reply is a string, not an object")]
    [InlineData("{\"UID\":1,\n \"Token\": x}", "The login reply is not JSON: it breaks at line 2, column 11")]
    [InlineData("{\"ResultMsg\":\"名字😀\", x}", "The login reply is not JSON: it breaks at line 1, column 21")]
    [InlineData("{\"Token\":\"😀\" x}", "The login reply is not JSON: it breaks at line 1, column 14")]
    [InlineData("", "The login reply is empty")]
    [InlineData(null, "The login reply is empty")]
    public void AReplyThatIsNoTokenSaysWhatIsWrongInItsOwnTerms(string? reply, string message)
    {
        // Columns count whole characters from 1, not bytes or UTF-16 units. In {"ResultMsg":"名字😀",
        // x} the text opens at column 14, its three characters take 15 to 17, then come the quote,
        // the comma and the space, so x stands at 21. A line break starts the count again.
        client.OnLoginResponseSuccess(reply!);
        Assert.Equal("fail:500:" + message, Assert.Single(outcomes));
        Assert.False(client.IsLoggedIn);
    }

    /// <summary>
    /// A refusal can arrive with HTTP status 200: any Result other than 0, negative ones included,
    /// is reported as 403. An empty ResultMsg is replaced by a sentence that carries the result
    /// number.
    /// </summary>
    [Theory]
    [InlineData("{\"UID\":7,\"Token\":\"t\",\"LobbyAddr\":\"127.0.0.1:4100\",\"Result\":3,\"ResultMsg\":\"account banned\"}", "fail:403:account banned")]
    [InlineData("{\"UID\":7,\"Token\":\"t\",\"LobbyAddr\":\"127.0.0.1:4100\",\"Result\":-2,\"ResultMsg\":\"\"}", "fail:403:The login server refused the login (result -2)")]
    public void AReplyWithANonZeroResultIsARefusalWithItsMessage(string reply, string expected)
    {
        using var refusing = ScriptedHttpServer.Answering(ScriptedHttpServer.Reply(200, reply));
        client.Login(refusing.Url, "ann", "pw", "web", null, "");
        Frames(() => outcomes.Count == 1);
        Assert.Equal(expected, outcomes[0]);
        // The reply did hold a token and an address, but a refused login must not keep them.
        Assert.Null(client.Token);

        client.Login(login.Url, "ann", "pw", "web", null, "");
        Frames(() => outcomes.Count == 2);
        Assert.Equal("ok:127.0.0.1:4100", outcomes[1]);
    }

    // A refusal with nothing to say in its body failed with an empty message: it now carries the status's own.
    [Theory]
    [InlineData("")]
    [InlineData("{\"msg\": \" \"}")]
    [InlineData("msg:")]
    [InlineData(" { } ")]
    public void ARefusalWithoutTextSaysItIsARefusal(string body)
    {
        using var server = ScriptedHttpServer.Answering(ScriptedHttpServer.Reply(403, body));
        client.Login(server.Url, "ann", "pw", "web", null, "");
        Frames(() => outcomes.Count == 1);
        // Each of these bodies comes down to no text: an empty one, a blank msg, a bare "msg:" and
        // an empty object.
        Assert.Equal("fail:403:" + HttpRequestException.GetHttpStatusCodeMsg(403), Assert.Single(outcomes));
        Assert.False(client.IsLoggedIn);
    }

    // Servers that write their JSON through a UTF-8 text writer often put a byte-order mark before it; the reply is
    // the same JSON, and so is a 403's message.
    [Theory]
    [InlineData(200, "{\"UID\":7,\"Token\":\"t\",\"LobbyAddr\":\"127.0.0.1:4100\",\"Result\":0}", "ok:127.0.0.1:4100")]
    [InlineData(403, "{\"msg\":\"banned\"}", "fail:403:banned")]
    public void AReplyBehindAByteOrderMarkReadsAsItsJson(int status, string reply, string expected)
    {
        // The mark is put before the body as a character of its own. A reader that does not skip
        // it would stop at the first character and report broken JSON, or show it in front of the
        // refusal's text.
        using var server = ScriptedHttpServer.Answering(ScriptedHttpServer.Reply(status, "\uFEFF" + reply));
        client.Login(server.Url, "ann", "pw", "web", null, "");
        Frames(() => outcomes.Count == 1);
        Assert.Equal(expected, outcomes[0]);
    }

    /// <summary>
    /// Statuses 307 and 308 ask a client to repeat the post with its body, so following one would
    /// hand the password to the target. The last case points back at the same server, which must
    /// not be followed either.
    /// </summary>
    [Theory]
    [InlineData(301, false)]
    [InlineData(302, false)]
    [InlineData(303, false)]
    [InlineData(307, false)]
    [InlineData(308, false)]
    [InlineData(307, true)]
    public void ARedirectIsAFailureThatSaysSoAndThePasswordGoesNowhereElse(int status, bool sameOrigin)
    {
        // This server would answer with a valid token, so a redirect that was followed would show
        // up as a success.
        using var elsewhere = ScriptedHttpServer.Answering(ScriptedHttpServer.Reply(200, "{\"UID\":1,\"Token\":\"t\",\"LobbyAddr\":\"127.0.0.1:4100\",\"Result\":0}"));
        // The target can be filled in only once the moving server has an address. The handler
        // captures the variable and not its value, so it reads the final text when the request
        // comes in.
        var target = "";
        using var moving = new ScriptedHttpServer(e => e.Write(ScriptedHttpServer.Reply(status, "moved", "Location: " + target)));
        target = sameOrigin ? moving.Url + "/again" : elsewhere.Url;

        client.Login(moving.Url, "ann", "secret-pw", "web", null, "");
        Frames(() => outcomes.Count > 0);
        var outcome = Assert.Single(outcomes);
        Assert.StartsWith("fail:500:HTTP/1.1 " + status, outcome, StringComparison.Ordinal);
        Assert.Contains("a redirect to " + target + ", which this request does not follow", outcome, StringComparison.Ordinal);
        Assert.Empty(elsewhere.Requests);
        // For the redirect to the same server this is the check that counts, as a followed
        // redirect would be a second request here.
        Assert.Single(moving.Requests);
        Assert.False(client.IsLoggedIn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReplyPastItsLimitIsRefusedWhetherAnnouncedOrEndless(bool announced)
    {
        // The limit is 65536 bytes, which four pieces of 16384 fill exactly, so the fifth goes
        // past it. An announced length of 209715200 is too large from its header alone, while the
        // chunked reply has no length and has to be counted.
        AppSettings.Set(TerrelWWW.MaxReplyBytesSetting, "65536");
        var chunk = new string('x', 16384);
        using var flood = new ScriptedHttpServer(async e =>
        {
            await e.Write("HTTP/1.1 200 OK\r\n" + (announced ? "Content-Length: 209715200\r\n" : "Transfer-Encoding: chunked\r\n") + "\r\n");
            // In chunked encoding each piece is preceded by its size in hexadecimal: 4000 is
            // 16384, the length of the text. Change one and the other must follow.
            var piece = announced ? chunk : "4000\r\n" + chunk + "\r\n";
            while (true)
            {
                await e.Write(piece);
            }
        });
        client.Login(flood.Url, "ann", "pw", "web", null, "");
        Frames(() => outcomes.Count > 0);
        Assert.Equal("fail:500:The response is larger than the 65536 bytes accepted", Assert.Single(outcomes));
    }

    // A deadline of 0 or below was refused in terms of the smallest and largest single number ("from 1E-45 to
    // 3.4028235E+38"), which tell whoever wrote the setting nothing of what a login may take.
    [Fact]
    public void ADeadlineOutOfRangeIsNamedWithARangeALoginHas()
    {
        AppSettings.Set(TerrelWWW.DeadlineSetting, "-5");
        // Reading the property is what checks the setting and writes the log line looked up next,
        // so this line has to come first.
        Assert.Equal(TerrelWWW.DefaultDeadline, TerrelWWW.Deadline);
        var said = Assert.Single(rig.Logs, m => m.Text.Contains(TerrelWWW.DeadlineSetting, StringComparison.Ordinal)).Text;
        Assert.Contains("\"-5\", not a number from 0.1 to 86400: using 20", said, StringComparison.Ordinal);
    }

    [Fact]
    public void AReplyThatTricklesEndsAtTheDeadline()
    {
        AppSettings.Set(TerrelWWW.DeadlineSetting, "1.5");
        using var trickle = new ScriptedHttpServer(async e =>
        {
            // The reply promises 1000 bytes but sends one each 200 ms, so it would need 200
            // seconds, well past both the deadline of 1.5 s and the 15 s that Frames allows.
            await e.Write("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n");
            while (true)
            {
                // Each byte comes well inside the stall time-out, so only an overall deadline ends this.
                await e.Write(" ");
                await System.Threading.Tasks.Task.Delay(200, e.Stop);
            }
        });
        client.Login(trickle.Url, "ann", "pw", "web", null, "");
        Frames(() => outcomes.Count > 0);
        Assert.Equal("fail:500:Request took longer than its deadline of 1.5 s", Assert.Single(outcomes));
        Assert.False(client.IsLoggedIn);
    }

    // A script posting for its side effect passes only a failure callback: the post that succeeds is no failure.
    [Theory]
    [InlineData(200, 0)]
    [InlineData(500, 1)]
    public void APostWithoutASuccessCallbackReportsOnlyWhatFailed(int status, int failures)
    {
        using var server = ScriptedHttpServer.Answering(ScriptedHttpServer.Reply(status, "{}"));
        using var lua = LuaScripting.CreateState(null);
        // The three dots are replaced by the call's arguments: the address, no headers, the body
        // '{}', no success callback, a failure callback that collects messages, and a time-out of
        // 5.
        var routine = (Routine)lua.DoString("""
            failures = {}
            return Vortan.TerrelWWW.Post(...)
            """.Replace("...", "'" + server.Url + "', nil, '{}', nil, function(e) failures[#failures + 1] = e.Message end, 5", StringComparison.Ordinal))[0]!;
        // The wait is on the routine and not on a callback, because a post that succeeds here
        // calls none.
        Frames(() => routine.IsDone);
        Assert.Single(server.Requests);
        Assert.Equal(failures, System.Convert.ToInt32(lua.DoString("return #failures")[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    // A line break in a header's value went out as a header line of its own: text put in one header added any other.
    // A name that is no header name was dropped without a word; a letter beyond ASCII failed in the platform's words.
    // The post's own headers are its own in any case: a "content-type" of the caller's set the type a second time.
    [Theory]
    [InlineData("['X-Name'] = 'ann\\r\\nX-Admin: 1'", "the value of the header \"X-Name\" (argument 2) holds a line break")]
    [InlineData("['X-Name'] = 'a\\0b'", "the value of the header \"X-Name\" (argument 2) holds a line break")]
    [InlineData("['X-Name'] = 'a😀b'", "the value of the header \"X-Name\" (argument 2) holds a line break")]
    [InlineData("['X Name'] = 'ann'", "the header name \"X Name\" (argument 2) is not one")]
    [InlineData("['X-😀'] = 'ann'", "the header name \"X-😀\" (argument 2) is not one")]
    [InlineData("['X-Name'] = 'ann\\tlee', ['X-Id'] = '7'", null)]
    [InlineData("['content-type'] = 'text/plain', ['keepalive'] = 'true'", null)]
    public void AHeaderThatIsNoHeaderIsRefusedAtThePostByName(string headers, string? expected)
    {
        using var server = ScriptedHttpServer.Answering(ScriptedHttpServer.Reply(200, "{}"));
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("url", server.Url);
        // One string covers both ends: 'posted' if the call went through, otherwise the text of
        // the error that pcall caught.
        var said = (string)lua.DoString("local ok, e = pcall(Vortan.TerrelWWW.Post, url, {" + headers + "}, '{}', nil, nil, 5) return ok and 'posted' or tostring(e)")[0]!;
        if (expected is null)
        {
            // A null expectation marks headers that must be accepted: a tab inside a value is
            // allowed, and so is a caller's own content-type or keepalive, whatever its case.
            Assert.Equal("posted", said);
            Frames(() => !server.Requests.IsEmpty);
            return;
        }

        Assert.Contains("TerrelWWW.Post: " + expected, said, StringComparison.Ordinal);
        // A post runs over frames, so the test steps 20 of them before it concludes that nothing
        // was sent.
        for (var i = 0; i < 20; i++) rig.Step();
        Assert.Empty(server.Requests);
    }

    // A nil body went out as a post of nothing, without its type, and the server's answer came back as a success.
    [Fact]
    public void A_post_with_a_nil_body_is_refused_at_the_call_and_an_empty_one_goes()
    {
        using var server = ScriptedHttpServer.Answering(ScriptedHttpServer.Reply(200, "{}"));
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("url", server.Url);
        lua.DoString("said = {} function ok(t) said[#said + 1] = 'ok ' .. t end function fail(e) said[#said + 1] = 'fail ' .. e.Message end");
        // The refusal is raised at the call and does not go through fail. The said table is not
        // cleared afterwards, so the final comparison with "ok {}" also shows that neither
        // callback ran for the refused post.
        Assert.Equal(new object?[] { false, "Vortan.TerrelWWW.Post: the body (argument 3) is nil; an empty post takes ''" },
            lua.DoString("return pcall(Vortan.TerrelWWW.Post, url, nil, nil, ok, fail, 5)"));
        for (var i = 0; i < 20; i++) rig.Step();
        Assert.Empty(server.Requests);

        lua.DoString("Vortan.TerrelWWW.Post(url, nil, '', ok, fail, 5)");
        // Lua numbers arrive as doubles, so the count is compared with 0.0; an integer 0 would not
        // match and the wait would end at once.
        Frames(() => lua.DoString("return #said")[0] is not 0.0);
        Assert.Equal("ok {}", lua.DoString("return table.concat(said, '|')")[0]);
    }

    // A time-out below none or of no number was taken as none: the post went out with no stall limit, and nothing
    // said why it waited out the whole deadline.
    [Theory]
    [InlineData("0/0", "NaN")]
    [InlineData("-2", "-2")]
    public void A_post_time_out_that_is_no_wait_is_refused_by_name_and_nothing_goes_out(string timeout, string shown)
    {
        // In Lua 0/0 is NaN, for which every ordering comparison is false, so a test for values
        // below 0 alone would let it pass.
        using var server = ScriptedHttpServer.Answering(ScriptedHttpServer.Reply(200, "{}"));
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("url", server.Url);
        Assert.Equal(new object?[] { false, "Vortan.TerrelWWW.Post: the time-out (argument 6) takes the seconds without progress that end the request, 0 for none, not " + shown },
            lua.DoString("return pcall(Vortan.TerrelWWW.Post, url, nil, '{}', nil, nil, " + timeout + ")"));
        for (var i = 0; i < 20; i++) rig.Step();
        Assert.Empty(server.Requests);
    }

    // A post made with no network component told the script the runtime's exception name before bare text.
    [Fact]
    public void APostWithNoNetworkComponentIsToldInThePostsWords()
    {
        // The component is destroyed, not just switched off as in the inactive case, and a frame
        // is run before inst is expected to be null.
        Engine.EngineObject.Destroy(Borea.inst!.SceneObject);
        rig.Step();
        Assert.Null(Borea.inst);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("url", login.Url);
        var said = lua.DoString("local ok, e = pcall(Vortan.TerrelWWW.Post, url, nil, '{}', nil, nil, 5) return ok, e");
        Assert.Equal(new object?[] { false, "Vortan.TerrelWWW.Post: the network component (Borea) is not running, so the request can't run" }, said);
    }

    [Theory]
    [InlineData(null, TerrelWWW.DefaultMaxReplyBytes)]
    [InlineData("nonsense", TerrelWWW.DefaultMaxReplyBytes)]
    [InlineData("0", TerrelWWW.DefaultMaxReplyBytes)]
    [InlineData("1024", 1024)]
    public void TheReplyLimitFallsBackToItsDefault(string? setting, int expected)
    {
        // The null case leaves the setting untouched and expects the default, so it also relies on
        // no limit being left over from another test. Text that is no number and the value 0 are
        // both replaced by the default, while 1024 is taken as it is.
        if (setting is not null) AppSettings.Set(TerrelWWW.MaxReplyBytesSetting, setting);
        Assert.Equal(expected, TerrelWWW.MaxReplyBytes);
    }

    /// <summary>
    /// A code without a text of its own gets a general message with the number in brackets. The
    /// comparison is exact, so rewording either text in the exception means changing it here.
    /// </summary>
    [Theory]
    [InlineData(404, "NotFound indicates that the requested resource does not exist on the server.")]
    [InlineData(418, "Unknow http status code [418]")]
    public void StatusCodesCarryTheirMessages(int code, string message)
        => Assert.Equal(message, new HttpRequestException(code).Message);

    // A script that builds its failure with a nil message read the platform's "Exception of type ... was thrown".
    [Theory]
    [InlineData("Vortan.HttpRequestException(404)")]
    [InlineData("Vortan.HttpRequestException(404, nil)")]
    [InlineData("Vortan.HttpRequestException(404, nil, nil)")]
    public void AFailureMadeWithoutAMessageCarriesItsStatussOwn(string made)
    {
        // Leaving the message out and passing nil for it must come to the same, with or without a
        // third argument.
        using var lua = LuaScripting.CreateState(null);
        Assert.Equal("NotFound indicates that the requested resource does not exist on the server.", lua.DoString("return " + made + ".Message")[0]);
    }

    /// <summary>
    /// The method takes the msg value out of a JSON body, which is how a server's 403 becomes the
    /// plain reason that listeners are given.
    /// </summary>
    [Fact]
    public void ARefusalBodyIsReducedToItsText() => Assert.Equal("banned", TerrelWWW.ReduceRefusal("{\"msg\": \"banned\"}"));
}
