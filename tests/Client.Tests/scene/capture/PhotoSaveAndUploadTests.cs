using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Orvella.Client.Tests.Script;
using Orvella.Servers.Upload;
using Orvella.StandIns;
using Xunit;

namespace Orvella.Client.Tests.Scene.Capture;

/// <summary>A photo as a script takes it: a camera captured into a texture, saved to the album and uploaded.</summary>
public sealed class PhotoSaveAndUploadTests
{
    private const string Main = """
        function Main()
            local camObj = Engine.SceneObject("PhotoCamera")
            cam = camObj:AddComponent(typeof(Engine.Rendering.Camera))
            cam.ClearFlags = Engine.Rendering.CameraClearFlags.SolidColor
            cam.BackgroundColor = Engine.Color(1, 0.5, 0, 1)
            cam.Enabled = false
        end
        function Shoot()
            shot = CaptureScreen.GrabTexture(0, 0, 64, 32, cam)
            return shot.Width, shot.Height
        end
        function Save(name, format, folder)
            NativeHelper.SaveTexture(shot, name, format, 90, folder)
        end
        function Upload(url, w, h, photo)
            uploaded = nil
            photoPostHelper.sendPhoto(url, photo or shot, 'odd"name\r\n.jpg', w or 32, h or 16, 80, function(ok) uploaded = ok end)
        end
        function UploadAs(url, name)
            uploaded = nil
            photoPostHelper.sendPhoto(url, shot, name, 32, 16, 80, function(ok) uploaded = ok end)
        end
        function UploadNothing(url)
            uploaded = nil
            photoPostHelper.sendPhoto(url, nil, 'x.jpg', 32, 16, 80, function(ok) uploaded = ok end)
        end
        """;

    [Fact]
    public void ACapturedPhotoIsSavedToTheAlbumAnnouncedAndRefusedOutsideItsFolder()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        var size = lua.Call("Shoot");
        Assert.Equal(new object?[] { 64.0, 32.0 }, size);

        lua.Call("Save", "shot.png", 0, 2);
        var album = NativeHelper.GetTextureSavePath(2);
        var saved = File.ReadAllBytes(album + "shot.png");
        var read = ForeignDecoder.Read(saved, "png");
        Assert.Equal((64, 32), (read.Width, read.Height));
        Assert.Equal(new Color32(255, 128, 0, 255), read[5, 5]);
        Assert.Equal(album + "shot.png", (string?)phone.Device.ReadOutput("album").Single()["path"]);

        // A full path for folder type 0; a name that climbs out of the album is refused and nothing is written.
        var full = Path.Combine(AppPaths.PersistentDataPath, "mine", "x.jpg");
        lua.Call("Save", full, 1, 0);
        Assert.True(new FileInfo(full).Length > 100);
        // These failed only in the log: the script went on as though the photo were saved.
        lua.DoString("function TrySave(n, t) local ok, e = pcall(Save, n, 0, t) return ok, tostring(e) end");
        foreach (var (name, folder, expected) in new (string?, int, string)[]
        {
            ("../escape.png", 2, "argument #2 (name): the name \"../escape.png\" is no file name inside the photo folder"),
            (null, 0, "argument #2 (name) was nil"),
            ("", 0, "argument #2 (name): the full path to save the photo to is empty"),
            // Written to whatever folder the game ran in, and announced under a path the album cannot resolve.
            ("loose.png", 0, "argument #2 (name): the path \"loose.png\" to save the photo to is no full path from the root"),
            (null, 2, "argument #2 (name) was nil"),
            ("", 2, "argument #2 (name): the photo's name is empty"),
        })
        {
            var failed = lua.Call("TrySave", name, folder);
            Assert.Equal(false, failed[0]);
            Assert.Contains("NativeHelper.SaveTexture: " + expected, (string)failed[1]!, System.StringComparison.Ordinal);
        }
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(album.TrimEnd('/'))!, "escape.png")));
        Assert.False(File.Exists("loose.png"));
        Assert.Equal(2, phone.Device.ReadOutput("album").Count);
    }

    // Announcing no path at all told the album of a photo named nil (or nothing) and said nothing to the script; a
    // relative one names no file the album can find.
    [Theory]
    [InlineData("nil", "argument #1 (fileName): the full path of the saved photo is nil")]
    [InlineData("''", "argument #1 (fileName): the full path of the saved photo is empty")]
    [InlineData("'shots/a.png'", "argument #1 (fileName): the path \"shots/a.png\" of the saved photo is no full path from the root")]
    public void AnAnnouncementWithoutAFullPathIsRefusedByName(string path, string expected)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        using var phone = PhoneStandIns.Install();
        var failed = boot.Lua.DoString("return pcall(NativeHelper.savePngAndUpdate, " + path + ")");
        Assert.Equal(false, failed[0]);
        Assert.Contains("NativeHelper.savePngAndUpdate: " + expected, (string)failed[1]!, System.StringComparison.Ordinal);
        Assert.Empty(phone.Device.ReadOutput("album"));
    }

    // A name that is a folder, ending in a separator or already made, fails that call by name, leaves no folder
    // behind and tells the album nothing; the script's error names neither C# nor the device's folders.
    [Theory]
    [InlineData("shots/", 2)]
    [InlineData("mine", 1)]
    public void APhotoNamedLikeAFolderIsRefusedByName(string name, int folderType)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        lua.Call("Shoot");
        var folder = NativeHelper.GetTextureSavePath(folderType);
        Directory.CreateDirectory(folder + "mine");
        lua.DoString("function TrySave(n, t) local ok, e = pcall(Save, n, 0, t) return ok, tostring(e) end");
        var failed = lua.Call("TrySave", name, folderType);
        Assert.Equal(false, failed[0]);
        var message = (string)failed[1]!;
        Assert.Contains("names a folder, not a file", message, System.StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", message, System.StringComparison.Ordinal);
        Assert.DoesNotContain(folder, message, System.StringComparison.Ordinal);
        Assert.False(Directory.Exists(folder + "shots"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder + "mine"));
        Assert.Empty(phone.Device.ReadOutput("album"));
    }

    // A disk that takes no photo fails the save by the photo's name: the error named the temporary it was written
    // through, a name the script never gave. The photo saved before under that name is kept, and nothing is announced.
    [Theory]
    [InlineData("full", "No space left on device")]
    [InlineData("read-only", "Read-only file system")]
    public void APhotoTheDiskRefusesFailsByItsOwnNameAndKeepsTheOldOne(string refusal, string reason)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        using var phone = PhoneStandIns.Install();
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        var lua = boot.Lua;
        lua.Call("Shoot");
        var photo = Path.Combine(disk.Path, "shot.png");
        lua.Call("Save", photo, 0, 0);
        var before = File.ReadAllBytes(photo);
        if (refusal == "full") disk.Fill();
        else disk.ReadOnly(true);

        lua.DoString("function TrySave(n, t) local ok, e = pcall(Save, n, 0, t) return ok, tostring(e) end");
        var failed = lua.Call("TrySave", photo, 0);
        Assert.Equal(false, failed[0]);
        var message = (string)failed[1]!;
        Assert.Contains(reason + " : '" + photo + "'", message, System.StringComparison.Ordinal);
        Assert.DoesNotContain(".tmp~", message, System.StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(photo));
        Assert.Single(phone.Device.ReadOutput("album"));
        if (refusal == "full") disk.Free();
        else disk.ReadOnly(false);
        Assert.Equal([photo], Directory.GetFiles(disk.Path));
    }

    // A folder that holds no new file (the system's process folder here; one taken away under the save does the
    // same) failed the save naming the temporary it was written through, a name the script never gave.
    [Fact]
    public void APhotoAFolderCannotTakeFailsByItsOwnName()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var lua = boot.Lua;
        lua.Call("Shoot");
        lua.DoString("function TrySave(n, t) local ok, e = pcall(Save, n, 0, t) return ok, tostring(e) end");
        var failed = lua.Call("TrySave", "/proc/self/shot.png", 0);
        Assert.Equal(false, failed[0]);
        Assert.Contains("'/proc/self/shot.png'", (string)failed[1]!, System.StringComparison.Ordinal);
        Assert.DoesNotContain(".tmp~", (string)failed[1]!, System.StringComparison.Ordinal);
    }

    // A device that gives no storage path (none mounted, or an empty one) fails the album save by name; the photo
    // never lands in a folder at the root of the file system.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAlbumSaveWithoutAStoragePathFailsByName(bool emptyPath)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        using var phone = PhoneStandIns.Install();
        var file = JavaClasses.Define("test.EmptyFile").Constructor(System.Type.EmptyTypes, _ => null).Method("getPath", System.Type.EmptyTypes, (_, _) => "");
        JavaClasses.Define(NativeHelper.EnvironmentClass).Static("getExternalStorageDirectory", System.Type.EmptyTypes, _ => emptyPath ? file.New() : null);
        var lua = boot.Lua;
        lua.Call("Shoot");
        lua.DoString("function TrySave(n, t) local ok, e = pcall(Save, n, 0, t) return ok, tostring(e) end");
        var atRoot = Path.Combine(Path.GetPathRoot(Path.GetTempPath())!, "DCIM");
        var existed = Directory.Exists(atRoot);
        try
        {
            var failed = lua.Call("TrySave", "shot.png", 2);
            Assert.Equal(false, failed[0]);
            Assert.EndsWith("NativeHelper.SaveTexture: the device gives no storage path for the album", (string)failed[1]!, System.StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(atRoot, "Orvella", "shot.png")));
            Assert.Empty(phone.Device.ReadOutput("album"));
            Orvella.Encoder.GifEncodeHelper.Release();
        }
        finally
        {
            if (!existed && Directory.Exists(atRoot)) Directory.Delete(atRoot, true);
        }
    }

    // Without the phone's platform the album has nowhere to come from: the script is told which entry is missing,
    // not the name of the engine's exception; the private folder needs no platform at all.
    [Fact]
    public void TheAlbumFolderOnAPlatformWithoutOneNamesTheMissingEntry()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var asked = boot.Lua.DoString("""
            local ok, e = pcall(NativeHelper.GetTextureSavePath, 2)
            return ok, e, NativeHelper.GetTextureSavePath(1)
            """);
        Assert.Equal(false, asked[0]);
        Assert.Equal("NativeHelper.GetTextureSavePath: this platform gives no album folder: it has no Java class android.os.Environment", asked[1]);
        Assert.Equal(AppPaths.PersistentDataPath + "/", asked[2]);
    }

    // The same refusal reaches a script through the members that save to the album or ask its path: in the called
    // member's name and without the engine's exception in front. (Clearing it does nothing: there is nothing there.)
    [Theory]
    [InlineData("NativeHelper.SaveTexture(Engine.Rendering.Texture2D(2, 2), 'a.png', 0, 100, 2)", "NativeHelper.SaveTexture")]
    [InlineData("Orvella.Encoder.GifEncodeHelper.GetPath()", "Orvella.Encoder.GifEncodeHelper.GetPath")]
    public void SavingToTheAlbumOnAPlatformWithoutOneNamesTheMissingEntryInTheCalledMember(string call, string member)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var asked = boot.Lua.DoString("local ok, e = pcall(function() return " + call + " end) return ok, e");
        Assert.Equal(false, asked[0]);
        Assert.Equal(member + ": this platform gives no album folder: it has no Java class android.os.Environment", asked[1]);
    }

    [Fact]
    public void AnUploadReachesTheServerAndOnlyStatus200CountsAsSuccess()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        using var server = new UploadServer().Start();
        var lua = boot.Lua;
        lua.Call("Shoot");
        lua.Call("Upload", server.Url);
        boot.Rig.StepUntil(() => lua.GetGlobal("uploaded") is not null);
        Assert.Equal(true, lua.GetGlobal("uploaded"));
        var photo = server.Received.Single();
        Assert.Equal("odd%22name%0D%0A.jpg", photo.FileName);
        Assert.Equal("multipart/form-data", photo.ContentType);
        Assert.Equal((32, 16), (ForeignDecoder.Read(photo.Bytes, "jpg").Width, ForeignDecoder.Read(photo.Bytes, "jpg").Height));
        Assert.Matches("^[0-9]+$", photo.FrameCount);
        Assert.Contains("/photos/1.jpg", photoPostHelper.postText);

        server.AnswerStatus = 201;
        lua.Call("Upload", server.Url);
        boot.Rig.StepUntil(() => lua.GetGlobal("uploaded") is not null);
        Assert.Equal(false, lua.GetGlobal("uploaded"));
        Assert.Contains("/photos/1.jpg", photoPostHelper.postText);
    }

    // The answer's body is the server's to size: past the scripts' reply limit the upload fails, and no text of it is kept.
    [Fact]
    public void AnAnswerPastTheReplyLimitIsAFailedUpload()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        using var server = new UploadServer { AnswerBody = new string('x', 64 * 1024) }.Start();
        Engine.AppSettings.Set(HttpHelper.MaxReplyBytesSetting, "4096");
        var lua = boot.Lua;
        lua.Call("Shoot");
        lua.Call("Upload", server.Url);
        boot.Rig.StepUntil(() => lua.GetGlobal("uploaded") is not null);
        Assert.Equal(false, lua.GetGlobal("uploaded"));
        Assert.Single(server.Received);
        Assert.Null(photoPostHelper.postText);
        Assert.Contains(boot.Lines, l => l.Contains("photo upload: The response is larger than the 4096 bytes accepted", System.StringComparison.Ordinal));
    }

    // The routine runs on the shared host object, which a script can destroy like any other: the upload it cut
    // short still answers its script once, and the next upload goes through on the host made anew.
    [Fact]
    public void AnUploadCutShortByItsRunnersDestructionStillReportsAFailure()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        using var server = new UploadServer().Start();
        var lua = boot.Lua;
        lua.Call("Shoot");
        lua.Call("Upload", server.Url);
        lua.DoString("Engine.EngineObject.Destroy(Engine.SceneObject.Find('Util_ParasiteHost'))");
        boot.Rig.StepUntil(() => lua.GetGlobal("uploaded") is not null);
        Assert.Equal(false, lua.GetGlobal("uploaded"));
        Assert.Contains(boot.Lines, l => l.Contains("photo upload: stopped before the server answered", System.StringComparison.Ordinal));

        lua.Call("Upload", server.Url);
        boot.Rig.StepUntil(() => lua.GetGlobal("uploaded") is not null);
        Assert.Equal(true, lua.GetGlobal("uploaded"));
        Assert.Single(server.Received);
    }

    // A script runs the upload task itself. Started a second time while it ran, each run resumed it past the other's
    // wait: the answer was read before it came, the photo counted as failed and its request was dropped. The second
    // start is refused by name and the first goes through.
    [Fact]
    public void AnUploadTaskStartedAgainWhileItRunsIsRefusedAndTheFirstRunGoesThrough()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        using var server = new UploadServer().Start();
        var lua = boot.Lua;
        lua.Call("Shoot");
        lua.SetGlobal("URL", server.Url);
        var again = lua.DoString("""
            told = {}
            local task = photoPostHelper.UploadPhoto(URL, shot, 'a.jpg', 32, 16, 80, function(ok) told[#told + 1] = ok end)
            local host = Common.HotFix.UpdaterLancher.instance
            host:StartRoutine(task)
            return pcall(host.StartRoutine, host, task)
            """);
        Assert.Equal(false, again[0]);
        Assert.Contains("StartRoutine: argument #2 (routine): this routine is already running", (string)again[1]!, System.StringComparison.Ordinal);
        boot.Rig.StepUntil(() => lua.DoString("return #told")[0] is 1.0 && server.Received.Count == 1);
        boot.Rig.Step(5);
        Assert.Equal(new object?[] { true, 1.0 }, lua.DoString("return told[1], #told"));
    }

    // A photo that cannot be prepared never reaches the server, but the script still hears of the failure, told
    // which of its arguments is at fault: not the resizer's operation nor the runtime's parameter note.
    [Theory]
    [InlineData("Upload", 0, 0, "at 0x0: the width 0 is outside 1..16384 pixels")]
    [InlineData("Upload", 32, -5, "at 32x-5: the height -5 is outside 1..16384 pixels")]
    [InlineData("Upload", 16384, 16384, "at 16384x16384: the width and height 16384x16384 make more than the 67108864 pixels a texture holds")]
    [InlineData("UploadNothing", 32, 16, "at 32x16: no photo texture")]
    public void APhotoThatCannotBePreparedIsReportedAsAFailedUpload(string call, int width, int height, string told)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        using var server = new UploadServer().Start();
        var lua = boot.Lua;
        lua.Call("Shoot");
        lua.Call(call, server.Url, width, height);
        boot.Rig.StepUntil(() => lua.GetGlobal("uploaded") is not null);
        Assert.Equal(false, lua.GetGlobal("uploaded"));
        Assert.Empty(server.Received);
        Assert.Equal("photo upload: the photo could not be prepared " + told, Assert.Single(boot.Lines, l => l.Contains("photo could not be prepared", System.StringComparison.Ordinal)));
    }

    // A photo whose pixels now live only on the graphics device (applied as no longer readable, then drawn)
    // can't be resized: that upload fails, and the script hears of it instead of waiting for ever.
    [Fact]
    public void AnUnreadablePhotoIsReportedAsAFailedUpload()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        using var server = new UploadServer().Start();
        var lua = boot.Lua;
        lua.Call("Shoot");
        ((Engine.Rendering.Texture2D)lua.GetGlobal("shot")!).DropCpuCopy();
        lua.Call("Upload", server.Url);
        boot.Rig.StepUntil(() => lua.GetGlobal("uploaded") is not null, 60);
        Assert.Equal(false, lua.GetGlobal("uploaded"));
        Assert.Empty(server.Received);
        Assert.Contains(boot.Lines, l => l.Contains("photo could not be prepared", System.StringComparison.Ordinal));
    }

    // A script's nil or malformed address or name fails that upload, and the script hears of it once.
    [Theory]
    [InlineData(null, "x.jpg")]
    [InlineData("not an address", "x.jpg")]
    [InlineData("server", null)]
    public void AnUploadWithoutAUsableAddressOrNameIsReportedAsFailed(string? url, string? name)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        using var server = new UploadServer().Start();
        var lua = boot.Lua;
        lua.Call("Shoot");
        lua.Call("UploadAs", url == "server" ? server.Url : url, name);
        boot.Rig.StepUntil(() => lua.GetGlobal("uploaded") is not null);
        Assert.Equal(false, lua.GetGlobal("uploaded"));
        Assert.Empty(server.Received);
    }

    // The engine's request reads an address that is no web one as a file: a readable file came back as the server's
    // 200, and the photo, sent nowhere, counted as uploaded.
    [Fact]
    public void AnUploadToAFileIsReportedAsFailed()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "not a server");
            using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
            var lua = boot.Lua;
            lua.Call("Shoot");
            foreach (var url in new[] { file, "file://" + file })
            {
                lua.Call("UploadAs", url, "x.jpg");
                boot.Rig.StepUntil(() => lua.GetGlobal("uploaded") is not null);
                Assert.Equal(false, lua.GetGlobal("uploaded"));
                Assert.Contains(boot.Lines, l => l.Contains(url + "\" is not an http or https address", System.StringComparison.Ordinal));
            }
            // A mistyped address is said with its credentials masked: the token of its query reached the log.
            lua.Call("UploadAs", "htp://127.0.0.1/up?user=ann&token=s3cr3t", "x.jpg");
            boot.Rig.StepUntil(() => lua.GetGlobal("uploaded") is not null);
            Assert.Contains(boot.Lines, l => l.Contains("htp://127.0.0.1/up?user=ann&token=***\" is not an http or https address", System.StringComparison.Ordinal));
            Assert.DoesNotContain(boot.Lines, l => l.Contains("s3cr3t", System.StringComparison.Ordinal));
            Assert.Null(photoPostHelper.postText);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
