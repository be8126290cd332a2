using System;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Saves photos: encodes a texture, writes it to the album folder or the private data folder and announces it
/// to the album; also loads pictures back from files.
/// </summary>
[Orvella.Lua.LuaPublished]
public static class NativeHelper
{
    public const string EnvironmentClass = "android.os.Environment";
    public const string AlbumSaverClass = "com.example.saveimagelibrary.SaveImageActivity";

    public static void SaveTexture(Texture2D texture, string name, int textureFormat = 0, int quality = 100, int saveFolderType = 2)
    {
        var bytes = TextureHelper.TextureToBytes(texture, textureFormat, quality);
        string? path;
        if (saveFolderType == 0)
        {
            // A full path chosen by the caller, as the scripts have always passed it.
            path = name;
            // Refused to the caller, not only logged: a script that goes on as though the photo were saved has lost it.
            if (path is null)
            {
                throw new ArgumentNullException(nameof(name));
            }

            if (path.Length == 0)
            {
                throw new ArgumentException("the full path to save the photo to is empty", nameof(name));
            }

            // A relative one was written wherever the game happened to run, and the album told of a path it can't find.
            if (!System.IO.Path.IsPathFullyQualified(path))
            {
                throw new ArgumentException(NoFullPath(path, "to save the photo to"), nameof(name));
            }
        }
        else
        {
            ArgumentNullException.ThrowIfNull(name);
            // Said as such: an empty name is no file at all, not one that leaves the folder.
            if (name.Length == 0)
            {
                throw new ArgumentException("the photo's name is empty", nameof(name));
            }

            var folder = GetTextureSavePath(saveFolderType, "NativeHelper.SaveTexture");
            path = PathConfinement.Confine(folder, name);
            if (path is null)
            {
                throw new ArgumentException("the name \"" + name + "\" is no file name inside the photo folder: it is rooted, climbs out or holds ':'", nameof(name));
            }
        }
        // An encoder that gave nothing must not empty a photo already saved under that name.
        if (bytes is null || bytes.Length == 0)
        {
            TDebug.logError("SaveTexture: nothing was encoded for {0}", path);
            return;
        }
        Common.Utils.FileIOHelper.WriteBytesToFile(path, bytes);
        savePngAndUpdate(path);
    }

    public static string GetTextureSavePath(int type) => GetTextureSavePath(type, "NativeHelper.GetTextureSavePath");

    // The member a script called names the refusal: the message that starts with it reaches the script as the
    // member's own account, with no exception's name in front.
    internal static string GetTextureSavePath(int type, string member)
    {
        if (type != 2) return AppPaths.PersistentDataPath + "/";
        return AlbumFolder(member) ?? throw new InvalidOperationException(member + ": the device gives no storage path for the album");
    }

    /// <summary>The album folder, or null when the device has no storage: the album would then be a folder at the root of the file system.</summary>
    internal static string? AlbumFolder(string member)
    {
        try
        {
            return AlbumFolder();
        }
        catch (PlatformNotSupportedCallException e)
        {
            // A platform without the phone's storage calls (the desktop without its stand-ins) is no fault of the
            // script's: it is told which entry is missing.
            throw new InvalidOperationException(member + ": this platform gives no album folder: it has no " + e.What, e);
        }
    }

    /// <summary>The album folder, or null without storage; a platform without the phone's storage calls raises.</summary>
    internal static string? AlbumFolder()
    {
        var dir = JavaClasses.CallStatic(EnvironmentClass, "getExternalStorageDirectory") as JavaObject;
        return dir?.Call("getPath") is string root && System.IO.Path.IsPathFullyQualified(root) ? root.TrimEnd('/') + "/DCIM/Orvella/" : null;
    }

    public static void savePngAndUpdate(string fileName)
    {
        // The album would be told of a photo with no path at all: the scan finds nothing and says nothing.
        if (string.IsNullOrEmpty(fileName))
        {
            throw new ArgumentException("the full path of the saved photo is " + (fileName is null ? "nil" : "empty"), nameof(fileName));
        }

        // The album's scan resolves no relative path: the photo would be announced and never shown.
        if (!System.IO.Path.IsPathFullyQualified(fileName))
        {
            throw new ArgumentException(NoFullPath(fileName, "of the saved photo"), nameof(fileName));
        }

        JavaObject saver;
        try
        {
            saver = GetAndroidJavaObject();
        }
        catch (Exception)
        {
            TDebug.logError("无法获取Android原生保存到相册的方法");
            return;
        }
        saver.Call("scanFile", fileName);
    }

    private static string NoFullPath(string path, string what) => "the path \"" + path + "\" " + what + " is no full path from the root";

    internal static JavaObject GetAndroidJavaObject() => JavaClasses.New(AlbumSaverClass);

    public static Texture2D LoadTexture2DByIO(string url)
    {
        var bytes = Common.Utils.FileIOHelper.ReadFile(url) ?? Array.Empty<byte>();
        var tex = new Texture2D(1, 1);
        tex.LoadImage(bytes);
        return tex;
    }

    public static Sprite LoadSpriteByIO(string _url)
    {
        var tex = LoadTexture2DByIO(_url);
        return new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height)) { Pivot = new Vector2(0.5f, 0.5f) };
    }

    public static int getMemorySize() => DeviceProfile.SystemMemorySize;

    public static string getDeviceUid() => DeviceProfile.DeviceUniqueIdentifier;
}
