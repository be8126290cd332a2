using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Rendering;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Camera;

/// <summary>
/// The phone's two cameras: a back and a front source that play the image files of "cameras/back" and
/// "cameras/front" under the device folder in name order, looping; a source without files shows a test
/// card of its own. The camera permission is asked once and the answer kept in the profile.
/// </summary>
public static class DeviceCameraStandIn
{
    public const string Back = "Back Camera";
    public const string Front = "Front Camera";
    public const string PermissionKey = "permission.camera";

    public static void Install(DeviceFolder device)
    {
        var cache = new ConcurrentDictionary<string, WebCams.Frame[]>(StringComparer.Ordinal);
        WebCams.Devices = () => new[] { new WebCamDevice(Back, false), new WebCamDevice(Front, true) };
        WebCams.Frames = (name, index) =>
        {
            var frames = cache.GetOrAdd(name, n => Load(device, n == Front ? "front" : "back", n == Front));
            return frames.Length == 0 ? null : frames[(int)(Math.Abs(index) % frames.Length)];
        };
        Permissions.Check = mode => mode != UserAuthorization.WebCam || device.Get(PermissionKey) == "granted";
        Permissions.Request = mode =>
        {
            // The tester's answer ("permission.camera.answer") stands for the user's; by default the user agrees.
            if (mode == UserAuthorization.WebCam && device.Get(PermissionKey) is null)
            {
                device.Set(PermissionKey, device.Get(PermissionKey + ".answer") == "denied" ? "denied" : "granted");
            }
            return static () => true;
        };
    }

    private static WebCams.Frame[] Load(DeviceFolder device, string folder, bool front)
    {
        var dir = Path.Combine(device.Root, "cameras", folder);
        var list = new List<WebCams.Frame>();
        if (Directory.Exists(dir))
        {
            var files = Directory.GetFiles(dir);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
            {
                // Read as a picture, a pipe, socket or device waited for a writer, and the camera's first frame with it.
                if (FileKinds.IsNoRegularFile(f))
                {
                    Log.Warning("camera " + folder + ": " + Path.GetFileName(f) + " is a pipe, socket or device, not a picture");
                    continue;
                }
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(f);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A link to a file since gone, say: the camera shows the pictures that read.
                    Log.Warning("camera " + folder + ": " + Path.GetFileName(f) + " can't be read: " + DiskErrors.Reason(e));
                    continue;
                }
                if (ImageCodec.Decode(bytes) is { } img) list.Add(new WebCams.Frame(img.Width, img.Height, img.Pixels, front ? 270 : 90));
            }
        }
        if (list.Count == 0) list.Add(TestCard(front));
        return list.ToArray();
    }

    // A 1600 × 1200 card: colour bars over a gradient, warm for the back camera and cool for the front.
    private static WebCams.Frame TestCard(bool front)
    {
        const int w = 1600, h = 1200;
        var px = new Color32[w * h];
        var bars = new[]
        {
            new Color32(235, 235, 235, 255), new Color32(235, 220, 60, 255), new Color32(60, 210, 220, 255), new Color32(70, 200, 80, 255),
            new Color32(200, 70, 190, 255), new Color32(210, 60, 60, 255), new Color32(60, 70, 200, 255),
        };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Color32 c;
                if (y > h / 3)
                {
                    c = bars[x * bars.Length / w];
                }
                else
                {
                    byte g = (byte)(x * 255 / w);
                    c = front ? new Color32((byte)(g / 3), (byte)(g / 2), g, 255) : new Color32(g, (byte)(g * 2 / 3), (byte)(g / 3), 255);
                }
                px[y * w + x] = c;
            }
        }
        return new WebCams.Frame(w, h, px, front ? 270 : 90);
    }
}
