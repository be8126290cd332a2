using System;
using Orvella.StandIns.Android;
using Orvella.StandIns.Camera;
using Orvella.StandIns.Cloud;
using Orvella.StandIns.Device;
using Orvella.StandIns.Login;

namespace Orvella.StandIns;

/// <summary>
/// Puts the phone's stand-ins behind the engine's native and Java registries for one run. What none of them
/// provides stays missing and fails as not supported.
/// </summary>
public sealed class PhoneStandIns : IDisposable
{
    private PhoneStandIns(DeviceFolder device, DeviceInbox inbox, CloudSdkStandIn cloud, LoginSdkStandIn login, NotificationStandIn notifications)
    {
        Notifications = notifications;
        Device = device;
        Inbox = inbox;
        Cloud = cloud;
        Login = login;
    }

    public DeviceFolder Device { get; }

    public DeviceInbox Inbox { get; }

    public CloudSdkStandIn Cloud { get; }

    public LoginSdkStandIn Login { get; }

    public NotificationStandIn Notifications { get; }

    /// <summary>Installs every stand-in over the device folder (by default "device" under the persistent data path).</summary>
    public static PhoneStandIns Install(DeviceFolder? device = null, int pollMilliseconds = 50)
    {
        device ??= DeviceFolder.ForCurrentRun();
        var inbox = new DeviceInbox(device, pollMilliseconds);
        AndroidHelperStandIn.Install(device);
        AlbumStandIn.Install(device);
        DeviceCameraStandIn.Install(device);
        Update.UpdateSdkStandIn.Install(device);
        var cloud = CloudSdkStandIn.Install(device, inbox);
        var login = LoginSdkStandIn.Install(device, inbox);
        CrashAgentStandIn.Install(device, inbox, login);
        var notifications = NotificationStandIn.Install(device);
        PushStandIn.Install(device, inbox);
        PermissionStandIn.Install(device);
        Telemetry.TelemetryStandIn.Install(device);
        return new PhoneStandIns(device, inbox, cloud, login, notifications);
    }

    public void Dispose()
    {
        Inbox.Dispose();
        Notifications.Dispose();
    }
}
