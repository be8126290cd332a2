/*
 * Checks the Pelix request wrappers from the call a script makes down to the native adapter, with
 * that adapter replaced by recording fakes. A test registers a fake for an entry in
 * NativeRegistry, calls the wrapper, then inspects the recorded arguments, the returned value and
 * the log text. An entry left unregistered plays the part of a platform that lacks it, so
 * registration has to come before the request. The log arrives through the static
 * PlatformLog.Sink, which is set for each test and cleared afterwards. Other tests cover how
 * PelixLog.FullLog masks and splits long text, and how answers of the wrong type are reported.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Kitbay;
using Nimbra.Pelix;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Services;

/// <summary>Each module request: the adapter entry it calls, what it hands over, its start line and its failure value.</summary>
public sealed class PelixModuleTests : RigTest
{
    /// <summary>
    /// Filled only by fakes registered through Adapter, so an empty list proves that no faked entry
    /// was reached.
    /// </summary>
    private readonly List<(string Entry, object?[] Args)> calls = new();
    /// <summary>
    /// Holds each text given to the sink whatever its level, with the "Pelix : " prefix still on
    /// it.
    /// </summary>
    private readonly List<string> lines = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so both lists start empty and the sink
    /// points at the current case's list.
    /// </summary>
    public PelixModuleTests() => PlatformLog.Sink = (_, text) => lines.Add(text);

    /// <summary>
    /// The sink is static and its lambda captures this instance, so it is cleared here; otherwise
    /// later log output would still land in a finished test's list.
    /// </summary>
    public override void Dispose()
    {
        PlatformLog.Sink = null;
        base.Dispose();
    }

    /// <summary>
    /// Registers a fake that records its arguments and gives back a fixed answer. The default null
    /// suits requests whose result isn't examined; an entry read as a boolean treats null as a
    /// fault.
    /// </summary>
    private void Adapter(string entry, object? answer = null) => NativeRegistry.Register(Pelix.LibName, entry, a =>
    {
        calls.Add((entry, a));
        return answer;
    });

    /// <summary>
    /// Each row holds the entry, the request, the exact start line and the arguments as the adapter
    /// sees them. Booleans cross as 1 or 0 and dictionaries as JSON text: OpenUrl's false, true,
    /// false arrive as 0, 1, 0, while its log line still prints False and True.
    /// </summary>
    public static TheoryData<string, System.Action, string, object?[]> Requests => new()
    {
        { "logoutAdapter", () => PelixLogin.Logout("", "", false), "Pelix : Logout channel= subChannel= channelOnly=False", ["", "", 0] },
        { "loginWithConfirmcodeAdapter", () => PelixLogin.LoginWithConfirmCode(2, "7788", "{}"), "Pelix : LoginWithConfirmCode confirmcode=  actionType2 extraJson{}", [2, "7788", "{}"] },
        { "sendMessageAdapter", () => PelixFriend.SendMessage(new PelixFriendReqInfo { Type = 10000, Desc = "hi" }, "Yappo"), "Pelix : SendMessage infoJson={\"type\":10000,\"desc\":\"hi\"} channel=Yappo", ["{\"type\":10000,\"desc\":\"hi\"}", "Yappo"] },
        { "queryFriendsAdapter", () => PelixFriend.QueryFriends(1, 20, true, "Yappo", "", ""), "Pelix : QueryFriends page=1 count=20 isInGame=True channel=Yappo subChannel= extraJson=", [1, 20, 1, "Yappo", "", ""] },
        { "loadNoticeDataAdapter", () => PelixNotice.LoadNoticeData("1", "zh", 2, "", "{}"), "Pelix : LoadNoticeData noticeGroup=1 language=zh region=2 partition= extraJson={}", ["1", "zh", 2, "", "{}"] },
        { "openUrlAdapter", () => PelixWebView.OpenUrl("u", PelixWebViewOrientation.Auto, false, true, "", false), "Pelix : OpenUrl url=u screenType=Auto isFullScreen=False isUseURLEcode=True extraJson= extraJson= isBrowser=False", ["u", 1, 0, 1, "", 0] },
        { "getIPInfoAdapter", PelixLBS.GetIPInfo, "Pelix : GetIPInfo jsonJsParam=", [] },
        { "reportEventAdapter", () => PelixReport.ReportEvent("login", new Dictionary<string, string> { ["uid"] = "7" }, "", true), "Pelix : ReportEvent eventName=login paramsJson={\"uid\":\"7\"} spChannels= isRealTime=True", ["login", "{\"uid\":\"7\"}", "", 1] },
        // No parameters from a script (nil) are no parameters, as an empty dictionary is: never a JSON null.
        { "reportEventAdapter", () => PelixReport.ReportEvent("open", null, "", false), "Pelix : ReportEvent eventName=open paramsJson={} spChannels= isRealTime=False", ["open", "{}", "", 0] },
        { "updateConfigAdapter", () => PelixTools.UpdateConfig(new Dictionary<string, string> { ["a"] = "1", ["b"] = "x" }), "Pelix : UpdateConfig config = {\"a\":\"1\",\"b\":\"x\"}", ["{\"a\":\"1\",\"b\":\"x\"}"] },
        { "updateConfigAdapter", () => PelixTools.UpdateConfig(null), "Pelix : UpdateConfig config = {}", ["{}"] },
        { "resetPasswordAdapter", () => PelixAccount.ResetPassword("Guest", "ann", "secret", 1234, "64", ""), "Pelix : ResetPassword channel= Guest", ["Guest", "ann", "secret", 1234, "64", ""] },
        // A crash report's user value under a credential's key reaches the crash SDK whole, and the log masked.
        { "setUserValueAdapter", () => PelixCrash.SetUserValue("token", "secret"), "Pelix : SetUserValue  key=token value=***", ["token", "secret"] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_calls_its_entry_with_its_arguments_and_logs_its_start_line(string entry, System.Action request, string line, object?[] args)
    {
        Adapter(entry);
        request();
        var call = Assert.Single(calls);
        Assert.Equal(entry, call.Entry);
        Assert.Equal(args, call.Args);
        // Matches a whole logged text, not a part of one, so spacing and punctuation in the rows
        // must be exact.
        Assert.Contains(line, lines);
        Assert.DoesNotContain(lines, l => l.Contains("secret", StringComparison.Ordinal) || l.Contains("7788", StringComparison.Ordinal));
    }

    // A platform that lacks an entry is a known condition: one line naming it, not an unknown error with a trace.
    // The request failed all the same, so the line is an error's: as a warning it went unwritten at the release
    // log level, and the request failed without a word.
    [Fact]
    public void A_missing_entry_is_logged_in_one_line_naming_it_and_gives_the_failure_value()
    {
        PelixLog.SetLevel(PelixLog.Level.Error);
        // Nothing is registered in this test, so each call below meets a missing entry. The
        // failure value depends on the method: false, null or an empty string.
        Assert.False(PelixLogin.SwitchUser(true));
        Assert.Null(PelixWebView.GetEncodeUrl("u"));
        Assert.Equal("", PelixTools.GetConfigChannel());
        Assert.Equal("", PelixExtend.Invoke("c", "m", "{}"));
        Assert.False(PelixReport.Init("c"));
        Assert.Null(PelixNotice.LoadNoticeData("g", "en", 1, "p", "{}"));
        var failed = lines.Where(l => l.Contains("native entry", StringComparison.Ordinal)).ToList();
        // Zip stops at the shorter sequence, so without this count a missing line would go
        // unnoticed. The labels below follow the order of the calls above.
        Assert.Equal(6, failed.Count);
        foreach (var (line, label) in failed.Zip(new[] { "SwitchUser", "GetEncodeUrl", "GetConfigChannel", "PelixExtend Invoke", "Init", "LoadNoticeData" }))
        {
            Assert.StartsWith("Pelix : " + label + ": native entry " + Pelix.LibName + ".", line, StringComparison.Ordinal);
            Assert.EndsWith("Adapter is not supported on this platform", line, StringComparison.Ordinal);
        }

        Assert.DoesNotContain(lines, l => l.Contains("unknown error", StringComparison.Ordinal) || l.Contains('\n', StringComparison.Ordinal));
        // Unlike the six requests above, GetConfig lets the exception out and does not return the
        // fallback it was given.
        Assert.Throws<PlatformNotSupportedCallException>(() => PelixTools.GetConfig("CRASH_REPORT_ENABLE", false));
    }

    [Fact]
    public void A_long_text_is_logged_in_pieces_and_a_credential_across_a_cut_stays_masked()
    {
        PelixLog.SetLevel(PelixLog.Level.Error);
        PelixLog.FullLog(new string('a', 1100));
        // 1100 characters split as 512 + 512 + 76; the prefix is not counted towards a piece.
        Assert.Equal([512, 512, 76], lines.Select(l => l.Length - "Pelix : ".Length));
        lines.Clear();

        // The 500 x's and the 10 characters of {"token":" put the credential at index 510, so a
        // cut at 512 would fall after "SE". Masking each piece separately would miss the rest,
        // which has no key beside it; the whole text must be masked before it is split.
        var text = new string('x', 500) + "{\"token\":\"SECRETVALUE123456789\"}" + new string('y', 600);
        PelixLog.FullLog(text);
        Assert.Equal(SecretMasker.Apply(text), string.Concat(lines.Select(l => l["Pelix : ".Length..])));
        Assert.DoesNotContain(lines, l => l.Contains("VALUE", StringComparison.Ordinal));
        lines.Clear();

        // Pieces count characters: a character outside the BMP is one, and no line holds half of it.
        text = new string('a', 511) + "\U0001F600" + new string('b', 600);
        PelixLog.FullLog(text);
        // 511 + 1 + 600 makes 1112 characters, hence 88 in the last piece. The emoji takes UTF-16
        // units 511 and 512, so a cut after 512 units would split it.
        Assert.Equal([512, 512, 88], lines.Select(l => CodePoints(l["Pelix : ".Length..])));
        Assert.Equal(text, string.Concat(lines.Select(l => l["Pelix : ".Length..])));
        lines.Clear();

        text = string.Concat(Enumerable.Repeat("\U0001F600", 1100));
        PelixLog.FullLog(text);
        // These 1100 characters are 2200 UTF-16 units; cutting by units would give five pieces
        // instead of three.
        Assert.Equal([512, 512, 76], lines.Select(l => CodePoints(l["Pelix : ".Length..])));
        Assert.Equal(text, string.Concat(lines.Select(l => l["Pelix : ".Length..])));
    }

    /// <summary>
    /// Half of a surrogate pair counts as a rune of its own, so a split character changes the
    /// counts. Comparing the joined text alone would not show it, because the halves join up again.
    /// </summary>
    private static int CodePoints(string s) => s.EnumerateRunes().Count();

    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    public void A_boolean_setting_is_on_only_for_1(string answer, bool on)
    {
        Adapter("getConfigAdapter", answer);
        Assert.Equal(on, PelixTools.GetConfig("CRASH_REPORT_ENABLE", false));
    }

    [Fact]
    public void A_setting_that_does_not_convert_names_its_key()
    {
        Adapter("getConfigAdapter", "twelve");
        // The int fallback makes the answer convert to a number. Text that can't convert throws;
        // the fallback of 10 does not stand in for it.
        var e = Assert.Throws<FormatException>(() => PelixTools.GetConfig("CRASH_REPORT_LIMIT", 10));
        Assert.Contains("CRASH_REPORT_LIMIT", e.Message, StringComparison.Ordinal);
        Assert.Contains("twelve", e.Message, StringComparison.Ordinal);
    }

    // The adapter's texts come back as text or nothing; a number in their place used to read as an unset value.
    [Fact]
    public void A_text_entry_that_answers_no_text_fails_by_its_name()
    {
        Adapter("getConfigAdapter", 1);
        Adapter("getConfigChannelAdapter", 2);
        var e = Assert.Throws<InvalidCastException>(() => PelixTools.GetConfig("CRASH_REPORT_ENABLE", false));
        Assert.Equal(Pelix.LibName + ".getConfigAdapter answered the number 1 where a text is needed", e.Message);
        // The same kind of wrong answer ends differently here: GetConfig throws, while
        // GetConfigChannel logs the error and returns an empty string.
        Assert.Equal("", PelixTools.GetConfigChannel());
        Assert.Contains(lines, l => l.StartsWith("Pelix : GetConfigChannel with unknown error = \n" + Pelix.LibName + ".getConfigChannelAdapter answered the number 2", StringComparison.Ordinal));
    }

    // A native boolean crosses as a whole number; what else the adapter answers is its fault, said by the entry.
    [Theory]
    [InlineData(1, true, null)]
    [InlineData(-2L, true, null)]
    [InlineData(0, false, null)]
    [InlineData(null, false, "switchUserAdapter answered nothing where a boolean is needed")]
    [InlineData(0.5, false, "switchUserAdapter answered the number 0.5 where a boolean is needed")]
    [InlineData("1", false, "switchUserAdapter answered the text '1' where a boolean is needed")]
    public void A_boolean_entry_reads_any_non_zero_number_as_true_and_names_any_other_answer(object? answer, bool result, string? error)
    {
        Adapter("switchUserAdapter", answer);
        // A zero and a faulty answer both give false, so only the log checked below tells them
        // apart.
        Assert.Equal(result, PelixLogin.SwitchUser(true));
        var failed = lines.Where(l => l.StartsWith("Pelix : SwitchUser with unknown error = \n", StringComparison.Ordinal)).ToList();
        if (error is null) Assert.Empty(failed);
        else Assert.Contains(Pelix.LibName + "." + error, Assert.Single(failed), StringComparison.Ordinal);
    }

    [Fact]
    public void A_nil_request_record_is_refused_in_one_line_without_the_hosts_frames()
    {
        // Both entries are registered so that the empty call list shows the null record was
        // stopped before the adapter, not that the entry was missing.
        Adapter("sendMessageAdapter");
        Adapter("sendGroupMessageAdapter");
        PelixFriend.SendMessage(null, "Mingle");
        PelixGroup.SendGroupMessage(null, "u1");
        Assert.Empty(calls);
        // Compares the whole logged text, so a stack trace after the message would fail the test.
        Assert.Contains("Pelix : SendMessage with unknown error = \nthe request record is nil", lines);
        Assert.Contains("Pelix : SendGroupMessage with unknown error = \nthe request record is nil", lines);
    }
}
