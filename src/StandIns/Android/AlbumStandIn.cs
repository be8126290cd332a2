using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Android;

/// <summary>
/// External storage and the photo album: the storage is a folder under the device folder, and announcing a
/// photo appends it to the album index ("album" output), where a tester sees what the album would show.
/// </summary>
public static class AlbumStandIn
{
    public const string EnvironmentClass = "android.os.Environment";
    public const string FileClass = "java.io.File";
    public const string SaverClass = "com.example.saveimagelibrary.SaveImageActivity";

    public const string StorageFolder = "sdcard";

    public static string StorageRoot(DeviceFolder device) => Path.Combine(device.Root, StorageFolder);

    public static void Install(DeviceFolder device)
    {
        var file = JavaClasses.Define(FileClass)
            .Constructor(new[] { typeof(string) }, args => args[0])
            .Method("getPath", Type.EmptyTypes, (self, _) => self.State as string);
        // A storage folder that can't be made (a file stands there) is said once and answered as none.
        JavaClasses.Define(EnvironmentClass).Static("getExternalStorageDirectory", Type.EmptyTypes, _ =>
            device.MakeFolder(StorageFolder) ? file.New(StorageRoot(device)) : null);
        JavaClasses.Define(SaverClass)
            .Constructor(Type.EmptyTypes, _ => null)
            .Method("scanFile", new[] { typeof(string) }, (_, args) =>
            {
                var path = (string)args[0]!;
                device.Append("album", new Dictionary<string, object?> { ["path"] = path, ["exists"] = File.Exists(path) });
                return null;
            });
    }
}
