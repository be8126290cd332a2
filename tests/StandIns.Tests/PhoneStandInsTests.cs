using System;
using System.IO;
using System.Linq;
using System.Threading;
using Common.MobileNative;
using Engine;
using Nimbra;
using Orvella.StandIns;
using Orvella.StandIns.Login;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.StandIns.Tests;

internal sealed class Listener : ZephanObject
{
    public volatile string? Heard;

    private void OnPage(string text) => Heard = text;
}

public sealed class PhoneStandInsTests : RigTest
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-phone-" + Guid.NewGuid().ToString("N"));
    private readonly PhoneStandIns phone;

    public PhoneStandInsTests()
    {
        AppPaths.Configure(persistentData: data);
        phone = PhoneStandIns.Install(pollMilliseconds: 10);
    }

    public override void Dispose()
    {
        phone.Dispose();
        base.Dispose();
        Directory.Delete(data, true);
    }

    [Theory]
    [InlineData(1234, "0123456789abcdef0123456789abcdef", ErrorCode.Success)]
    [InlineData(0, "0123456789abcdef0123456789abcdef", ErrorCode.InvalidGameId)]
    [InlineData(1234, "too-short", ErrorCode.InvalidArgument)]
    [InlineData(1234, "0123456789abcdef0123456789abcdeZ", ErrorCode.InvalidArgument)]
    public void TheCloudSdkChecksTheRecordAndNeverWritesTheKey(long gameId, string key, ErrorCode expected)
    {
        var result = INimbra.Instance.Initialize(new InitializeInfo(gameId, key));
        Assert.Equal(expected, result.ErrorCode);
        Assert.Equal(expected == ErrorCode.Success, phone.Cloud.Initialized);
        var line = Assert.Single(phone.Device.ReadOutput("cloud"));
        Assert.Equal(("init", gameId, (int)expected), (line["call"]!.GetValue<string>(), line["gameId"]!.GetValue<long>(), line["code"]!.GetValue<int>()));
        Assert.DoesNotContain(key, File.ReadAllText(phone.Device.OutputPath("cloud")), StringComparison.Ordinal);
    }

    [Fact]
    public void TheSdkThreadDeliversNetworkChangesAndPageCallsFromTheInbox()
    {
        Assert.True(INimbra.Instance.Initialize(new InitializeInfo(7, new string('f', 32))).IsSuccess());
        Assert.Equal(NetworkState.ReachableViaWiFi, Qlx.Instance.GetNetworkState());
        Assert.Equal("orvella-home", Qlx.Instance.GetDetailNetworkInfo().SSID);

        var changed = new ManualResetEventSlim();
        NetworkState seen = default;
        var mainThread = Environment.CurrentManagedThreadId;
        var otherThread = false;
        Qlx.Instance.QlxNetworkChangedEvent += s =>
        {
            seen = s;
            otherThread = Environment.CurrentManagedThreadId != mainThread;
            changed.Set();
        };
        var listener = new Listener();
        File.WriteAllText(Path.Combine(phone.Device.Inbox, "1.json"), "{\"kind\":\"network\",\"network\":\"4g\"}");
        File.WriteAllText(Path.Combine(phone.Device.Inbox, "2.json"), "{\"kind\":\"send\",\"call\":\"Message\",\"objectId\":" + listener.ObjectId + ",\"function\":\"OnPage\",\"param\":\"opened\"}");
        phone.Inbox.Wake();

        Assert.True(changed.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(NetworkState.ReachableViaWWAN, seen);
        Assert.True(otherThread);
        SpinWait.SpinUntil(() => listener.Heard is not null, TimeSpan.FromSeconds(10));
        Assert.Equal("opened", listener.Heard);
        var detail = Qlx.Instance.GetDetailNetworkInfo();
        Assert.Equal((DetailNetworkState.ReachableViaWWAN_4G, Carrier.ChinaMobile), (detail.DetailState, detail.Carrier));
        Assert.Empty(Directory.GetFiles(phone.Device.Inbox));
    }

    [Fact]
    public void PlatformObjectsAreKeptUntilTheManagerDropsThemAndQuitStopsTheSdk()
    {
        Assert.True(INimbra.Instance.Initialize(new InitializeInfo(7, new string('f', 32))).IsSuccess());
        var listener = new Listener();
        Assert.Equal(typeof(Listener).FullName, phone.Cloud.PlatformObjects[listener.ObjectId]);
        rig.Step(2);
        Assert.True(phone.Cloud.EngineTicks >= 2);
        listener.Destroy();
        rig.Step();
        Assert.False(phone.Cloud.PlatformObjects.ContainsKey(listener.ObjectId));
        App.Quit();
        rig.Step();
        Assert.False(phone.Cloud.Initialized);
        Assert.Equal(new[] { "init", "removePlatformObject", "quit" }, phone.Device.ReadOutput("cloud").Select(l => l["call"]!.GetValue<string>()));
    }

    // A file standing where the storage folder goes made both storage questions raise an IO error at the caller.
    [Fact]
    public void AFileWhereTheStorageFolderGoesIsSaidOnceAndTheStorageIsAnsweredAsNone()
    {
        File.WriteAllText(Path.Combine(phone.Device.Root, "sdcard"), "");
        Assert.Null(DeviceUtils.GetExternalStorageDirectory());
        for (var i = 0; i < 2; i++)
        {
            Assert.Null(JavaClasses.CallStatic("android.os.Environment", "getExternalStorageDirectory"));
        }

        Assert.Single(rig.Logs, l => l.Text.StartsWith("the stand-in phone's folder sdcard can't be made: ", StringComparison.Ordinal));
    }

    // The phone's folder cleared away while the game runs (a tester emptying the data folder): the free space was
    // refused as a drive that "might not be mapped", and the update check stopped on it. The disk that held the
    // folder still answers.
    [Fact]
    public void TheFreeSpaceIsStillAnsweredWhenThePhonesFolderHasBeenClearedAway()
    {
        Directory.Delete(phone.Device.Root, recursive: true);
        var free = new DriveInfo(data).AvailableFreeSpace >> 20;
        Assert.InRange(DeviceUtils.GetRemainDiskSize(), free - 64, free + 64);
    }

    [Fact]
    public void DeviceQueriesAnswerFromTheProfileAndUnknownInboxKindsAreRefused()
    {
        phone.Device.Set("deviceName", "Test Phone");
        phone.Device.Set("freeDiskMb", "321");
        Assert.Equal("Test Phone", DeviceUtils.GetDeviceName());
        Assert.Equal(321, DeviceUtils.GetRemainDiskSize());
        Assert.Equal(16, DeviceUtils.GetDeviceID()!.Length);
        Assert.Null(DeviceUtils.GetIMEI());
        Assert.True(Directory.Exists(DeviceUtils.GetExternalStorageDirectory()));
        phone.Device.Set("freeDiskMb", null);
        Assert.True(DeviceUtils.GetRemainDiskSize() > 0);
        // A value no disk can have was passed over for the real disk, or handed out as a negative free space.
        foreach (var bad in new[] { "-5", "lots", "" })
        {
            phone.Device.Set("freeDiskMb", bad);
            var e = Assert.Throws<InvalidOperationException>(() => DeviceUtils.GetRemainDiskSize());
            Assert.Contains("freeDiskMb \"" + bad + "\" is no whole number", e.Message, StringComparison.Ordinal);
        }

        File.WriteAllText(Path.Combine(phone.Device.Inbox, "x.json"), "{\"kind\":\"teleport\"}");
        File.WriteAllText(Path.Combine(phone.Device.Inbox, "y.json"), "not json");
        Assert.Equal(1, phone.Inbox.PollOnce());
        Assert.Contains(rig.Logs, l => l.Text.Contains("\"teleport\" is not supported", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(phone.Device.Inbox));
        Assert.Throws<PlatformNotSupportedCallException>(() => NativeRegistry.Call("nimbra", "nimbra_pay"));
    }

    // A message the stand-in could not remove (a read-only inbox) was read again at every poll and never handed
    // on, unsaid. It is handed on once and said once; a damaged file beside it is said once, not at every poll.
    [Fact]
    public void AMessageThatCannotBeRemovedIsTakenOnce()
    {
        phone.Inbox.Stop();
        using var disk = new SmallDisk(at: phone.Device.Inbox);
        var heard = 0;
        phone.Inbox.Register("probe", _ => heard++);
        File.WriteAllText(Path.Combine(phone.Device.Inbox, "a.json"), "{\"kind\":\"probe\"}");
        File.WriteAllText(Path.Combine(phone.Device.Inbox, "b.json"), "not json");
        disk.ReadOnly(true);
        try
        {
            Assert.Equal(new[] { 1, 0, 0 }, Enumerable.Range(0, 3).Select(_ => phone.Inbox.PollOnce()).ToArray());
        }
        finally
        {
            disk.ReadOnly(false);
        }
        Assert.Equal(1, heard);
        Assert.Single(rig.Logs, l => l.Text == "device inbox: a.json is taken but can't be removed; it is not taken again");
        Assert.Single(rig.Logs, l => l.Text.StartsWith("device inbox: b.json is ", StringComparison.Ordinal));
        // Gone and dropped in again, it is a new message.
        File.Delete(Path.Combine(phone.Device.Inbox, "a.json"));
        Assert.Equal(0, phone.Inbox.PollOnce());
        File.WriteAllText(Path.Combine(phone.Device.Inbox, "a.json"), "{\"kind\":\"probe\"}");
        Assert.Equal(1, phone.Inbox.PollOnce());
        Assert.Equal(2, heard);
    }

    // On the SDK's own thread, a "kind" that was no string threw out of the poll and ended the process.
    [Fact]
    public void AKindThatIsNoStringIsSaidAndTheNextMessageIsStillHandled()
    {
        phone.Inbox.Stop();
        File.WriteAllText(Path.Combine(phone.Device.Inbox, "a.json"), "{\"kind\":5}");
        File.WriteAllText(Path.Combine(phone.Device.Inbox, "b.json"), "{\"kind\":[\"network\"]}");
        File.WriteAllText(Path.Combine(phone.Device.Inbox, "c.json"), "{\"kind\":\"teleport\"}");
        Assert.Equal(3, phone.Inbox.PollOnce());
        Assert.Contains(rig.Logs, l => l.Text == "device inbox: a message's \"kind\" must be a string, not 5");
        Assert.Contains(rig.Logs, l => l.Text == "device inbox: a message's \"kind\" must be a string, not [\"network\"]");
        Assert.Contains(rig.Logs, l => l.Text.Contains("\"teleport\" is not supported", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(phone.Device.Inbox));
    }

    // Files kept between runs that a tester edited to hold the wrong kind of value used to raise out of the SDK call
    // into the game; the value is named and the call goes on as if the file had not held it.
    [Fact]
    public void SavedLoginFilesHoldingTheWrongKindOfValueAreNamedAndTheLoginGoesOn()
    {
        var folder = phone.Login.Files.Folder;
        File.WriteAllText(Path.Combine(folder, "last-login.json"), "{\"channel\": 5}");
        Assert.Null(NativeRegistry.Call(LoginSdkStandIn.Library, "autoLoginAdapter"));
        Assert.Contains(rig.Logs, l => l.Text == "last-login.json channel should be a text, not 5; it is left out");

        File.WriteAllText(Path.Combine(folder, "accounts.json"), "{\"Guest\": {\"openid\": 7}, \"Other\": {\"openid\": \"kept\", \"gender\": \"2\"}}");
        Assert.Null(NativeRegistry.Call(LoginSdkStandIn.Library, "loginAdapter", "Guest"));
        Assert.Contains(rig.Logs, l => l.Text == "accounts.json Guest openid should be a text, not 7; it is left out");
        Assert.Null(NativeRegistry.Call(LoginSdkStandIn.Library, "loginAdapter", "Other"));
        Assert.Contains(rig.Logs, l => l.Text == "accounts.json Other gender should be a whole number, not \"2\"; it is left out");
        var accounts = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "accounts.json")))!;
        Assert.Equal(32, accounts["Guest"]!["openid"]!.GetValue<string>().Length);
        Assert.Equal("kept", accounts["Other"]!["openid"]!.GetValue<string>());
    }

    // An accounts file cut short read as none, and the login wrote one fresh account over it: every other channel's
    // open id, the player's identity on that channel, was gone.
    [Fact]
    public void ADamagedAccountsFileIsKeptAsideBeforeANewAccountIsWritten()
    {
        var file = Path.Combine(phone.Login.Files.Folder, "accounts.json");
        const string damaged = "{\"Other\": {\"openid\": \"kept\"}, \"Gue";
        File.WriteAllText(file, damaged);
        Assert.Null(NativeRegistry.Call(LoginSdkStandIn.Library, "loginAdapter", "Guest"));
        Assert.Null(NativeRegistry.Call(LoginSdkStandIn.Library, "loginAdapter", "Guest"));

        Assert.Equal(damaged, File.ReadAllText(file + ".damaged"));
        Assert.Single(rig.Logs, l => l.Text.StartsWith("login stand-in: accounts.json is not valid JSON at line 1, column 35: Expected end of string, but instead reached end of data; ", StringComparison.Ordinal)
            && l.Text.EndsWith("kept as " + file + ".damaged", StringComparison.Ordinal));
        var accounts = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal(32, accounts["Guest"]!["openid"]!.GetValue<string>().Length);
    }

    // A pipe standing where the stand-ins keep their own records was read as a file, and the call waited for a writer.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APipeWhereARecordFileIsKeptIsSetAsideUnread(bool profile)
    {
        if (!OperatingSystem.IsLinux()) return;
        var file = profile ? phone.Device.ProfilePath : Path.Combine(phone.Login.Files.Folder, "accounts.json");
        File.Delete(file);
        Pipes.Make(file);
        System.Action call = profile ? () => phone.Device.Get("permission.CAMERA") : () => NativeRegistry.Call(LoginSdkStandIn.Library, "loginAdapter", "Guest");
        Pipes.AssertEnds(call, "the read waited on the pipe", () => File.OpenWrite(file).Dispose());
        Assert.True(FileKinds.IsNoRegularFile(file + ".damaged"));
        Assert.Contains(rig.Logs, l => l.Text.Contains("a pipe, socket or device, not a file", StringComparison.Ordinal));
        Assert.StartsWith("{", File.ReadAllText(file), StringComparison.Ordinal);
    }

    // A damaged profile was warned about at every read, and the next setting wrote the defaults over the tester's edits.
    [Fact]
    public void ADamagedDeviceProfileIsKeptAsideAndSaidOnce()
    {
        var file = phone.Device.ProfilePath;
        const string damaged = "{\"permission.CAMERA\": \"deny\", \"net";
        File.WriteAllText(file, damaged);
        Assert.Null(phone.Device.Get("permission.CAMERA"));
        Assert.Null(phone.Device.Get("permission.CAMERA"));
        phone.Device.Set("permission.RECORD_AUDIO", "never");

        Assert.Equal(damaged, File.ReadAllText(file + ".damaged"));
        Assert.Single(rig.Logs, l => l.Text.StartsWith("device profile unreadable", StringComparison.Ordinal));
        Assert.Equal("never", phone.Device.Get("permission.RECORD_AUDIO"));
    }

    // One that can't be set aside (a folder stands where its aside copy goes) was said again at every device query,
    // and the next setting wrote the defaults over it. A setting made meanwhile is not kept, said once by name, until
    // the profile reads again.
    [Fact]
    public void ADamagedDeviceProfileThatCanNotBeSetAsideIsSaidOnceAndNotWrittenOver()
    {
        var file = phone.Device.ProfilePath;
        File.WriteAllText(file, "{\"net");
        Directory.CreateDirectory(file + ".damaged");
        var before = rig.Logs.Count;
        for (var i = 0; i < 3; i++) Assert.Equal("wifi", phone.Device.Get("network"));
        phone.Device.Set("permission.CAMERA", "deny");
        phone.Device.Set("permission.CAMERA", "deny");
        phone.Device.Set("network", "4g");

        var said = rig.Logs.Skip(before).Select(l => l.Text).ToList();
        Assert.Single(said, l => l.StartsWith("device profile unreadable", StringComparison.Ordinal));
        Assert.Equal(["permission.CAMERA is not kept", "network is not kept"], said.Where(l => l.Contains("is not written over", StringComparison.Ordinal)).Select(l => l[(l.LastIndexOf("; ", StringComparison.Ordinal) + 2)..]));
        Assert.Equal("{\"net", File.ReadAllText(file));

        File.WriteAllText(file, "{\"network\": \"wifi\"}");
        phone.Device.Set("permission.CAMERA", "deny");
        Assert.Equal("deny", phone.Device.Get("permission.CAMERA"));
        Assert.Equal("wifi", phone.Device.Get("network"));
    }

    // The grants and accounts alike: one that can't be set aside was written over by the next grant or new account,
    // every other grant or channel's open id in it lost. It stays as it is; the grant holds for the run, and the
    // login is answered as failed.
    [Fact]
    public void ADamagedKeptFileThatCanNotBeSetAsideIsNotWrittenOver()
    {
        var accounts = Path.Combine(phone.Login.Files.Folder, "accounts.json");
        var permissions = Path.Combine(phone.Device.Root, "permissions.json");
        const string damaged = "{\"Other\": {\"openid\": \"kept\"}, \"android.permission.CAMERA\": true, \"Gue";
        foreach (var file in new[] { accounts, permissions })
        {
            File.WriteAllText(file, damaged);
            Directory.CreateDirectory(file + ".damaged");
        }

        var plugin = Orvella.StandIns.Android.PermissionStandIn.PluginClass;
        JavaClasses.CallStatic(plugin, "requestPermission", "android.permission.RECORD_AUDIO");
        Assert.Equal(true, JavaClasses.CallStatic(plugin, "hasPermission", "android.permission.RECORD_AUDIO"));
        Assert.Null(NativeRegistry.Call(LoginSdkStandIn.Library, "loginAdapter", "Guest"));
        Assert.Null(NativeRegistry.Call(LoginSdkStandIn.Library, "loginAdapter", "Guest"));

        Assert.Equal(damaged, File.ReadAllText(accounts));
        Assert.Equal(damaged, File.ReadAllText(permissions));
        Assert.Single(rig.Logs, l => l.Text.StartsWith("permissions.json can't keep the answer for android.permission.RECORD_AUDIO: it is damaged and can't be set aside", StringComparison.Ordinal));
        Assert.Single(rig.Logs, l => l.Text.StartsWith("login stand-in: the login folder can't keep accounts.json: it is damaged and can't be set aside", StringComparison.Ordinal));
    }

    // Left in place, the damaged grants were said again at every read and the refused grant at every request; each is
    // said once, by permission, until the file reads and a grant is written again.
    [Fact]
    public void ADamagedPermissionsFileThatCanNotBeSetAsideIsSaidOnceAndEachRefusedGrantOnce()
    {
        var file = Path.Combine(phone.Device.Root, "permissions.json");
        File.WriteAllText(file, "{\"android.permission.CAMERA\": tr");
        Directory.CreateDirectory(file + ".damaged");
        var plugin = Orvella.StandIns.Android.PermissionStandIn.PluginClass;
        var before = rig.Logs.Count;
        System.Collections.Generic.List<string> Said() => rig.Logs.Skip(before).Select(l => l.Text).ToList();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(false, JavaClasses.CallStatic(plugin, "hasPermission", "android.permission.CAMERA"));
            JavaClasses.CallStatic(plugin, "requestPermission", "android.permission.RECORD_AUDIO");
        }
        JavaClasses.CallStatic(plugin, "requestPermission", "android.permission.CAMERA");

        Assert.Single(Said(), l => l.StartsWith("permissions.json is damaged", StringComparison.Ordinal));
        Assert.Equal(["android.permission.RECORD_AUDIO", "android.permission.CAMERA"],
            Said().Where(l => l.StartsWith("permissions.json can't keep the answer for ", StringComparison.Ordinal)).Select(l => l.Split(' ')[6].TrimEnd(':')));
        Assert.Equal(true, JavaClasses.CallStatic(plugin, "hasPermission", "android.permission.RECORD_AUDIO"));

        // Mended, the answers held are written; damaged again, it is said again.
        File.WriteAllText(file, "{}");
        JavaClasses.CallStatic(plugin, "requestPermission", "android.permission.CAMERA");
        Assert.Contains("android.permission.RECORD_AUDIO", File.ReadAllText(file), StringComparison.Ordinal);
        File.WriteAllText(file, "[");
        JavaClasses.CallStatic(plugin, "requestPermission", "android.permission.CAMERA");
        Assert.Equal(2, Said().Count(l => l.StartsWith("permissions.json is damaged", StringComparison.Ordinal)));
        Assert.Equal(3, Said().Count(l => l.StartsWith("permissions.json can't keep the answer for ", StringComparison.Ordinal)));
    }

    // Valid JSON of another shape than an object holds no records either: read as empty, it was written over by the
    // next account, setting or grant without a word, as a cut-short file was.
    [Theory]
    [InlineData("[{\"Other\": {\"openid\": \"kept\"}}]")]
    [InlineData("null")]
    [InlineData("\"CAMERA\"")]
    public void AKeptFileThatIsNoObjectIsKeptAsideBeforeItIsWrittenOver(string content)
    {
        var accounts = Path.Combine(phone.Login.Files.Folder, "accounts.json");
        var permissions = Path.Combine(phone.Device.Root, "permissions.json");
        foreach (var file in new[] { accounts, permissions, phone.Device.ProfilePath }) File.WriteAllText(file, content);

        Assert.Null(NativeRegistry.Call(LoginSdkStandIn.Library, "loginAdapter", "Guest"));
        JavaClasses.CallStatic(Orvella.StandIns.Android.PermissionStandIn.PluginClass, "requestPermission", "android.permission.CAMERA");
        phone.Device.Set("permission.RECORD_AUDIO", "never");

        foreach (var file in new[] { accounts, permissions, phone.Device.ProfilePath })
        {
            Assert.Equal(content, File.ReadAllText(file + ".damaged"));
            Assert.IsType<System.Text.Json.Nodes.JsonObject>(System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file)));
        }
        Assert.Contains(rig.Logs, l => l.Text.StartsWith("login stand-in: accounts.json", StringComparison.Ordinal) && l.Text.Contains("kept as", StringComparison.Ordinal));
        Assert.Contains(rig.Logs, l => l.Text.StartsWith("permissions.json is damaged", StringComparison.Ordinal));
        Assert.Contains(rig.Logs, l => l.Text.StartsWith("device profile unreadable", StringComparison.Ordinal));
        Assert.Equal("never", phone.Device.Get("permission.RECORD_AUDIO"));
    }

    [Fact]
    public void AKeptPermissionThatIsNoBooleanIsNamedAndNotGranted()
    {
        File.WriteAllText(Path.Combine(phone.Device.Root, "permissions.json"), "{\"android.permission.CAMERA\": \"true\", \"android.permission.RECORD_AUDIO\": true}");
        Assert.Equal(false, JavaClasses.CallStatic(Orvella.StandIns.Android.PermissionStandIn.PluginClass, "hasPermission", "android.permission.CAMERA"));
        Assert.Contains(rig.Logs, l => l.Text == "permissions.json android.permission.CAMERA should be true or false, not \"true\"; it is left out");
        Assert.Equal(true, JavaClasses.CallStatic(Orvella.StandIns.Android.PermissionStandIn.PluginClass, "hasPermission", "android.permission.RECORD_AUDIO"));
    }

    // A permissions file cut short read as no grants at all, and the next request wrote its one grant over it: every
    // other grant the tester had made was gone without a word.
    [Fact]
    public void ADamagedPermissionsFileIsKeptAsideAndSaidOnce()
    {
        var file = Path.Combine(phone.Device.Root, "permissions.json");
        const string damaged = "{\"android.permission.CAMERA\": true, \"android.permission.RECO";
        File.WriteAllText(file, damaged);
        var plugin = Orvella.StandIns.Android.PermissionStandIn.PluginClass;
        Assert.Equal(false, JavaClasses.CallStatic(plugin, "hasPermission", "android.permission.CAMERA"));
        Assert.Equal(false, JavaClasses.CallStatic(plugin, "hasPermission", "android.permission.CAMERA"));
        JavaClasses.CallStatic(plugin, "requestPermission", "android.permission.RECORD_AUDIO");

        Assert.Equal(damaged, File.ReadAllText(file + ".damaged"));
        Assert.Single(rig.Logs, l => l.Text.StartsWith("permissions.json is damaged", StringComparison.Ordinal) && l.Text.Contains(file + ".damaged", StringComparison.Ordinal));
        Assert.Equal(true, JavaClasses.CallStatic(plugin, "hasPermission", "android.permission.RECORD_AUDIO"));
        Assert.Equal(["permissions.json", "permissions.json.damaged"], Directory.GetFiles(phone.Device.Root, "permissions*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // A pipe, socket or device where the stand-in keeps the tester's grants or accounts was read as the file: the
    // plugin's call, or the login, waited for a writer that never came. It is kept aside as a damaged file is.
    [Theory]
    [InlineData("permissions")]
    [InlineData("accounts")]
    public void APipeWhereAKeptFileStandsIsKeptAsideAsADamagedOne(string kept)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var file = kept == "permissions" ? Path.Combine(phone.Device.Root, "permissions.json") : Path.Combine(phone.Login.Files.Folder, "accounts.json");
        if (File.Exists(file))
        {
            File.Delete(file);
        }

        Pipes.Make(file);
        object? answer = "";
        var ended = false;
        Pipes.AssertEnds(() =>
        {
            answer = kept == "permissions"
                ? JavaClasses.CallStatic(Orvella.StandIns.Android.PermissionStandIn.PluginClass, "hasPermission", "android.permission.CAMERA")
                : NativeRegistry.Call(LoginSdkStandIn.Library, "loginAdapter", "Guest");
            Volatile.Write(ref ended, true);
        }, "a call waited on a pipe", () =>
        {
            while (!Volatile.Read(ref ended))
            {
                foreach (var pipe in new[] { file, file + ".damaged" }.Where(File.Exists)) File.Open(pipe, FileMode.Open, FileAccess.ReadWrite).Dispose();
                Thread.Sleep(10);
            }
        });
        Assert.Equal(kept == "permissions" ? false : null, answer);
        Assert.True(FileKinds.IsNoRegularFile(file + ".damaged"));
        Assert.Contains(rig.Logs, l => l.Text.Contains("it is a pipe, socket or device, not a file", StringComparison.Ordinal) && l.Text.Contains(file + ".damaged", StringComparison.Ordinal));
    }

    // The run's end stops the SDK thread: work posted just before still runs, and a crash report is on disk by the
    // time its post returns, whatever ends the process next.
    [Fact]
    public void WorkPostedJustBeforeTheSdkStopsRunsAndACrashReportIsWrittenByItsPost()
    {
        var ran = 0;
        for (var i = 0; i < 20; i++)
        {
            phone.Inbox.Post(() => Interlocked.Increment(ref ran));
            phone.Inbox.Stop();
            Assert.Equal(i + 1, Volatile.Read(ref ran));
        }

        var crashes = Path.Combine(phone.Device.Root, "crashes");
        JavaClasses.CallStatic(Orvella.StandIns.Login.CrashAgentStandIn.AgentClass, "postException", 4, "Boiled", "the kettle", "Main.lua.1.", false);
        Assert.Single(Directory.GetFiles(crashes, "*.json"));
    }

    // A plain file where one of the phone's folders goes stopped the phone from starting, and the game with it. The
    // phone starts without that folder, says so once by name, and what is kept there answers with nothing.
    [Theory]
    [InlineData("cloud")]
    [InlineData("login")]
    [InlineData("outbox")]
    [InlineData("crashes")]
    [InlineData("inbox")]
    [InlineData("outputs")]
    public void AFileWhereAFolderOfThePhoneGoesIsSaidOnceAndThePhoneStartsWithoutIt(string folder)
    {
        var root = Path.Combine(data, "blocked");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, folder), "a file, not a folder");
        using var blocked = PhoneStandIns.Install(new Device.DeviceFolder(root), pollMilliseconds: 10);

        Assert.Single(rig.Logs, l => l.Text.StartsWith("the stand-in phone's folder " + folder + " can't be made: ", StringComparison.Ordinal));
        Assert.Equal("a file, not a folder", File.ReadAllText(Path.Combine(root, folder)));
        if (folder == "cloud") Assert.Equal(false, NativeRegistry.Call("nimbra", "nimbra_queue_join", 1));
        // A logout has no last login to forget there, and is no refusal.
        NativeRegistry.Call(LoginSdkStandIn.Library, "logoutAdapter");
        Assert.DoesNotContain(rig.Logs, l => l.Text.Contains("can't keep last-login.json", StringComparison.Ordinal));
        Assert.Equal(0, blocked.Inbox.PollOnce());
        blocked.Device.Append("probe", new System.Collections.Generic.Dictionary<string, object?> { ["call"] = "probe" });
        Assert.Equal(folder == "outputs" ? 0 : 1, blocked.Device.ReadOutput("probe").Count);
    }

    // A read-only login folder refused the examples seeded into it, and the phone did not start, nor the game with
    // it. The phone starts without them, said once by name, as it does for a folder it can't make.
    [Fact]
    public void AReadOnlyLoginFolderIsSaidOnceAndThePhoneStartsWithoutItsExamples()
    {
        var root = Path.Combine(data, "readonly");
        using var disk = new SmallDisk(at: Path.Combine(root, "login"));
        disk.ReadOnly(true);
        try
        {
            using var started = PhoneStandIns.Install(new Device.DeviceFolder(root), pollMilliseconds: 10);
            Assert.Single(rig.Logs, l => l.Text.StartsWith("login stand-in: the login folder can't keep friends.json: the disk is read-only", StringComparison.Ordinal));
            Assert.Equal(0, started.Inbox.PollOnce());
        }
        finally
        {
            disk.ReadOnly(false);
        }
    }

    // With the cloud folder gone every join logged the platform's "Could not find a part of the path."; it answers
    // with nothing and says so once in the stand-in's words, until a queue file reads again.
    [Fact]
    public void AQueueJoinWithItsFolderMissingIsSaidOnce()
    {
        var folder = Path.Combine(phone.Device.Root, "cloud");
        var queue = File.ReadAllText(Path.Combine(folder, "queue.json"));
        Directory.Delete(folder, recursive: true);
        bool?[] Joins() => [(bool?)NativeRegistry.Call("nimbra", "nimbra_queue_join", 1), (bool?)NativeRegistry.Call("nimbra", "nimbra_queue_join", 1)];
        string[] Said() => rig.Logs.Where(l => l.Text.StartsWith("queue stand-in", StringComparison.Ordinal)).Select(l => l.Text).ToArray();

        Assert.Equal(new bool?[] { false, false }, Joins());
        Assert.Equal(new[] { "queue stand-in: the cloud folder is missing, so joining the queue is not answered" }, Said());

        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "queue.json"), queue);
        Assert.Equal(new bool?[] { true, true }, Joins());
        Directory.Delete(folder, recursive: true);
        Assert.Equal(new bool?[] { false, false }, Joins());
        Assert.Equal(2, Said().Length);
    }

    // A plain file where the device folder itself goes, or a folder where its profile goes, refused the first profile
    // and stopped the phone; a folder at the profile also failed every device query after. The phone starts on the
    // defaults, the refusal said once however often it is asked.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileWhereTheDeviceFolderGoesOrAFolderWhereItsProfileGoesLeavesThePhoneOnTheDefaults(bool rootIsFile)
    {
        var root = Path.Combine(data, "blocked");
        if (rootIsFile)
        {
            File.WriteAllText(root, "a file, not a folder");
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(root, "profile.json"));
        }
        var before = rig.Logs.Count;
        using var blocked = PhoneStandIns.Install(new Device.DeviceFolder(root), pollMilliseconds: 10);

        Assert.Equal("WIFI", blocked.Device.Get("networkType"));
        Assert.Equal("WIFI", blocked.Device.Get("networkType"));
        Assert.Equal(0, blocked.Inbox.PollOnce());
        var expected = rootIsFile ? "the stand-in phone's folder " + root + " can't be made: " : "the stand-in phone's profile.json can't be written: Is a directory";
        var said = Assert.Single(rig.Logs.Skip(before), l => l.Text.StartsWith("the stand-in phone's", StringComparison.Ordinal) || l.Text.StartsWith("device profile", StringComparison.Ordinal));
        Assert.StartsWith(expected, said.Text, StringComparison.Ordinal);
    }

    // On that blocked phone a setting the stand-ins keep (the push client's id at its start, a network switched to)
    // failed the game's own call with the disk's refusal. The call goes on, the setting not kept, said once.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASettingTheBlockedPhoneCanNotKeepLeavesTheCallThatMadeIt(bool rootIsFile)
    {
        var root = Path.Combine(data, "blocked");
        if (rootIsFile)
        {
            File.WriteAllText(root, "a file, not a folder");
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(root, "profile.json"));
        }
        using var blocked = PhoneStandIns.Install(new Device.DeviceFolder(root), pollMilliseconds: 10);
        var before = rig.Logs.Count;

        JavaClasses.CallStatic(Orvella.StandIns.Android.PushStandIn.ClientClass, "start", "PushTarget");
        JavaClasses.CallStatic(Orvella.StandIns.Android.PushStandIn.ClientClass, "start", "PushTarget");
        blocked.Device.Set("network", "none");

        Assert.Equal("wifi", blocked.Device.Get("network"));
        // The phone said at its start that it keeps nothing: each refused setting is not said again.
        Assert.DoesNotContain(rig.Logs.Skip(before), l => l.Text.Contains("profile", StringComparison.Ordinal) || l.Text.Contains("stand-in phone", StringComparison.Ordinal));
    }

    // A plain file where the cloud folder goes was said as a folder that is missing, sending the tester to make a
    // folder that can't be made there.
    [Fact]
    public void AQueueJoinWithAFileWhereItsFolderGoesSaysSo()
    {
        var folder = Path.Combine(phone.Device.Root, "cloud");
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "a file, not a folder");

        Assert.Equal(false, NativeRegistry.Call("nimbra", "nimbra_queue_join", 1));
        Assert.Equal(false, NativeRegistry.Call("nimbra", "nimbra_queue_join", 1));
        Assert.Equal(new[] { "queue stand-in: a file stands where the cloud folder goes, so joining the queue is not answered" },
            rig.Logs.Where(l => l.Text.StartsWith("queue stand-in", StringComparison.Ordinal)).Select(l => l.Text).ToArray());
    }

    // A pipe, socket or device a tester left in the inbox or where the profile stands was read as a file: the poll,
    // or the device query, waited for a writer that never came. The message goes said by name; the profile is kept
    // aside and the defaults take its place.
    [Fact]
    public void APipeInTheInboxOrWhereTheProfileStandsIsSaidAndGoes()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        phone.Inbox.Stop();
        var message = Pipes.Make(Path.Combine(phone.Device.Inbox, "pipe.json"));
        File.Delete(phone.Device.ProfilePath);
        var profile = Pipes.Make(phone.Device.ProfilePath);
        var taken = -1;
        string? network = "";
        var ended = false;
        Pipes.AssertEnds(() =>
        {
            taken = phone.Inbox.PollOnce();
            network = phone.Device.Get("networkType");
            Volatile.Write(ref ended, true);
        }, "a read waited on a pipe", () =>
        {
            while (!Volatile.Read(ref ended))
            {
                // The inbox removes what it read.
                foreach (var pipe in new[] { message, profile }.Where(File.Exists)) File.Open(pipe, FileMode.Open, FileAccess.ReadWrite).Dispose();
                Thread.Sleep(10);
            }
        });
        Assert.Equal(0, taken);
        Assert.False(File.Exists(message));
        Assert.Contains(rig.Logs, l => l.Text == "device inbox: pipe.json is a pipe, socket or device, not a message");
        Assert.Equal("WIFI", network);
        Assert.True(FileKinds.IsNoRegularFile(profile + ".damaged"));
        Assert.False(FileKinds.IsNoRegularFile(profile));
        Assert.Contains(rig.Logs, l => l.Text.StartsWith("device profile unreadable (it is a pipe, socket or device, not a file)", StringComparison.Ordinal));
    }

    // A pipe where a crash report's temporary goes was opened for the write: the SDK thread waited for a reader for
    // good, and no report or callback came after it.
    [Fact]
    public void APipeUnderACrashReportsTemporaryNameGoesAndTheReportIsWritten()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var crashes = Path.Combine(phone.Device.Root, "crashes");
        var now = DateTime.UtcNow;
        var pipes = Enumerable.Range(0, 10)
            .Select(s => Pipes.Make(Path.Combine(crashes, "crash-" + now.AddSeconds(s).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-0001.json.tmp")))
            .ToList();
        try
        {
            JavaClasses.CallStatic(Orvella.StandIns.Login.CrashAgentStandIn.AgentClass, "postException", 4, "Boiled", "the kettle", "Main.lua.1.", false);
            Assert.Contains("the kettle", File.ReadAllText(Assert.Single(Directory.GetFiles(crashes, "*.json"))), StringComparison.Ordinal);
        }
        finally
        {
            // A thread still waiting on a pipe is let go, so that the phone can stop.
            foreach (var pipe in pipes.Where(p => File.Exists(p) && FileKinds.IsNoRegularFile(p))) File.Open(pipe, FileMode.Open, FileAccess.ReadWrite).Dispose();
        }
    }

    // A line appended to a record where a pipe stands opened the pipe for the write, and the game's call waited for
    // a reader that never came. The line is lost as one the disk refused, said once.
    [Fact]
    public void APipeWhereARecordIsKeptTakesNoLineAndIsSaidOnce()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var record = Pipes.Make(phone.Device.OutputPath("notifications"));
        var line = new System.Collections.Generic.Dictionary<string, object?> { ["title"] = "a😀b" };
        // A stuck append is let go by a reader held open until it is done, so that its write does not break the pipe.
        FileStream? reader = null;
        try
        {
            Pipes.AssertEnds(() =>
            {
                phone.Device.Append("notifications", line);
                phone.Device.Append("notifications", line);
            }, "the append waited on the pipe", () => reader = new FileStream(record, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite));
        }
        finally
        {
            reader?.Dispose();
        }
        Assert.Single(rig.Logs, l => l.Text == "the stand-in phone's record notifications.jsonl can't keep what was asked of it: it is a pipe, socket or device, not a file");
        File.Delete(record);
        phone.Device.Append("notifications", line);
        Assert.Equal("a😀b", (string?)Assert.Single(phone.Device.ReadOutput("notifications"))["title"]);
    }

    // A pipe, socket or device where a record of what was asked of the phone is kept was read as the record, and
    // the reader waited for a writer that never came.
    [Fact]
    public void APipeWhereARecordIsKeptReadsAsNoRecordAndIsSaid()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var record = Pipes.Make(phone.Device.OutputPath("notifications"));
        System.Collections.Generic.IReadOnlyList<System.Text.Json.Nodes.JsonObject>? lines = null;
        Pipes.AssertEnds(() => lines = phone.Device.ReadOutput("notifications"), "the read waited on the pipe", () => File.WriteAllText(record, ""));
        Assert.Empty(lines!);
        Assert.Contains(rig.Logs, l => l.Text == "the stand-in phone's record notifications.jsonl is a pipe, socket or device, not a file; nothing is read from it");
    }

    // A pipe, socket or device among a camera's pictures was read as one: the camera's first frame waited for a
    // writer that never came. It is passed over by name, and the camera with no picture shows its test card.
    [Fact]
    public void APipeAmongACamerasPicturesIsPassedOverByName()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var picture = Pipes.Make(Path.Combine(phone.Device.Root, "cameras", "back", "a.png"));
        WebCams.Frame? frame = null;
        var ended = false;
        Pipes.AssertEnds(() =>
        {
            frame = WebCams.Frames!(Camera.DeviceCameraStandIn.Back, 0);
            Volatile.Write(ref ended, true);
        }, "the camera waited on a pipe", () =>
        {
            while (!Volatile.Read(ref ended))
            {
                File.Open(picture, FileMode.Open, FileAccess.ReadWrite).Dispose();
                Thread.Sleep(10);
            }
        });
        Assert.Equal(1600, frame?.Width);
        Assert.Contains(rig.Logs, l => l.Text == "camera back: a.png is a pipe, socket or device, not a picture");
    }

    // A link among a camera's pictures whose file is gone failed the camera's first frame with the runtime's refusal:
    // it is passed over by name as a pipe is, and the pictures that read are shown.
    [Fact]
    public void ALinkToNoPictureAmongACamerasPicturesIsPassedOverByName()
    {
        var folder = Path.Combine(phone.Device.Root, "cameras", "back");
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(Path.Combine(folder, "a😀b.png"), Path.Combine(folder, "gone.png"));
        var frame = WebCams.Frames!(Camera.DeviceCameraStandIn.Back, 0);
        Assert.Equal(1600, frame?.Width);
        Assert.Contains(rig.Logs, l => l.Text.StartsWith("camera back: a😀b.png can't be read: ", StringComparison.Ordinal));
    }

    // A message that can't go from a read-only inbox, a pipe or one that is no JSON, was said again at every poll,
    // a line each few milliseconds for as long as the phone ran: it is said once.
    [Fact]
    public void AMessageThatCannotGoFromAReadOnlyInboxIsSaidOnce()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var disk = new SmallDisk("1m");
        var device = new Orvella.StandIns.Device.DeviceFolder(disk.Path);
        Pipes.Make(Path.Combine(device.Inbox, "pipe.json"));
        File.WriteAllText(Path.Combine(device.Inbox, "torn.json"), "{\"kind\": ");
        File.SetLastWriteTimeUtc(Path.Combine(device.Inbox, "torn.json"), DateTime.UtcNow.AddMinutes(-1));
        disk.ReadOnly(true);
        try
        {
            for (var i = 0; i < 3; i++)
            {
                Assert.Empty(device.TakeInbox());
            }
        }
        finally
        {
            disk.ReadOnly(false);
        }

        Assert.Single(rig.Logs, l => l.Text == "device inbox: pipe.json is a pipe, socket or device, not a message");
        Assert.Single(rig.Logs, l => l.Text.StartsWith("device inbox: torn.json is ", StringComparison.Ordinal));
    }

    [Fact]
    public void AMessageCaughtHalfWrittenIsTakenOnceItIsWhole()
    {
        phone.Inbox.Stop();
        var path = Path.Combine(phone.Device.Inbox, "half.json");
        File.WriteAllText(path, "{\"kind\":\"tele");
        Assert.Equal(0, phone.Inbox.PollOnce());
        Assert.True(File.Exists(path));
        File.WriteAllText(path, "{\"kind\":\"teleport\"}");
        Assert.Equal(1, phone.Inbox.PollOnce());
        Assert.False(File.Exists(path));
    }
}
