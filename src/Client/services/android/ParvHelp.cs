using System;
using System.Linq;
using System.Net;
using System.Text;
using Engine;
using Orvella.Client.Services;

namespace SDK;

/// <summary>The device questions behind the operations-log fields.</summary>
public interface IParv
{
    string? GetDevType();

    string? GetOperator();

    string? GetNetWorkType();

    int GetSignalLevel();

    string? GetCurrentNetworkType();

    void UpdatePhoto(string? path);

    string? GetIMEI();

    string? GetKernalInfo();

    string? GetEmulator();
}

/// <summary>
/// Device fields for the operations log the scripts send: model, operator, network, signal, kernel, emulator,
/// client version, local address. The Android provider is used on every platform.
/// </summary>
[Orvella.Lua.LuaPublished]
public class ParvHelp
{
    private static ParvHelp? instance;
    private IParv? provider;

    static ParvHelp() => EngineStatics.Register(() => instance = null);

    public static ParvHelp Instance => instance ??= new ParvHelp();

    private IParv Provider
    {
        get
        {
            if (provider is null) InitParv();
            return provider!;
        }
    }

    public void InitParv() => provider = new AndroidParv();

    public string? GetEmulator() => Provider.GetEmulator();

    public string? GetIMEI() => Provider.GetIMEI();

    public string? GetKernalInfo() => Provider.GetKernalInfo();

    public string GetNetWorkType() => Or(Provider.GetNetWorkType(), "no network");

    public string GetOperator() => Or(Provider.GetOperator(), "no op");

    public int GetSignalLevel() => Provider.GetSignalLevel();

    public string? GetCurrentNetworkType() => Provider.GetCurrentNetworkType();

    public void UpdatePhoto(string? path) => Provider.UpdatePhoto(path);

    public string GetDevType() => Or(Provider.GetDevType(), "no dev");

    public string GetDevPlatform() => "android";

    public string GetClientVersion() => AppVersion.GetAppVersion();

    public string GetLocalIp()
    {
        TDebug.logDebug("GetLocalIp");
        var ip = DeviceProfile.LocalIpAddress;
        if (string.IsNullOrEmpty(ip) || ip == "0.0.0.0")
        {
            var addresses = Dns.GetHostAddresses(Dns.GetHostName());
            if (addresses.Length == 0) throw new InvalidOperationException("the host name resolves to no address");
            ip = addresses.Last().ToString();
        }
        TDebug.logInfo("Local Ip = {0}", ip);
        return ip;
    }

    public byte[]? StringChangeToBytes(string? str)
    {
        if (str is null)
        {
            TDebug.logDebug("转换数据的字符串为空");
            return null;
        }
        TDebug.logInfo("转换数据 str = {0}", str);
        return Encoding.UTF8.GetBytes(str);
    }

    public byte[] NumberChangeToInt(int value) => BitConverter.IsLittleEndian ? BitConverter.GetBytes(value) : BitConverter.GetBytes(value).Reverse().ToArray();

    private static string Or(string? answer, string fallback) => string.IsNullOrEmpty(answer) ? fallback : answer;
}

/// <summary>The device questions answered by the app's own Android activity class.</summary>
public sealed class AndroidParv : IParv
{
    public const string ActivityClass = "com.quillon.Cinder.ServerActivity";
    public const string VexelAgentClass = "com.quillon.vexel.agent.GameAgent";

    private JavaClass? m_JavaObj;
    private object? m_CurActivity;

    public string? GetDevType() => Logged("Device = {0}", Text("GetLocalDevice", false));

    public string? GetOperator() => Logged("op = {0}", Text("GetOperator", true));

    public string? GetNetWorkType() => Logged("wifi = {0}", Text("GetNetWorkType", true));

    public int GetSignalLevel() => PlatformAnswer.Int(Ask("getSignalLevel", true), ActivityClass + ".getSignalLevel");

    public string? GetCurrentNetworkType() => Logged("networkType = {0}", Text("getCurrentNetworkType", true));

    public void UpdatePhoto(string? path)
    {
        TDebug.logDebug("-----------------------SaveLocalIcon Path = {0}", path);
        Ask("UpdatePhoto", true, path);
    }

    public string? GetIMEI() => Text("GetIMEI", true);

    public string? GetKernalInfo() => Text("GetKernalInfo", true);

    public string? GetEmulator() => Text("GetEmulator", true);

    public void SetVexelVersion(string? version)
    {
        if (string.IsNullOrEmpty(version)) return;
        TDebug.logDebug("SetVexelVersion version = {0}", version);
        TDebug.logDebug("SetVexelVersion version2 = {0}", version);
        JavaClasses.CallStatic(VexelAgentClass, "setGameType", 2);
        JavaClasses.CallStatic(VexelAgentClass, "setAppVersion", version);
    }

    public string? GetVexelVersion()
    {
        var version = PlatformAnswer.Text(JavaClasses.CallStatic(VexelAgentClass, "getVersion"), VexelAgentClass + ".getVersion");
        TDebug.logDebug("---------------------GetVexelVersion = {0}", version);
        return version;
    }

    private void Init()
    {
        m_CurActivity = JavaClasses.GetStatic(Common.MobileNative.DeviceUtils.CLASS_PLAYER, "currentActivity");
        m_JavaObj = JavaClasses.Get(ActivityClass);
    }

    // The activity, when the method takes it, goes first.
    private object? Ask(string method, bool withActivity, params object?[] args)
    {
        if (m_JavaObj is null || m_CurActivity is null) Init();
        return m_JavaObj!.CallStatic(method, withActivity ? [m_CurActivity, .. args] : args);
    }

    private string? Text(string method, bool withActivity) => PlatformAnswer.Text(Ask(method, withActivity), ActivityClass + "." + method);

    private static string? Logged(string format, string? answer)
    {
        TDebug.logDebug(format, answer);
        return answer;
    }
}

/// <summary>The iOS provider: fixed empty answers. Nothing creates it.</summary>
public sealed class IOSParv : IParv
{
    public string GetDevType() => Logged("Device = {0}");

    public string GetOperator() => Logged("op = {0}");

    public string GetNetWorkType() => Logged("wifi = {0}");

    public int GetSignalLevel() => -1;

    public string GetCurrentNetworkType() => "";

    public void UpdatePhoto(string? path)
    {
    }

    public string GetIMEI() => "";

    public string GetKernalInfo() => "";

    public string GetEmulator() => "";

    private static string Logged(string format)
    {
        TDebug.logDebug(format, "");
        return "";
    }
}

public sealed class ParvForiOS
{
}
