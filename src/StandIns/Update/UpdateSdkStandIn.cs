using System;
using System.IO;
using Engine;
using Orvella.StandIns.Android;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Update;

/// <summary>
/// The publisher's update library and its Java helper. The version manager updates from the stand-in update server,
/// the data manager reads zip archives and the on-demand plug-in takes files out of a served one; the Java helper knows the installed package's paths, and its installer logs the request and refuses, as a
/// desktop has no packages to install.
/// </summary>
public static class UpdateSdkStandIn
{
    public const string JavaHelper = "com.quillon.nimbra.marlo.WendroMobile";

    public static void Install(DeviceFolder device)
    {
        VersionManagerStandIn.Install(device);
        DataManagerStandIn.Install();
        GossamStandIn.Install();
        Type[] activity = [typeof(JavaObject)];
        var app = Path.Combine(device.Root, "app");
        JavaClasses.Define(JavaHelper)
            .Static("GetApkAbsPath", activity, _ => Path.Combine(app, "base.apk"))
            .Static("GetObbAbsPath", activity, _ => Path.Combine(app, "obb"))
            .Static("getVersionCode", activity, _ => device.Get("versionCode") ?? "1")
            .Static("getBundleId", activity, _ => device.Get("bundleId") ?? "com.orvella.sample")
            .Static("installAPK", [typeof(string), typeof(JavaObject)], a =>
            {
                Log.Info("update SDK stand-in: asked to install " + a[0] + "; there is no package installer here");
                return 1;
            });
    }
}
