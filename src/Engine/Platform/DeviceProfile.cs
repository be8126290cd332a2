using System;

namespace Engine;

/// <summary>
/// What the app reports about the device: the platform (setting "platform") and a phone's profile, each value
/// overridable by a "device.*" setting. The defaults pass the game's quality minimums.
/// </summary>
public static class DeviceProfile
{
    public static RuntimePlatform Platform => AppSettings.GetEnum("platform", RuntimePlatform.Android);

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static string DeviceModel => AppSettings.GetString("device.model", "Orvella Phone X1");

    public static string DeviceName => AppSettings.GetString("device.name", "orvella-phone");

    public static string OperatingSystem => AppSettings.GetString("device.os", "Android OS 13 / API-33");

    /// <summary>A stable id for this install, kept under the persistent data path unless a setting gives one.</summary>
    // It keys the telemetry record and the phone's profile: an empty one would give every such install one record.
    public static string DeviceUniqueIdentifier => AppSettings.GetName("device.id", "this install's own id") ?? InstallId.Get();

    /// <summary>The address the local network player reports; the desktop plays on the loopback.</summary>
    public static string LocalIpAddress => AppSettings.GetString("device.localIp", "127.0.0.1");

    public static int SystemMemorySize => AppSettings.GetInt("device.memoryMb", 6144, 1, int.MaxValue);

    public static int GraphicsMemorySize => AppSettings.GetInt("device.graphicsMemoryMb", 2048, 1, int.MaxValue);

    public static int ProcessorFrequency => AppSettings.GetInt("device.processorMhz", 2400, 1, int.MaxValue);

    public static string ProcessorType => AppSettings.GetString("device.processorType", "ARMv7 VFPv3 NEON");

    public static string GraphicsDeviceName => AppSettings.GetString("device.gpu", "Orvella GPU");

    /// <summary>The graphics API as the phone names it; code checks for "OpenGL ES 3".</summary>
    public static string GraphicsDeviceVersion => AppSettings.GetString("device.graphicsVersion", "OpenGL ES 3.2");

    public static string GraphicsDeviceType => AppSettings.GetString("device.graphicsType", "OpenGLES3");

    // A density of 0 or below is a typo: gestures would stop scaling by it without a word. The bounds are those of
    // a screen, so that the line refusing one says something to whoever wrote it.
    public static float Dpi => AppSettings.GetFloat("device.dpi", 420f, 1f, 10000f);
}
