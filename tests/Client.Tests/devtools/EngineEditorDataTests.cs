using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Kitbay;
using Nimbra.Pelix;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.DevTools;

/// <summary>The editor's login simulator: results from the developer's files in the data folder.</summary>
public sealed class EngineEditorDataTests : RigTest
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-editorlogin-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> lines = new();

    public EngineEditorDataTests()
    {
        Directory.CreateDirectory(root);
        AppSettings.Set("pelix.editorDataFolder", root + "/");
        AppSettings.Set(EngineEditorData.MockTokenSetting, "PELIX_MOCK_0123456789abcdef0123456789abcdef");
        PlatformLog.Sink = (_, text) => lines.Add(text);
    }

    public override void Dispose()
    {
        PlatformLog.Sink = null;
        base.Dispose();
        Directory.Delete(root, true);
    }

    private string File_(string name) => Path.Combine(root, name);

    [Fact]
    public void A_login_comes_back_with_the_method_id_and_the_mock_token_and_is_kept_as_the_last_login()
    {
        File.WriteAllText(File_("MingleLoginData.txt"), "{\"openid\":\"a😀b\",\"token\":\"real\"}");
        var ret = new PelixLoginRet(EngineEditorData.GetLoginData((PelixMethodNameID)3, "Mingle", ""));
        Assert.Equal((3, "a😀b", "PELIX_MOCK_0123456789abcdef0123456789abcdef"), (ret.MethodNameId, ret.OpenId, ret.Token));
        Assert.Equal("{\"openid\":\"a😀b\",\"token\":\"real\"}", File.ReadAllText(File_("LoginData.txt")));

        // An empty channel reads the sub-channel's file and keeps no copy; a missing file is made empty.
        File.Delete(File_("LoginData.txt"));
        File.WriteAllText(File_("SubLoginData.txt"), "{}");
        Assert.NotEqual("", EngineEditorData.GetLoginData((PelixMethodNameID)3, "", "Sub"));
        Assert.False(File.Exists(File_("LoginData.txt")));
        Assert.Equal("", EngineEditorData.GetLogoutData());
        Assert.Equal("", File.ReadAllText(File_("LogoutData.txt")));
    }

    // Malformed text came back with the words "json cannot be null", which sent the developer to look for a null.
    [Theory]
    [InlineData("{\"openid\":", "not JSON")]
    [InlineData("openid=a", "not JSON")]
    [InlineData("[1]", "PelixLoginRet: the text is a JSON list, not a record")]
    // The JSON null is JSON: said as what it is, not as text that is no JSON at all.
    [InlineData(" null\n", "a JSON null, not a record")]
    public void A_login_file_that_is_no_record_is_returned_as_it_is_and_named_for_what_it_is(string text, string reason)
    {
        File.WriteAllText(File_("BadLoginData.txt"), text);
        Assert.Equal(text, EngineEditorData.GetLoginData((PelixMethodNameID)3, "Bad", ""));
        Assert.Contains("Pelix : Wrong PelixLoginRet data " + text + " (" + reason + ")", lines);
    }

    // A folder standing at a data file's name was said not to exist, then to be denied to root.
    [Fact]
    public void A_folder_at_a_data_files_name_reads_as_empty_and_is_said_to_be_a_folder()
    {
        Directory.CreateDirectory(File_("LogoutData.txt"));
        Assert.Equal("", EngineEditorData.GetLogoutData());
        var line = Assert.Single(lines);
        Assert.Equal("Pelix : Simulator file " + File_("LogoutData.txt") + " is a folder, not a file: it reads as empty", line);
    }

    [Fact]
    public void A_configuration_key_gives_the_first_exact_line_and_its_first_value()
    {
        AppSettings.Set("pelix.editorAssetFolder", root);
        Assert.Equal("", EngineEditorData.GetConfig("A"));
        Assert.Contains(rig.Logs, l => l.Text == "There is no PelixConfig.ini in Android SDK, path = Plugins/Android/assets/PelixConfig.ini");
        Directory.CreateDirectory(Path.GetDirectoryName(File_(EngineEditorData.AndroidConfigPath))!);
        File.WriteAllText(File_(EngineEditorData.AndroidConfigPath), "no pair here\n A = 1 = 2\na=3\nA=4\nB =\n");
        foreach (var (key, value) in new[] { ("A", "1"), ("a", "3"), ("B", ""), ("C", "") }) Assert.Equal(value, EngineEditorData.GetConfig(key));
    }
}
