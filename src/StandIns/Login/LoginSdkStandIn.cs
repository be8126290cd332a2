/*
 * Answers the game's calls into the login library from local files and the device profile. Install
 * builds an instance and registers closures over it, both for the library's entries and for
 * messages injected through the inbox. A handler that answers later goes through Reply and Answer
 * to Post, which queues Deliver on the inbox; Deliver then calls the engine callback, so
 * setEngineCallback has to come first or the answer is dropped with a warning. Calls that change
 * the login files run inside Kept, which turns a disk refusal into such an answer. The callback
 * and the current login are shared between threads under one lock.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Login;

/// <summary>
/// The login and social SDK's adapter library. Logins use local accounts per channel (the profile's
/// "loginOutcome" sets the result code, 0 by default); each login mints a token that lives in memory only. Every
/// answer comes later from the SDK thread through the engine callback, as JSON holding its "methodNameID".
/// Friends, notices, nearby players and groups come from the "login/" files; shares go to the outbox; reports,
/// page calls and crash lines are appended to the outputs. What it cannot do answers "not supported".
/// </summary>
public sealed class LoginSdkStandIn
{
    public const string Library = "pelixadapter";
    private const int NotSupported = 7;
    private const int NoCachedData = 1001;
    private const int OperationSystemError = 8;

    private readonly DeviceFolder device;
    private readonly DeviceInbox inbox;
    /// <summary>
    /// Guards engineCallback and current. It is held just long enough to read or swap them, never
    /// while the game's callback runs, so a slow callback doesn't block calls that need either
    /// field.
    /// </summary>
    private readonly object gate = new();
    private Delegate? engineCallback;
    /// <summary>
    /// The record of the last successful login, token included; null before a login and after a
    /// logout. Login posts this same object, so it also carries the methodNameID of the call that
    /// made it.
    /// </summary>
    private JsonObject? current;
    private int requestId;

    private LoginSdkStandIn(DeviceFolder device, DeviceInbox inbox)
    {
        this.device = device;
        this.inbox = inbox;
        Files = new LoginFiles(device);
    }

    public LoginFiles Files { get; }

    /// <summary>Whether the crash SDK may ask the game for extra report text.</summary>
    public bool CrashCallbackEnabled { get; private set; }

    public static LoginSdkStandIn Install(DeviceFolder device, DeviceInbox inbox)
    {
        var s = new LoginSdkStandIn(device, inbox);
        // What the body returns is the call's immediate result to the game; an answer through the
        // engine callback is separate and comes on top of it.
        void On(string entry, Func<object?[], object?> body) => NativeRegistry.Register(Library, entry, a => body(a));
        void Unsupported(string entry, int methodId) => On(entry, _ => s.Reply(methodId, NotSupported, "not supported"));

        On("setEngineCallback", a =>
        {
            // Stored before the inbox is started, so that work the start sets going already finds
            // the callback.
            lock (s.gate) s.engineCallback = (Delegate?)a[0];
            inbox.Start();
            return null;
        });
        // The id is given twice in these lines, once for the normal answer and once for Kept's
        // refusal. The two must match, or a failed call would be answered under another method's
        // id.
        On("autoLoginAdapter", _ => s.Kept(111, s.AutoLogin));
        On("loginAdapter", a => s.Kept(112, () => s.Login(112, Text(a, 0))));
        // Binding takes the same path as a login: the channel's own account becomes the current
        // one, and nothing links it to the account that was logged in before.
        On("bindAdapter", a => s.Kept(113, () => s.Login(113, Text(a, 0))));
        On("loginWithConfirmcodeAdapter", _ => s.Reply(118, NotSupported, "not supported"));
        On("loginUIAdapter", _ => s.Reply(123, NotSupported, "not supported"));
        // Returns 0 at once and queues no answer.
        On("switchUserAdapter", _ => 0);
        On("queryUserInfoAdapter", _ => s.QueryUserInfo());
        On("logoutAdapter", _ => s.Kept(117, s.Logout));
        On("resetGuestAdapter", _ => s.Kept(121, s.ResetGuest));
        On("getLoginRetAdapter", _ =>
        {
            lock (s.gate) return s.current?.ToJsonString() ?? "";
        });

        On("sendMessageAdapter", a => s.Share(212, "send", Text(a, 0), Text(a, 1)));
        On("shareAdapter", a => s.Share(211, "share", Text(a, 0), Text(a, 1)));
        On("addFriendAdapter", _ => s.Reply(214, NotSupported, "not supported"));
        // The file's content is passed on in whatever shape it has; a missing or damaged file
        // reads as null and becomes an empty list.
        On("queryFriendsAdapter", _ => s.Reply(213, 0, "", new JsonObject { ["lists"] = s.Files.Read("friends.json")?.DeepClone() ?? new JsonArray() }));

        On("getLocationAdapter", _ => s.Reply(1211, 0, "", new JsonObject
        {
            ["longitude"] = Number(device.Get("longitude"), 174.78),
            ["latitude"] = Number(device.Get("latitude"), -41.29),
        }));
        // There is nothing stored to clear: the next getLocationAdapter reads the profile again
        // and answers the same place.
        On("clearLocationAdapter", _ => s.Reply(1212, 0, ""));
        On("getNearbyAdapter", _ => s.Reply(1213, 0, "", new JsonObject { ["is_lost"] = "0", ["personList"] = s.Files.Read("nearby.json")?.DeepClone() ?? new JsonArray() }));
        On("getIPInfoAdapter", _ => s.Reply(1214, 0, "", new JsonObject { ["country"] = device.Get("country") ?? "NZ", ["is_query_by_request_header"] = false }));

        On("loadNoticeDataAdapter", a => s.LoadNotices(Text(a, 0), Text(a, 1)));

        On("openUrlAdapter", a => s.Record("webview", "open", ("url", Text(a, 0)), ("screenType", a[1])));
        // Answered directly, without the callback: "a b&c" gives "a%20b%26c", and a missing url
        // gives an empty text.
        On("getEncodeUrlAdapter", a => Uri.EscapeDataString(Text(a, 0) ?? ""));
        On("callJSAdapter", a => s.Record("webview", "callJS", ("json", Text(a, 0))));
        On("closeAdapter", _ =>
        {
            s.Record("webview", "close");
            return s.Reply(411, 0, "");
        });

        // The profile lists package ids separated by commas; no package id (or a blank one) names no app.
        On("isAppInstalledAdapter", a => Text(a, 0) is { Length: > 0 } package &&
            (device.Get("installedApps") ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Contains(package, StringComparer.Ordinal) ? 1 : 0);
        On("getConfigChannelAdapter", _ => s.Config("CHANNEL"));
        On("getConfigAdapter", a => s.Config(Text(a, 0) ?? ""));
        On("updateConfigAdapter", a => s.UpdateConfig(Text(a, 0)));
        Unsupported("openDeepLinkAdapter", 911);
        // Returns its own 0 after queueing the answer, where Unsupported would return Reply's
        // null. extendInvokeAdapter does the same with an empty text.
        On("getFreeFlowInfoAdapter", _ =>
        {
            s.Reply(913, NotSupported, "not supported");
            return 0;
        });

        On("reportInitAdapter", a =>
        {
            s.Record("report", "init", ("channel", Text(a, 0)));
            return 1;
        });
        On("reportEventAdapter", a => s.Record("report", "event", ("name", Text(a, 0)), ("params", Text(a, 1)), ("channels", Text(a, 2)), ("realTime", a[3])));
        // Records that the call was made but leaves the token itself out of the line.
        On("reportSetPushTokenAdapter", _ => s.Record("report", "pushToken"));

        On("logInfoAdapter", a => s.Record("crash", "log", ("level", a[0]), ("tag", Text(a, 1)), ("text", Text(a, 2))));
        On("setUserValueAdapter", a => s.Record("crash", "userValue", ("key", Text(a, 0)), ("value", Text(a, 1))));
        On("setUserIdAdapter", a => s.Record("crash", "userId", ("userId", Text(a, 0))));
        On("reportExceptionAdapter", a => s.Record("crash", "exception", ("type", a[0]), ("name", Text(a, 1)), ("message", Text(a, 2)), ("stack", Text(a, 3)), ("params", Text(a, 4))));
        // Stays on once set, as nothing here turns it off. CrashAgentStandIn reads it when it
        // writes a report and, if it is on, asks for the extra texts through Deliver.
        On("engineCrashCallback", _ =>
        {
            s.CrashCallbackEnabled = true;
            return null;
        });

        On("getGroupListAdapter", _ => s.Reply(313, 0, "", new JsonObject { ["group_list"] = s.Files.Read("groups.json")?.DeepClone() ?? new JsonArray() }));
        foreach (var (entry, id) in new[] { ("createGroupAdapter", 311), ("bindGroupAdapter", 312), ("getGroupStateAdapter", 314), ("joinGroupAdapter", 315), ("unbindGroupAdapter", 316), ("remindToBindGroupAdapter", 317), ("sendGroupMessageAdapter", 318), ("getGroupRelationAdapter", 319) }) Unsupported(entry, id);
        foreach (var (entry, id) in new[] { ("setupAdapter", 711), ("showLeaderBoardAdapter", 712), ("setScoreAdapter", 713), ("showAchievementAdapter", 714), ("unlockAchievementAdapter", 715) }) Unsupported(entry, id);
        foreach (var (entry, id) in new[] { ("requestVerifyCodeAdapter", 1311), ("resetPasswordAdapter", 1312) }) Unsupported(entry, id);
        On("extendInvokeAdapter", _ =>
        {
            s.Reply(1111, NotSupported, "not supported");
            return "";
        });

        inbox.Register("wakeup", m => s.Kept(119, () => s.WakeUp(m["channel"]?.GetValue<string>() ?? "Guest")));
        // The message travels as text inside the JSON: an object {"a":1} becomes the string
        // "{\"a\":1}", and a missing message becomes "{}".
        inbox.Register("page", m => s.Deliver(413, Answer(413, 0, "", new JsonObject { ["msgType"] = 1, ["msgJsonData"] = m["message"]?.ToJsonString() ?? "{}" })));
        inbox.Register("result", m =>
        {
            var id = m["methodId"]?.GetValue<int>() ?? 0;
            // An object is laid over the default answer, so methodId 213 with {"retCode":5}
            // arrives with methodNameID 213, retCode 5 and the other defaults. A text is handed
            // over as it stands, which lets a tester send malformed JSON too.
            s.Deliver(id, m["json"] is JsonObject o ? Answer(id, 0, "", o).ToJsonString() : m["json"]?.GetValue<string>() ?? "");
        });
        return s;
    }

    /// <summary>Asks the game through the engine callback, on the calling thread, and gives its answer.</summary>
    public string? Deliver(int methodId, string json)
    {
        Delegate? cb;
        lock (gate) cb = engineCallback;
        if (cb is null)
        {
            Log.Warning("login stand-in: no engine callback for result " + methodId.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        // The callback must take exactly two parameters, or NativeCallback throws; if the first is
        // an enumeration, methodId is converted to it. An answer that is not a string comes back
        // as null, just as a missing callback does.
        return NativeCallback.Call(cb, methodId, json) as string;
    }

    // A login folder that can't keep the account (a file where it goes, a read-only or full disk) fails the call as a
    // phone's full disk would, answered through the callback like any other failure; raised, it reached the game as
    // an unknown error with the host's trace, and the answer the script waited for never came.
    private object? Kept(int methodId, Func<object?> call)
    {
        try
        {
            // Refusals alone are turned into an answer; other exceptions pass through to the
            // caller.
            return call();
        }
        catch (LoginFiles.Refusal e)
        {
            return Reply(methodId, OperationSystemError, Refused(e));
        }
    }

    private string Refused(LoginFiles.Refusal e)
    {
        // The inner exception is there because Refusal's constructor takes one. The text is built
        // for each refusal, but it is logged just for the first one until a change to the folder
        // gets through.
        var said = "the login folder can't keep " + e.Name + ": " + DiskErrors.Reason(e.InnerException!);
        if (Files.FirstRefusal()) Log.Warning("login stand-in: " + said);
        return said;
    }

    private object? AutoLogin()
    {
        // Only the channel is taken from this file. The open id comes from accounts.json in Login,
        // so after a guest reset an automatic guest login gets the new id, not the one noted here.
        var last = Files.Read("last-login.json") as JsonObject;
        var channel = TesterValues.Text(last?["channel"], "last-login.json channel");
        if (channel is null) return Reply(111, NoCachedData, "no cached login");
        return Login(111, channel);
    }

    private object? Login(int methodId, string? channel)
    {
        if (string.IsNullOrEmpty(channel)) return Reply(methodId, 18, "empty channel");
        // The profile's text is cut to a whole number: "7" refuses the login with code 7, while
        // "abc" or no entry counts as 0 and lets it through. A refused login touches neither the
        // files nor the current record.
        var outcome = (int)Number(device.Get("loginOutcome"), 0);
        if (outcome != 0) return Reply(methodId, outcome, "login refused by the device profile");
        var account = Files.Account(channel);
        // Both file changes come before current is set. If the disk refuses one, the exception
        // leaves here for Kept and the earlier login stays current.
        Files.Write("last-login.json", new JsonObject { ["channel"] = channel, ["openid"] = account["openid"]!.GetValue<string>() });
        var ret = LoginRecord(channel, account);
        // Set before the answer is queued, so a game that calls getLoginRetAdapter from within its
        // callback already gets this login.
        lock (gate) current = ret;
        Record("login", "login", ("channel", channel), ("openid", account["openid"]!.GetValue<string>()));
        return Post(methodId, ret);
    }

    private JsonObject LoginRecord(string channel, JsonObject account)
    {
        // Token and pfKey are drawn afresh on each call, so two records of the same account
        // differ. The token expires 7 * 24 * 3600 = 604800 seconds from now. A user_name of the
        // wrong kind becomes null and such a gender becomes 0, each with a warning.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return new JsonObject
        {
            ["retCode"] = 0,
            ["retMsg"] = "",
            ["ret"] = 0,
            ["msg"] = "",
            ["openid"] = account["openid"]!.GetValue<string>(),
            ["token"] = "PELIX_" + LoginFiles.Hex(16),
            ["token_expire_time"] = now + 7 * 24 * 3600,
            ["first"] = 0,
            ["user_name"] = TesterValues.Text(account["user_name"], "accounts.json " + channel + " user_name"),
            ["gender"] = TesterValues.Int(account["gender"], "accounts.json " + channel + " gender") ?? 0,
            ["pf"] = "desktop-" + channel,
            ["pfKey"] = LoginFiles.Hex(8),
            ["need_name_auth"] = false,
            ["channelid"] = ChannelId(channel),
            ["channel"] = channel,
            ["channel_info"] = "{}",
            ["bind_list"] = "[]",
        };
    }

    private object? QueryUserInfo()
    {
        JsonObject? ret;
        // Cloned because Post writes 116 into the answer's methodNameID; without the copy that
        // would change the stored login record.
        lock (gate) ret = current?.DeepClone() as JsonObject;
        return ret is null ? Reply(116, 10, "need login") : Post(116, ret);
    }

    private object? Logout()
    {
        // Deleted first: if the disk refuses, current is left alone and the game is told the
        // logout failed while still logged in.
        Files.Delete("last-login.json");
        lock (gate) current = null;
        return Reply(117, 0, "");
    }

    private object? ResetGuest()
    {
        // Replaces the stored guest account only. A guest who is logged in keeps the old open id
        // in current until the next login.
        Files.Account("Guest", fresh: true);
        return Reply(121, 0, "");
    }

    private object? WakeUp(string channel)
    {
        // Makes the account if the channel has none, but leaves current and last-login.json as
        // they are: the game is told of a wake-up, not logged in. It delivers at once instead of
        // queueing through Post.
        Deliver(119, Answer(119, 0, "", LoginRecord(channel, Files.Account(channel))));
        return null;
    }

    // A share lands in the outbox as a file, with a copy of its image.
    private object? Share(int methodId, string how, string? json, string? channel)
    {
        var request = json is null ? null : JsonNode.Parse(json) as JsonObject;
        if (request is null) return Reply(methodId, 11, "the request is not a JSON object");
        // Image and request share this base name, which pairs them in the outbox.
        var name = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + how;
        string? copy = null;
        try
        {
            if (request["imagePath"]?.GetValue<string>() is { } image)
            {
                if (!File.Exists(image)) return Reply(methodId, 11, "no image at " + image);
                // Copied as an image, a pipe waited for a writer, and the share's caller with it.
                if (Engine.FileKinds.IsNoRegularFile(image)) return Reply(methodId, 11, image + " is a pipe, socket or device, not an image");
                // Set before the copying starts, so the catch below also removes an image whose
                // copy or request failed part way.
                copy = Path.Combine(Files.Outbox, name + Path.GetExtension(image));
                Engine.ReplacingFile.Write(copy, output =>
                {
                    using var input = File.OpenRead(image);
                    input.CopyTo(output);
                });
                // Just the file name, which is looked up beside the request; imagePath keeps
                // pointing at the source.
                request["outboxImage"] = Path.GetFileName(copy);
            }
            request["channel"] = channel;
            request["how"] = how;
            // Written last, so a request found in the outbox has its image already beside it.
            Engine.ReplacingFile.WriteAllText(Path.Combine(Files.Outbox, name + ".json"), request.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A share the outbox can't hold fails as a share, and leaves no image without its request.
            if (copy is not null) File.Delete(copy);
            return Reply(methodId, 11, "the share can't be kept in the outbox: " + Engine.DiskErrors.Reason(e));
        }
        return Reply(methodId, 0, "");
    }

    private object? LoadNotices(string? group, string? language)
    {
        // The id is returned at once and repeated as reqID in the answer, so the game can match
        // the two. The first is "req1"; the increment is atomic, so calls on different threads
        // don't get the same one.
        var id = "req" + System.Threading.Interlocked.Increment(ref requestId).ToString(CultureInfo.InvariantCulture);
        var list = new JsonArray();
        foreach (var n in Files.Read("notices.json") as JsonArray ?? new JsonArray())
        {
            if (n is not JsonObject o) continue;
            // A notice is dropped only if a group was asked for and it names a different one;
            // without a group of its own it passes. Compared as text, so a notice_group written as
            // 1 or "1" matches "1". The language works alike.
            if (!string.IsNullOrEmpty(group) && o["notice_group"]?.ToString() is { } g && g != group) continue;
            if (!string.IsNullOrEmpty(language) && o["language"]?.ToString() is { } l && l != language) continue;
            // A node can have one parent only, and this one still belongs to the file's array;
            // adding it without a copy would throw.
            list.Add(o.DeepClone());
        }
        Reply(611, 0, "", new JsonObject { ["reqID"] = id, ["notice_list"] = list });
        return id;
    }

    private string? Config(string key)
    {
        // Read anew on each call, so a tester's edit counts from the next call on. A text comes
        // back without quotes and a number as its digits; a missing file or key gives null.
        var config = Files.Read("config.json") as JsonObject;
        return config?[key]?.ToString();
    }

    private object UpdateConfig(string? json)
    {
        if (json is null || JsonNode.Parse(json) is not JsonObject update) return 0;
        var config = Files.Read("config.json") as JsonObject ?? new JsonObject();
        // Merged key by key: {"CHANNEL":"Google"} changes that entry and keeps the others. A null
        // value is stored as null and doesn't remove the key, though Config then answers null for
        // it.
        foreach (var (k, v) in update) config[k] = v?.DeepClone();
        try
        {
            Files.Write("config.json", config);
        }
        catch (LoginFiles.Refusal e)
        {
            // Called for its log line alone: this entry reports failure by returning 0 and not
            // through the callback.
            Refused(e);
            return 0;
        }
        return 1;
    }

    private object? Reply(int methodId, int retCode, string msg, JsonObject? fields = null) => Post(methodId, Answer(methodId, retCode, msg, fields));

    private static JsonObject Answer(int methodId, int retCode, string msg, JsonObject? fields = null)
    {
        // ret and msg stay 0 and empty even when retCode tells of a failure, unless the given
        // fields set them.
        var o = new JsonObject { ["methodNameID"] = methodId, ["retCode"] = retCode, ["retMsg"] = msg, ["ret"] = 0, ["msg"] = "" };
        // Fields given override the defaults, so an injected result keeps its own code.
        if (fields is not null)
        {
            foreach (var (k, v) in fields) o[k] = v?.DeepClone();
        }
        return o;
    }

    private object? Post(int methodId, JsonObject answer)
    {
        // Set last, over whatever id the answer held, so it agrees with the id passed to the
        // callback.
        answer["methodNameID"] = methodId;
        // Turned into text on the calling thread: a login's answer is also the stored current
        // record, and the queued work must not depend on that object later.
        var json = answer.ToJsonString();
        inbox.Post(() => Deliver(methodId, json));
        return null;
    }

    private void Deliver(int methodId, JsonObject answer) => Deliver(methodId, answer.ToJsonString());

    // Credentials never reach these lines: callers pass only what a tester may read.
    private object? Record(string output, string call, params (string Key, object? Value)[] fields)
    {
        var line = new Dictionary<string, object?> { ["call"] = call };
        foreach (var (k, v) in fields) line[k] = v;
        try
        {
            device.Append(output, line);
        }
        catch (IOException e)
        {
            // An output that can't be written costs the line and a warning; the game's call goes
            // on as if it had been recorded.
            Log.Warning("login stand-in could not record " + call + ": " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// Matched by exact case: "Guest" gives 3, while "guest" or an unknown channel gives 0 and can
    /// still log in.
    /// </summary>
    private static int ChannelId(string channel) => channel switch
    {
        "Mingle" => 1,
        "Yappo" => 2,
        "Guest" => 3,
        "Facebook" => 4,
        "GameCenter" => 5,
        "Google" => 6,
        _ => 0,
    };

    /// <summary>
    /// A missing argument, a null and a value that is no string all read as null, so handlers need
    /// no check of the argument count here.
    /// </summary>
    private static string? Text(object?[] a, int i) => i < a.Length ? a[i] as string : null;

    /// <summary>
    /// Parsed independently of the computer's language, so "174.78" reads the same where a comma
    /// marks decimals. A null text or one such as "1,5" gives the fallback.
    /// </summary>
    private static double Number(string? text, double fallback) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
