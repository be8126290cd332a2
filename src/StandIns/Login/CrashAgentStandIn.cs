using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json.Nodes;
using System.Threading;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Login;

/// <summary>
/// The crash SDK's Java agent. Each posted report becomes one file in the device folder's "crashes/": the
/// report, the user data set so far, and, when the game asked for crash callbacks, the two extra texts the crash
/// SDK fetches through the login SDK's callback on its own thread, as the real one does.
/// </summary>
public sealed class CrashAgentStandIn
{
    public const string AgentClass = "com.quillon.vexel.agent.GameAgent";

    private static readonly TimeSpan WriteWait = TimeSpan.FromSeconds(2);

    private readonly DeviceInbox inbox;
    private readonly LoginSdkStandIn login;
    private readonly object gate = new();
    private readonly Dictionary<string, string?> userData = new(StringComparer.Ordinal);
    private int sequence;
    private int unwritable;

    private CrashAgentStandIn(DeviceFolder device, DeviceInbox inbox, LoginSdkStandIn login)
    {
        this.inbox = inbox;
        this.login = login;
        Folder = Path.Combine(device.Root, "crashes");
        device.MakeFolder("crashes");
    }

    public string Folder { get; }

    public string? PackageName { get; private set; }

    public static CrashAgentStandIn Install(DeviceFolder device, DeviceInbox inbox, LoginSdkStandIn login)
    {
        var s = new CrashAgentStandIn(device, inbox, login);
        var agent = JavaClasses.Define(AgentClass);
        Type[] Of(params Type[] t) => t;
        var str = typeof(string);
        agent.Static("setGameType", Of(typeof(int)), a => s.Set("gameType", Convert.ToString(a[0], CultureInfo.InvariantCulture)));
        agent.Static("setSdkPackageName", Of(str), a =>
        {
            s.PackageName = (string?)a[0];
            return null;
        });
        agent.Static("setLogEnable", Of(typeof(bool)), a => s.Set("logEnabled", a[0] is true ? "true" : "false"));
        agent.Static("setSdkConfig", Of(str, str), a => s.Set((string?)a[0] ?? "", (string?)a[1]));
        agent.Static("initCrashReport", Of(str, str, str, str, typeof(long)), a => s.Set("appId", (string?)a[0]));
        agent.Static("setUserId", Of(str), a => s.Set("userId", (string?)a[0]));
        agent.Static("setUserSceneTag", Of(typeof(int)), a => s.Set("scene", Convert.ToString(a[0], CultureInfo.InvariantCulture)));
        agent.Static("putUserData", Of(str, str), a => s.Set("user." + a[0], (string?)a[1]));
        agent.Static("setAppVersion", Of(str), a => s.Set("appVersion", (string?)a[0]));
        agent.Static("getVersion", Of(), _ => "1.5.1-desktop");
        agent.Static("printLog", Of(str), a =>
        {
            device.Append("crash", new Dictionary<string, object?> { ["call"] = "print", ["text"] = a[0] });
            return null;
        });
        agent.Static("postException", Of(typeof(int), str, str, str, typeof(bool)), a =>
        {
            s.Post((string?)a[1], (string?)a[2], (string?)a[3], a[4] is true);
            return null;
        });
        return s;
    }

    private object? Set(string key, string? value)
    {
        lock (gate) userData[key] = value;
        return null;
    }

    // Written from the SDK thread, which also asks the game for the extras. The caller waits for the file, within a
    // bound: a report is most often the last thing a failing run does, and the process may end (the script's exit,
    // an exception nobody caught) before a background thread gets to it.
    private void Post(string? name, string? reason, string? stack, bool quit)
    {
        var report = new JsonObject
        {
            ["name"] = name,
            ["reason"] = reason,
            ["stack"] = stack,
            ["quit"] = quit,
            ["time"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            ["package"] = PackageName,
        };
        lock (gate)
        {
            var data = new JsonObject();
            foreach (var (k, v) in userData) data[k] = v;
            report["userData"] = data;
        }
        var n = Interlocked.Increment(ref sequence);
        var written = new ManualResetEventSlim();
        inbox.Post(() =>
        {
            try
            {
                if (login.CrashCallbackEnabled)
                {
                    var ask = "{\"retCode\":0,\"crashName\":" + JsonValue.Create(name ?? "").ToJsonString() + "}";
                    report["extraData"] = login.Deliver(1011, "{\"methodNameID\":1011," + ask[1..]);
                    report["extraMessage"] = login.Deliver(1012, "{\"methodNameID\":1012," + ask[1..]);
                }
                var path = Path.Combine(Folder, "crash-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n.ToString("D4", CultureInfo.InvariantCulture) + ".json");
                Write(path, report.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
            }
            finally
            {
                written.Set();
            }
        });
        // A report made on the SDK thread runs after the work under way there: waiting for it would wait for ever.
        if (!inbox.OnThread && written.Wait(WriteWait)) written.Dispose();
    }

    // A report that can't be written (a read-only or full disk) is dropped with one warning, and the next ones
    // silently until a report gets through again. Never an exception: the crash agent turns logged exceptions
    // into reports, and each would fail in turn.
    private void Write(string path, string text)
    {
        var temporary = path + ".tmp";
        try
        {
            // A pipe, socket or device under the temporary's name was opened for the write, which waited for a reader,
            // and the SDK thread with it. It is no report, and goes as a stale temporary would.
            if (FileKinds.IsNoRegularFile(temporary)) File.Delete(temporary);
            File.WriteAllText(temporary, text);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
            {
                // Never made, or the folder refuses even that.
            }
            if (Interlocked.Exchange(ref unwritable, 1) == 0)
            {
                Log.Warning("crash reports are dropped while " + Folder + " can't be written: " + DiskErrors.Reason(e));
            }
            return;
        }
        if (Interlocked.Exchange(ref unwritable, 0) == 1) Log.Info("crash reports are written again in " + Folder);
    }
}
