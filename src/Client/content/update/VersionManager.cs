using System;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using Common.HotFix.Models;
using Common.Utils;
using Engine;
using Kitbay;
using Orvella.Lua;

namespace Common.HotFix;

/// <summary>
/// The update's folders and the small files that say which content is installed: "VersionInfo" (AES under the
/// version-file password), "appversion" and "resversion" (four dot-separated numbers), "PatchDetails.json" and
/// the package configuration "pcfg". Every member is reachable from the scripts.
/// </summary>
[LuaPublished]
public static class VersionManager
{
    public const int BIG_VERSION_CODE = 1;
    public const int VERSION_CODE = 3;
    public const int BUILD_CODE = 4;

    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public static string VERSION_PATH => AppPaths.PersistentDataPath + "/Patch/";

    public static string INITIAL_PATH => AppPaths.StreamingAssetsPath + "/Res/";

    public static string CACHE_PATH => AppPaths.PersistentDataPath + "/PatchCache/";

    public static string DOWNLOADCACHE_FILE_PATH => CACHE_PATH + "/Download/";

    public static string UNZIP_CACHE_FILE_PATH => CACHE_PATH + "/Unzip/";

    public static int CurAppPlatformCode => (DeviceProfile.Platform == RuntimePlatform.IPhonePlayer) ? 2 : 1;

    public static string CurAppChannel => "Dev1";

    public static string CurVersion => GetOrCreateLocalVersionInfo(false, false).VersionToDesc();

    /// <summary>"iOS" for the iOS player, "Android" for every other platform.</summary>
    public static string GetPlatformName(RuntimePlatform platform) => platform == RuntimePlatform.IPhonePlayer ? "iOS" : "Android";

    /// <summary>
    /// The installed record, else the package's. An installed record that decrypts to no record (another build's
    /// password, damaged bytes) counts as none: the package's still names the patch server, where the default
    /// record would leave the updates asking a development address for good.
    /// </summary>
    public static VersionInfo? GetLocalVersionCfg(bool onlyInInitPath)
        => (onlyInInitPath ? null : ReadRecord(VERSION_PATH + "VersionInfo", "the package's record is used"))
            ?? ReadRecord(INITIAL_PATH + "VersionInfo", "the default record is used, whose updates ask " + AppVersion.AppUpdateDefaultUrl);

    // Records that are there but did not read, each told once: falling back without a word would leave the
    // updates asking another address with nothing to say why.
    private static readonly System.Collections.Generic.HashSet<string> ToldUnreadable = new(StringComparer.Ordinal);

    static VersionManager() => EngineStatics.Register(static () =>
    {
        lock (ToldUnreadable) ToldUnreadable.Clear();
    });

    private static VersionInfo? ReadRecord(string path, string instead)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var record = Parse(ReadVersionText(path));
        bool first = false;
        lock (ToldUnreadable)
        {
            if (record is null) first = ToldUnreadable.Add(path);
            else ToldUnreadable.Remove(path);
        }

        if (first)
        {
            Log.Warning("the version record " + path + " does not read (damaged, or under another build's version-file password): " + instead);
        }

        return record;
    }

    /// <summary>
    /// The local record, or a default one (saved first when asked, unless the patch folder holds a record) when there
    /// is none.
    /// </summary>
    public static VersionInfo GetOrCreateLocalVersionInfo(bool oninInitPath, bool saveWhenCreate)
    {
        var local = GetLocalVersionCfg(oninInitPath);
        if (local != null)
        {
            return local;
        }

        var created = new VersionInfo
        {
            dis_version = 0,
            build_version = 44,
            res_version = 0,
            app_url = "http://127.0.0.1:5000",
            update_url = AppVersion.AppUpdateDefaultUrl,
            platform = CurAppPlatformCode,
            channel = CurAppChannel,
        };
        // Asked about the package alone, the default must not be saved over a record the patch folder holds: that is
        // the installed version and the server's address, and they would be lost for the default's.
        if (saveWhenCreate && (!oninInitPath || GetLocalVersionCfg(false) == null))
        {
            SaveLocalVersionCfg(created);
        }

        return created;
    }

    /// <summary>
    /// Sets the installed resource version back to the package's, so that the next update fetches every patch
    /// again; for content found damaged that only a patch can bring back. Returns the version that was installed,
    /// or null when the record already said the package's version.
    /// </summary>
    internal static uint? MarkPatchesNotInstalled()
    {
        var local = GetLocalVersionCfg(false);
        var shipped = GetLocalVersionCfg(true)?.res_version ?? 0;
        if (local == null || local.res_version == shipped)
        {
            return null;
        }

        var installed = local.res_version;
        local.res_version = shipped;
        SaveLocalVersionCfg(local);
        return installed;
    }

    public static VersionInfo? GetRemoteVersionCfg() => Parse(ReadVersionText(CACHE_PATH + "VersionInfo"));

    // A nil record would be written as the text "null" and read back as no record, losing the installed version.
    public static void SaveLocalVersionCfg(VersionInfo cfg)
    {
        ArgumentNullException.ThrowIfNull(cfg);
        var plain = JsonSerializer.SerializeToUtf8Bytes(cfg, Json);
        WriteFile(VERSION_PATH + "VersionInfo", EncodeHelper.AESEncryptBytes(plain, UpdateSecrets.VersionPassword));
    }

    // A nil or empty folder would name "/PatchDetails.json" at the file system's root.
    public static PatchDetails? GetPatchDetail(string path)
    {
        FolderGiven(path, nameof(path));
        var text = ReadText(path + "/PatchDetails.json");
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            // A tool that writes an empty list as null means no files: the updater walks both lists.
            var detail = JsonSerializer.Deserialize<PatchDetails>(text, Json);
            if (detail != null)
            {
                detail.addList ??= new();
                detail.deleteList ??= new();
            }

            return detail;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static void SavePatchDetails(PatchDetails c, string savePath)
    {
        ArgumentNullException.ThrowIfNull(c);
        FolderGiven(savePath, nameof(savePath));
        WriteFile(savePath + "/PatchDetails.json", JsonSerializer.SerializeToUtf8Bytes(c, Json));
    }

    private static void FolderGiven(string? folder, string argument)
    {
        ArgumentNullException.ThrowIfNull(folder, argument);
        if (folder.Length == 0) throw new ArgumentException("the folder is empty, so no folder is named", argument);
    }

    public static string GetAppVersionCode() => ReadCode("appversion", 0);

    public static string GetResVersionCode() => ReadCode("resversion", 1);

    public static void SetAppVersionCode(string code) => WriteFile(VERSION_PATH + "appversion", Encoding.UTF8.GetBytes(code));

    public static void SetResVersionCode(string code) => WriteFile(VERSION_PATH + "resversion", Encoding.UTF8.GetBytes(code));

    /// <summary>Not empty, exactly four "."-separated parts, each a signed 32-bit decimal number.</summary>
    public static bool CheckVersionCodeFormat(string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return false;
        }

        var parts = s.Split('.');
        return parts.Length == 4 && Array.TrueForAll(parts, p => TryParsePart(p, out _));
    }

    // The number parser also takes trailing NUL characters ("4\0"): a code file padded with them passed as valid and
    // was handed on, NULs and all, where the version is compared or sent.
    private static bool TryParsePart(string part, out int value)
    {
        value = 0;
        var digits = part.AsSpan(part.StartsWith('+') || part.StartsWith('-') ? 1 : 0);
        return !digits.IsEmpty && !digits.ContainsAnyExceptInRange('0', '9')
            && int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public static string GetVersionString() => string.Format(CultureInfo.InvariantCulture, "{0}-{1}", GetAppVersionCode(), GetResVersionCode());

    /// <summary>
    /// Adds <paramref name="addvalue"/> to part <paramref name="pos"/>; a text not of four parts counts as 0.0.0.1.
    /// A part that is not a number, or a sum beyond a signed 32-bit number, fails naming the text and the part.
    /// </summary>
    public static string VersionCodeIncrease(string version, int addvalue, int pos)
    {
        ArgumentNullException.ThrowIfNull(version);
        if (pos is < 0 or > 3)
        {
            throw new ArgumentOutOfRangeException(nameof(pos), pos, "Version \"" + version + "\": the part to raise is 0 to 3");
        }

        var parts = version.Split('.');
        if (parts.Length != 4)
        {
            parts = ["0", "0", "0", "1"];
        }

        if (!TryParsePart(parts[pos], out var part))
        {
            throw new FormatException("Version \"" + version + "\": part " + pos + " (\"" + parts[pos] + "\") is not a signed 32-bit number");
        }

        var sum = (long)part + addvalue;
        if (sum is < int.MinValue or > int.MaxValue)
        {
            throw new OverflowException("Version \"" + version + "\": part " + pos + " plus " + addvalue.ToString(CultureInfo.InvariantCulture) + " passes the largest version part, " + int.MaxValue.ToString(CultureInfo.InvariantCulture));
        }

        parts[pos] = sum.ToString(CultureInfo.InvariantCulture);
        return string.Join(".", parts);
    }

    /// <summary>
    /// The package configuration: a 172-character Base64 RSA head holding the key text, then the body, whose first
    /// 200 bytes are rotate-XOR enciphered under that key. Null on any failure.
    /// </summary>
    public static string? GetPackageCfg()
    {
        var persistent = AppPaths.PersistentDataPath + "/pcfg";
        var path = File.Exists(persistent) ? persistent : AppPaths.StreamingAssetsPath + "/pcfg";
        var bytes = FileIOHelper.ReadFile(path);
        if (bytes == null)
        {
            return null;
        }

        // Each failure is told by what is wrong, the key setting or the file: the runtime's own words ("The input is
        // not a valid Base-64 string") read alike for a damaged key and a damaged file, and named neither.
        if (bytes.Length < 172)
        {
            return PackageCfgFailed(path + " is " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes long, shorter than its 172-byte head");
        }

        using var rsa = System.Security.Cryptography.RSA.Create();
        try
        {
            rsa.FromXmlString(UpdateSecrets.RsaPrivateKey);
            rsa.ExportParameters(true);
        }
        catch (SettingMissingException e)
        {
            return PackageCfgFailed(e.Message);
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
            return PackageCfgFailed("the setting \"" + UpdateSecrets.RsaPrivateKeyKey + "\" is no RSA private key in the XML key-value form (Modulus, Exponent, P, Q, DP, DQ, InverseQ, D)");
        }

        string key;
        try
        {
            var head = Convert.FromBase64String(Encoding.UTF8.GetString(bytes, 0, 172));
            key = Encoding.UTF8.GetString(rsa.Decrypt(head, System.Security.Cryptography.RSAEncryptionPadding.Pkcs1));
        }
        catch (FormatException)
        {
            return PackageCfgFailed("the 172-byte head of " + path + " is not Base64 text");
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            return PackageCfgFailed("the head of " + path + " does not open under the key of the setting \"" + UpdateSecrets.RsaPrivateKeyKey + "\" (damaged, or made for another key)");
        }

        if (key.Length == 0)
        {
            return PackageCfgFailed("the head of " + path + " holds an empty key");
        }

        var body = bytes[172..];
        EncodeHelper.SimpleDecrypt(body, key, 200, 0);
        // A byte-order mark, as some tools write their UTF-8, is no part of the text: a script's JSON reader took it
        // for text and the whole configuration for damaged.
        var start = body.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(body, start, body.Length - start);
    }

    private static string? PackageCfgFailed(string why)
    {
        PlatformLog.Error("GetPackageCfg failed: " + why);
        return null;
    }

    /// <summary>
    /// Free storage in MiB, as the device reports it; where no device helper answers, the free space of the drive
    /// that holds the persistent data.
    /// </summary>
    public static long GetRemainSpaceSize()
    {
        try
        {
            return Common.MobileNative.DeviceUtils.GetRemainDiskSize();
        }
        catch (PlatformNotSupportedCallException)
        {
        }

        try
        {
            return new DriveInfo(StandingFolder(AppPaths.PersistentDataPath)).AvailableFreeSpace >> 20;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // The disk is asked through a path that is there: the persistent folder cleared away while the game runs was
    // refused as a drive that "might not be mapped", and no space at all stopped every patch. The nearest folder
    // above it lies on the same disk.
    private static string StandingFolder(string folder)
    {
        var path = Path.GetFullPath(folder);
        while (!Directory.Exists(path) && !File.Exists(path) && Path.GetDirectoryName(path) is { } up)
        {
            path = up;
        }

        return path;
    }

    private static string ReadCode(string file, int last)
    {
        var path = VERSION_PATH + file;
        var text = ReadText(path);
        var fallback = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", BIG_VERSION_CODE, VERSION_CODE, BUILD_CODE, last);
        bool good = CheckVersionCodeFormat(text), first = false;
        lock (ToldUnreadable)
        {
            // No file is the first run's plain default; a file holding something else is told, once.
            if (good || text is null) ToldUnreadable.Remove(path);
            else first = ToldUnreadable.Add(path);
        }

        if (first)
        {
            Log.Warning("the version code file " + path + " holds " + Shown(text!) + ", not four dot-separated whole numbers: using " + fallback);
        }

        return good ? text! : fallback;
    }

    // A damaged file may hold anything at any length: its start is shown, on the one line, with its length when cut.
    private static string Shown(string text)
    {
        var cut = Engine.Text.CodePoints.IndexOf(text, 40);
        var start = text[..cut].ReplaceLineEndings(" ");
        return cut >= text.Length ? "\"" + start + "\""
            : "\"" + start + "…\" (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    // A file's UTF-8 text; a leading byte-order mark, as some editors write, is no part of it.
    private static string? ReadText(string path)
    {
        var text = FileIOHelper.ReadFileToUtf8(path);
        return text != null && text.StartsWith('\uFEFF') ? text[1..] : text;
    }

    // Decrypted text may end in up to 15 zero bytes of AES fill, and may start with a byte-order mark, as a tool or
    // server that writes its UTF-8 so puts there: the reader takes the mark for text and the record for damaged.
    private static string? ReadVersionText(string path)
    {
        var bytes = File.Exists(path) ? FileIOHelper.ReadFile(path) : null;
        if (bytes == null || bytes.Length == 0)
        {
            return null;
        }

        try
        {
            var plain = EncodeHelper.AESDecryptBytes(bytes, UpdateSecrets.VersionPassword);
            var end = plain.Length;
            while (end > 0 && plain[end - 1] == 0)
            {
                end--;
            }

            var start = plain.AsSpan(0, end).StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
            return Encoding.UTF8.GetString(plain, start, end - start);
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            return null;
        }
    }

    private static VersionInfo? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<VersionInfo>(text, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Refused(e, "the folder " + folder + " for " + Path.GetFileName(path) + " can't be made", folder);
        }

        var temporary = path + ".tmp";
        try
        {
            // The temporary's name is fixed, and whatever stands under it is stale: a link left there had the record
            // written where it points, and the record's own name left a link to it.
            File.Delete(temporary);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old record stays, and no half-written one is left holding the disk's last bytes.
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }

            throw Refused(e, path + " can't be written", path);
        }
    }

    // The runtime's own text names the temporary file, or a file "already exists" where a folder was to be made:
    // the caller is told which file and why, in the same kind of error and with its error number, by which a full
    // disk is told from the rest.
    private static Exception Refused(Exception e, string what, string target)
    {
        var blocker = target;
        while (blocker.Length > 0 && !File.Exists(blocker) && !Directory.Exists(blocker))
        {
            blocker = Path.GetDirectoryName(blocker) ?? "";
        }

        var reason = DiskErrors.IsDiskRefusal(e) || blocker.Length == 0 || !File.Exists(blocker) || blocker == target
            ? DiskErrors.Reason(e)
            : blocker + " is a file";
        var text = what + ": " + reason;
        return e is UnauthorizedAccessException ? new UnauthorizedAccessException(text, e) : new IOException(text, e.HResult);
    }
}
