using System;
using System.IO;
using Common.Utils;
using Engine;
using Kitbay;

namespace Nimbra.Pelix;

/// <summary>
/// Stands in for the login SDK on a developer's machine: login and logout results come from text files in a data
/// folder ("editor-login" under the persistent data path unless "pelix.editorDataFolder" names one), and every
/// simulated login carries the mock token of the setting "pelix.mockToken". Missing files are created empty for
/// the developer to fill in; a channel name that would leave the folder is refused.
/// </summary>
public static class EngineEditorData
{
    public const string AndroidConfigPath = "Plugins/Android/assets/PelixConfig.ini";
    public const string MockTokenSetting = "pelix.mockToken";

    /// <summary>A blank setting counts as unset: an empty folder would mean the working directory, or no path at all.</summary>
    public static string DataFolder => Folder("pelix.editorDataFolder") ?? Path.Combine(AppPaths.PersistentDataPath, "editor-login") + "/";

    /// <summary>The asset folder the configuration file is found under: the package folder.</summary>
    public static string AssetFolder => Folder("pelix.editorAssetFolder") ?? AppPaths.StreamingAssetsPath;

    private static string? Folder(string setting) => AppSettings.Get(setting) is { } value && !string.IsNullOrWhiteSpace(value) ? value : null;

    public static string GetLoginData(PelixMethodNameID methodId, string? channel, string? subChannel)
    {
        var name = (channel ?? "") + (subChannel ?? "") + "LoginData.txt";
        var path = PathConfinement.Confine(DataFolder, name);
        if (path is null)
        {
            PelixLog.LogError("Simulator refuses a channel that leaves its folder: " + channel + subChannel);
            return "";
        }
        var data = GetData(path);
        if (!string.IsNullOrEmpty(channel) && !string.IsNullOrEmpty(data))
        {
            try
            {
                WriteText(Path.Combine(DataFolder, "LoginData.txt"), data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PelixLog.LogError("Simulator can't keep the last login in " + Path.Combine(DataFolder, "LoginData.txt") + ": " + DiskErrors.Reason(e));
            }
        }
        if (string.IsNullOrEmpty(data)) return data;
        // Taken before the data is read as a record: a missing setting fails this login by its name, and is not
        // mistaken for bad data that would let the file's own token through.
        var token = MockToken();
        try
        {
            var ret = new PelixLoginRet(data) { MethodNameId = (int)methodId, Token = token };
            return ret.ToString();
        }
        catch (Exception e)
        {
            // The stack alone says where the reading stopped, not which field of the developer's file was wrong; text
            // that does not read as JSON at all reaches the record as no JSON, whose own words would speak of a null.
            // The JSON null reads as no JSON as well, yet is JSON.
            var reason = PelixJson.Parse(data) is not null ? e.Message
                : data.Trim(' ', '\t', '\r', '\n') == "null" ? "a JSON null, not a record" : "not JSON";
            PelixLog.Log("Wrong PelixLoginRet data " + data + " (" + reason + ")");
            PelixLog.Log(e.StackTrace);
            return data;
        }
    }

    public static string GetLogoutData() => GetData(Path.Combine(DataFolder, "LogoutData.txt"));

    /// <summary>The value of the first "key = value" line of the SDK configuration whose key matches exactly.</summary>
    public static string GetConfig(string key)
    {
        var path = Path.Combine(AssetFolder, AndroidConfigPath);
        if (!File.Exists(path))
        {
            Log.Error("There is no PelixConfig.ini in Android SDK, path = " + AndroidConfigPath);
            return "";
        }
        // Read as the configuration, a pipe, socket or device held the asking call until a writer came.
        if (FileKinds.IsNoRegularFile(path))
        {
            Log.Error(path + " was not read: it is a pipe, socket or device, not a file");
            return "";
        }
        foreach (var line in File.ReadAllLines(path))
        {
            if (!line.Contains('=', StringComparison.Ordinal)) continue;
            var parts = line.Split('=');
            if (parts[0].Trim() == key) return parts[1].Trim();
        }
        return "";
    }

    /// <summary>
    /// The file's text; a missing file is made empty for the developer to fill in. A file that can't be read or made
    /// (its folder is a file, say) reads as empty, said in one line, rather than failing the simulated call.
    /// </summary>
    internal static string GetData(string filePath)
    {
        // A folder at the file's name is neither a missing file nor one denied to the developer: it is said as it is.
        if (Directory.Exists(filePath))
        {
            PelixLog.LogError("Simulator file " + filePath + " is a folder, not a file: it reads as empty");
            return "";
        }
        try
        {
            if (File.Exists(filePath))
            {
                // A pipe, socket or device standing there would hold the simulated call until a writer came.
                FileIOHelper.RefuseNoRegularFile(filePath);
                return File.ReadAllText(filePath);
            }
            PelixLog.Log("File Not Exist, " + filePath);
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            File.WriteAllText(filePath, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PelixLog.LogError("Simulator file " + filePath + " can't be read or made: " + e.Message);
        }
        return "";
    }

    private static string MockToken() => AppSettings.Require(MockTokenSetting, "the editor login simulator");

    private static void WriteText(string path, string text) => ReplacingFile.WriteAllText(path, text);
}
