using System;
using System.Collections.Generic;
using Common.MobileNative;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Services;

public class DeviceUtilsTests : RigTest
{
    /// <summary>
    /// Requests per Java method name. A request that ends in an exception counts too, and a method
    /// not yet asked has no entry.
    /// </summary>
    private readonly Dictionary<string, int> asked = new();
    /// <summary>
    /// What each Java method answers, by name. A stored exception is thrown, and a name without an
    /// entry answers null.
    /// </summary>
    private readonly Dictionary<string, object?> answers = new();
    /// <summary>
    /// The activity last handed to a helper method. It stays null as long as only methods without
    /// parameters are called.
    /// </summary>
    private JavaObject? seenActivity;

    public DeviceUtilsTests()
    {
        // Created once and captured, so each read of currentActivity gives the same object.
        var activity = JavaClasses.Define("Activity").Constructor(Type.EmptyTypes, _ => null).New();
        JavaClasses.Define(DeviceUtils.CLASS_PLAYER).StaticField("currentActivity", () => activity);
        var helper = JavaClasses.Define(DeviceUtils.CLASS_DEVICES_UTILS);
        helper.Static("GetFreeDiskSpace", Type.EmptyTypes, _ => Answer("GetFreeDiskSpace"));
        foreach (var m in new[] { "GetDeviceName", "GetSDKName", "GetAPIVersion", "GetExternalStorageDirectory" })
        {
            // Each pass of a foreach has its own m, so each lambda keeps the name it was
            // registered under.
            helper.Static(m, Type.EmptyTypes, _ => Answer(m));
        }
        foreach (var m in new[] { "GetMac", "GetAndroidID", "GetNetworkType", "GetResolution", "GetIMEI", "GetIMSI", "GetNetworkOperator", "GetSimSerialNumber" })
        {
            // These are registered with one JavaObject parameter, the activity, and note it before
            // answering. The ones above take no arguments and leave seenActivity alone.
            helper.Static(m, new[] { typeof(JavaObject) }, a =>
            {
                seenActivity = (JavaObject)a[0]!;
                return Answer(m);
            });
        }
        Assert.NotNull(activity);
    }

    /// <summary>
    /// Each row holds the Java method's name, the C# query that calls it, and whether the activity
    /// is passed along. The names do not always match: GetAndroidID serves GetDeviceID, GetSDKName
    /// serves GetOSName and GetAPIVersion serves GetOSVersion. Free disk space has no row because
    /// its answer is not kept.
    /// </summary>
    public static IEnumerable<object[]> Queries() => new[]
    {
        new object[] { "GetDeviceName", (Func<string?>)DeviceUtils.GetDeviceName, false },
        new object[] { "GetMac", (Func<string?>)DeviceUtils.GetMac, true },
        new object[] { "GetAndroidID", (Func<string?>)DeviceUtils.GetDeviceID, true },
        new object[] { "GetNetworkType", (Func<string?>)DeviceUtils.GetNetworkType, true },
        new object[] { "GetSDKName", (Func<string?>)DeviceUtils.GetOSName, false },
        new object[] { "GetAPIVersion", (Func<string?>)DeviceUtils.GetOSVersion, false },
        new object[] { "GetResolution", (Func<string?>)DeviceUtils.GetResolution, true },
        new object[] { "GetIMEI", (Func<string?>)DeviceUtils.GetIMEI, true },
        new object[] { "GetIMSI", (Func<string?>)DeviceUtils.GetIMSI, true },
        new object[] { "GetNetworkOperator", (Func<string?>)DeviceUtils.GetNetworkOperator, true },
        new object[] { "GetExternalStorageDirectory", (Func<string?>)DeviceUtils.GetExternalStorageDirectory, false },
        new object[] { "GetSimSerialNumber", (Func<string?>)DeviceUtils.GetSimSerialNumber, true },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void EachQueryAsksOnceAndKeepsItsFirstAnswer(string method, Func<string?> query, bool withActivity)
    {
        answers[method] = "first";
        Assert.Equal("first", query());
        answers[method] = "changed";
        Assert.Equal("first", query());
        Assert.Equal(1, asked[method]);
        // Holds in both directions: a query marked false must not have passed an activity to the
        // helper.
        Assert.Equal(withActivity, seenActivity is not null);
    }

    [Fact]
    public void FreeDiskSpaceIsAskedEveryTime()
    {
        answers["GetFreeDiskSpace"] = 512L;
        Assert.Equal(512L, DeviceUtils.GetRemainDiskSize());
        // Free space changes while the game runs, so the new 100 must come through, and two calls
        // make two requests.
        answers["GetFreeDiskSpace"] = 100L;
        Assert.Equal(100L, DeviceUtils.GetRemainDiskSize());
        Assert.Equal(2, asked["GetFreeDiskSpace"]);
    }

    [Fact]
    public void AFailedQueryIsAskedAgainAndANullAnswerIsKept()
    {
        // The exception comes out of the query unchanged and nothing is kept, so the next call
        // asks again. The count of 2 is the refused request and the successful one.
        answers["GetIMEI"] = new InvalidOperationException("permission refused");
        Assert.Throws<InvalidOperationException>(() => DeviceUtils.GetIMEI());
        answers["GetIMEI"] = "35-000000-000000-0";
        Assert.Equal("35-000000-000000-0", DeviceUtils.GetIMEI());
        Assert.Equal(2, asked["GetIMEI"]);

        // Null counts as an answer. The later value is not fetched, so DeviceUtils must remember
        // that it asked and cannot take null to mean "not asked yet".
        answers["GetIMSI"] = null;
        Assert.Null(DeviceUtils.GetIMSI());
        answers["GetIMSI"] = "later";
        Assert.Null(DeviceUtils.GetIMSI());

        // GetMac has not been asked in this test, so it has no kept answer and must go to the
        // class that is now gone.
        JavaClasses.Remove(DeviceUtils.CLASS_DEVICES_UTILS);
        var e = Assert.Throws<PlatformNotSupportedCallException>(() => DeviceUtils.GetMac());
        Assert.Contains("AndroidHelper", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ScriptsReachTheQueries()
    {
        answers["GetDeviceName"] = "Scripted Phone";
        answers["GetFreeDiskSpace"] = 2048L;
        var lua = LuaScripting.CreateState(null);
        try
        {
            lua.DoString("""
                local d = Common.MobileNative.DeviceUtils
                name = d.GetDeviceName()
                mb = d.GetRemainDiskSize()
                """);
            Assert.Equal("Scripted Phone", lua.GetGlobal("name"));
            // The number crosses into Lua and back, so it is compared as a double whatever numeric
            // type it returns in.
            Assert.Equal(2048.0, System.Convert.ToDouble(lua.GetGlobal("mb"), System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            lua.Close();
        }
    }

    // Without the phone, a script's call reached it with C#'s exception name before the line saying what is missing.
    [Fact]
    public void A_script_hears_what_is_missing_without_the_phone_in_plain_words()
    {
        // Undoes the constructor's definition, so the call fails at the class lookup before any
        // method is reached.
        JavaClasses.Remove(DeviceUtils.CLASS_DEVICES_UTILS);
        NativeRegistry.Remove(Quintal.Quintalcore.LibName, "quintal_get_uid");
        var lua = LuaScripting.CreateState(null);
        try
        {
            // GetMac is static and can be handed to pcall as it is. GetQuintalUID is called on an
            // instance with a colon, so it needs a function around it.
            var said = lua.DoString("""
                local _, java = pcall(Common.MobileNative.DeviceUtils.GetMac)
                local _, native = pcall(function() return Quintal.IQuintalcore.Instance:GetQuintalUID() end)
                return tostring(java), tostring(native)
                """);
            // The wording is fixed from the method's name to the end, so no exception type can
            // stand between the name and the reason.
            Assert.EndsWith("DeviceUtils.GetMac: Java class " + DeviceUtils.CLASS_DEVICES_UTILS + " is not supported on this platform", (string)said[0]!, StringComparison.Ordinal);
            Assert.EndsWith("GetQuintalUID: native entry Quintalcore.quintal_get_uid is not supported on this platform", (string)said[1]!, StringComparison.Ordinal);
        }
        finally
        {
            lua.Close();
        }
    }

    // The helper and the activity class answer as Java would; a stand-in may answer anything. What their methods
    // cannot answer is said by the call, never read as a value: a missing signal level used to come back as 0.
    [Theory]
    [InlineData("return Common.MobileNative.DeviceUtils.GetRemainDiskSize()", "GetFreeDiskSpace", null, "AndroidHelper.GetFreeDiskSpace answered nothing where a whole number is needed")]
    [InlineData("return Common.MobileNative.DeviceUtils.GetRemainDiskSize()", "GetFreeDiskSpace", "12", "GetFreeDiskSpace answered the text '12' where")]
    [InlineData("return Common.MobileNative.DeviceUtils.GetRemainDiskSize()", "GetFreeDiskSpace", 3.5, "GetFreeDiskSpace answered the number 3.5 where")]
    [InlineData("return Common.MobileNative.DeviceUtils.GetRemainDiskSize()", "GetFreeDiskSpace", 640, null)]
    [InlineData("return SDK.ParvHelp.Instance:GetSignalLevel()", "getSignalLevel", null, "ServerActivity.getSignalLevel answered nothing where a 32-bit whole number is needed")]
    [InlineData("return SDK.ParvHelp.Instance:GetSignalLevel()", "getSignalLevel", 3.7, "getSignalLevel answered the number 3.7 where")]
    [InlineData("return SDK.ParvHelp.Instance:GetSignalLevel()", "getSignalLevel", 9_000_000_000L, "getSignalLevel answered the number 9000000000 where")]
    [InlineData("return SDK.ParvHelp.Instance:GetOperator()", "GetOperator", 5, "ServerActivity.GetOperator answered the number 5 where a text is needed")]
    public void An_answer_a_Java_method_cannot_give_is_named_by_the_call(string script, string method, object? answer, string? error)
    {
        // Must be set before the script runs. The int 640 is accepted where a long is returned,
        // whereas "12" is not parsed and 3.5 is not rounded. 9,000,000,000 is whole but above
        // 2,147,483,647, the largest 32-bit value.
        answers[method] = answer;
        var activityClass = JavaClasses.Define(SDK.AndroidParv.ActivityClass);
        activityClass.Static("getSignalLevel", new[] { typeof(JavaObject) }, _ => Answer("getSignalLevel"));
        activityClass.Static("GetOperator", new[] { typeof(JavaObject) }, _ => Answer("GetOperator"));
        var lua = LuaScripting.CreateState(null);
        try
        {
            // ok and got are deliberately not local: as globals they can be read back from C#
            // after the chunk ends.
            lua.DoString("ok, got = pcall(function() " + script + " end)");
            // A row without an error text is the one that succeeds, and its answer is the 640
            // compared below.
            if (error is null)
            {
                Assert.Equal(true, lua.GetGlobal("ok"));
                Assert.Equal(640.0, System.Convert.ToDouble(lua.GetGlobal("got"), System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            Assert.Equal(false, lua.GetGlobal("ok"));
            Assert.Contains(error, (string)lua.GetGlobal("got")!, StringComparison.Ordinal);
        }
        finally
        {
            lua.Close();
        }
    }

    private object? Answer(string method)
    {
        // Counted before the answer is looked at, so a request that throws is still recorded.
        asked[method] = asked.GetValueOrDefault(method) + 1;
        var a = answers.GetValueOrDefault(method);
        return a is Exception e ? throw e : a;
    }
}
