using System.Collections.Generic;
using System.Globalization;
using Engine;

/// <summary>A sample start-up of the crash agent on its own; nothing in the game creates it.</summary>
public sealed class VexelInit : SceneBehaviour
{
    public const string VexelAppID = "YOUR APP ID GOES HERE";

    private void OnEnable()
    {
        VexelAgent.ConfigDebugMode(false);
        VexelAgent.ConfigDefault(null, null, null, 0);
        VexelAgent.ConfigAutoReportLogLevel(VexelAgent.LogSeverity.LogError);
        VexelAgent.ConfigAutoQuitApplication(false);
        VexelAgent.InitWithAppId(VexelAppID);
        VexelAgent.EnableExceptionHandler();
        VexelAgent.SetLogCallbackExtrasHandler(ExtraData);
        EngineObject.Destroy(this);
    }

    private static Dictionary<string, string> ExtraData()
    {
        Log.Info("extra handler");
        var data = new Dictionary<string, string>
        {
            ["ScreenSolution"] = string.Format(CultureInfo.InvariantCulture, "{0}x{1}", Engine.Rendering.Screen.Width, Engine.Rendering.Screen.Height),
            ["deviceModel"] = DeviceProfile.DeviceModel,
            ["deviceName"] = DeviceProfile.DeviceName,
            ["deviceType"] = DeviceProfile.IsMobilePlatform ? "Handheld" : "Desktop",
            ["deviceUId"] = DeviceProfile.DeviceUniqueIdentifier,
            ["gDId"] = "0",
            ["gDName"] = DeviceProfile.GraphicsDeviceName,
            ["gDVdr"] = DeviceProfile.GraphicsDeviceType,
            ["gDVer"] = DeviceProfile.GraphicsDeviceVersion,
            ["gDVdrID"] = "0",
            ["graphicsMemorySize"] = DeviceProfile.GraphicsMemorySize.ToString(CultureInfo.InvariantCulture),
            ["systemMemorySize"] = DeviceProfile.SystemMemorySize.ToString(CultureInfo.InvariantCulture),
            ["EngineVersion"] = "Orvella " + (typeof(Log).Assembly.GetName().Version?.ToString() ?? "0"),
        };
        Log.Info("Package extra data");
        return data;
    }
}
