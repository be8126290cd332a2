/*
 * Checks what scripts and callers get from the device bindings, on a simulated phone and off it.
 * Booted as a phone, a GameBoot runs Lua against the device, and the tests read its log lines and
 * recorded telemetry, or swap a native entry in NativeRegistry to provoke a bad answer or a
 * refusal. Booted off the phone, EngineEditorData answers login, logout and configuration calls
 * from text files that the tests write, block or replace with pipes beforehand. AppSettings holds
 * the mock token and can move the simulator's folder, so both are set after the boot and before
 * the call under test.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Nimbra.Pelix;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Services;

/// <summary>Operations-log device fields and telemetry from the scripts, and the editor login simulator's files.</summary>
public sealed class DeviceFieldsTests
{
    /// <summary>
    /// The IMEI goes through tostring because table.concat raises on a nil, and the expected line
    /// shows it as "nil". The bytes of 1 are read from index 0: b[0] is 1 and b[3] is 0, so the low
    /// byte comes first.
    /// </summary>
    private const string Main = """
        local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
        function Main()
          local p = SDK.ParvHelp.Instance
          local b = p:NumberChangeToInt(1)
          say("parv", p:GetDevPlatform(), p:GetOperator(), p:GetNetWorkType(), tostring(p:GetIMEI()), p:GetLocalIp(), p:GetSignalLevel(), b[0], b[3])
          local q = Quintal.IQuintalcore.Instance
          local info = Quintal.CustomInfo({ room = "attic" })
          q:ReportEvent(3, "enter", info)
          q:ReportEvent(3, "nothing", nil)
        end
        """;

    // A game off the phone whose logins the simulator answers, with the mock token set.
    private static GameBoot Simulated()
    {
        // The caller owns the returned boot and must dispose of it. Leaving out the phone flag is
        // what sends logins to the simulator's files.
        var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        AppSettings.Set(EngineEditorData.MockTokenSetting, "PELIX_MOCK_0123456789abcdef0123456789abcdef");
        return boot;
    }

    // The simulator's folder, made, holding `mingle` as the last login by the Mingle channel.
    private static string SimulatorFolder(string mingle)
    {
        // The folder is asked for at call time, so a boot must come first. A channel's file is its
        // name followed by LoginData.txt, which is why a login by "Mingle" reads the one written
        // here.
        var folder = EngineEditorData.DataFolder;
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "MingleLoginData.txt"), mingle);
        return folder;
    }

    [Fact]
    public void The_device_answers_for_the_operations_log_and_telemetry_is_recorded()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // The values stand in the order the script says them: platform, operator (two words),
        // network type, IMEI, local address, signal level 4, then the two bytes.
        Assert.Contains("parv android Harbour Mobile WIFI nil 127.0.0.1 4 1 0", boot.Lines);
        var reports = boot.Phone!.Device.ReadOutput("telemetry");
        // Two events are sent and one record is expected: the one whose info is nil leaves nothing
        // in the telemetry output.
        var report = Assert.Single(reports);
        Assert.Equal("enter", report["name"]!.GetValue<string>());
        Assert.Equal("AAAAAQAAAARyb29tAAAABWF0dGlj", report["data"]!.GetValue<string>());
    }

    // An id that is no text used to read as no id at all, which a caller cannot tell from a library without one.
    [Fact]
    public void A_telemetry_id_that_is_no_text_is_named_and_none_is_none()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" }, phone: true);
        // Takes the place of the entry for this library and name. The binding must look the entry
        // up on each call, since the second registration below changes the next answer without a
        // new boot.
        NativeRegistry.Register(Quintal.Quintalcore.LibName, "quintal_get_uid", _ => 42);
        var wrong = boot.Lua.DoString("return pcall(function() return Quintal.IQuintalcore.Instance:GetQuintalUID() end)");
        // pcall answers a success flag and then the message, so index 0 is the flag and index 1
        // the text. The message names the script's method, the native entry and the value, 42.
        Assert.Equal(false, wrong[0]);
        Assert.EndsWith("GetQuintalUID: Quintalcore.quintal_get_uid answered the number 42 where a text is needed", (string)wrong[1]!, System.StringComparison.Ordinal);
        NativeRegistry.Register(Quintal.Quintalcore.LibName, "quintal_get_uid", _ => null);
        // Null is a legitimate answer meaning no id, so it reaches the script as nil and raises
        // nothing, unlike 42.
        Assert.Null(boot.Lua.DoString("return Quintal.IQuintalcore.Instance:GetQuintalUID()")[0]);
    }

    // A library without its log entry refused the level, yet the binding had taken it already: its own lines then
    // went by a level the library never had.
    [Fact]
    public void A_log_level_the_library_refuses_leaves_the_bindings_level_as_it_was()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" }, phone: true);
        // This call succeeds because the phone's library still has quintal_set_log. It fixes the
        // level at Error, the value the refused call below must leave alone.
        var q = boot.Lua.DoString("return pcall(function() Quintal.IQuintalcore.Instance:SetLogLevel(3) end)");
        Assert.Equal(true, q[0]);
        Assert.Equal(Quintal.ParvPriority.Error, Quintal.Parv.Level);
        // With the entry gone, SetLogLevel(0) has nothing to call and raises. The level must then
        // still be Error, which holds only if the binding stores a new level after the library has
        // taken it.
        NativeRegistry.Remove(Quintal.Quintalcore.LibName, "quintal_set_log");
        var refused = boot.Lua.DoString("return pcall(function() Quintal.IQuintalcore.Instance:SetLogLevel(0) end)");
        Assert.Equal(false, refused[0]);
        Assert.Contains("quintal_set_log", (string)refused[1]!, System.StringComparison.Ordinal);
        Assert.Equal(Quintal.ParvPriority.Error, Quintal.Parv.Level);
    }

    // Keeping the last login on a full disk left a temporary behind for good and logged a stack at the info level.
    [Fact]
    public void The_simulator_still_answers_when_the_disk_cannot_keep_the_last_login()
    {
        using var boot = Simulated();
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        AppSettings.Set("pelix.editorDataFolder", disk.Path + "/");
        // Both files are written before the disk is filled, as a full disk would refuse them. The
        // login is answered from the first; the second is the older last login that the simulator
        // will try to replace.
        File.WriteAllText(Path.Combine(disk.Path, "MingleLoginData.txt"), "{\"openid\":\"o1\",\"retCode\":0}");
        File.WriteAllText(Path.Combine(disk.Path, "LoginData.txt"), "{\"openid\":\"before\",\"retCode\":0}");
        disk.Fill();

        var ret = new PelixLoginRet(EngineEditorData.GetLoginData(PelixMethodNameID.Pelix_LOGIN_LOGIN, "Mingle", ""));
        Assert.Equal("o1", ret.OpenId);
        // "MingleLoginData.txt" also ends in "LoginData.txt", so a line about either file would
        // count here. One match therefore means the channel's file was read without complaint.
        var said = Assert.Single(boot.Lines, l => l.Contains("LoginData.txt", System.StringComparison.Ordinal));
        Assert.EndsWith("Simulator can't keep the last login in " + Path.Combine(disk.Path, "LoginData.txt") + ": no space left on the disk", said, System.StringComparison.Ordinal);
        // The older login survives whole: a failed write must not truncate or half replace the
        // file it was meant to renew.
        Assert.Equal("{\"openid\":\"before\",\"retCode\":0}", File.ReadAllText(Path.Combine(disk.Path, "LoginData.txt")));
        disk.Free();
        // Exactly the two starting names may remain, so a leftover temporary file fails the test.
        // They are sorted because GetFiles promises no order.
        Assert.Equal(["LoginData.txt", "MingleLoginData.txt"], Directory.GetFiles(disk.Path).Select(Path.GetFileName).Order(System.StringComparer.Ordinal));
    }

    // A pipe standing where the simulator keeps an answer was read as one, and the simulated call waited for a writer.
    [Fact]
    public void A_pipe_where_the_simulator_keeps_an_answer_reads_as_empty()
    {
        // The pipe is made on Linux only; on other systems the test passes without checking
        // anything.
        if (!System.OperatingSystem.IsLinux()) return;
        using var boot = Simulated();
        var file = Path.Combine(SimulatorFolder("{}"), "LogoutData.txt");
        // Clears the path for the pipe. File.Delete does not throw when the file is missing,
        // provided its folder exists, and SimulatorFolder has just made that.
        File.Delete(file);
        Orvella.Tests.Rig.Pipes.Make(file);
        string? answer = null;
        // The last delegate opens the pipe for writing and closes it at once. A reader blocked on
        // the pipe would thereby get its writer and then the end of the data, and so could be let
        // go.
        Orvella.Tests.Rig.Pipes.AssertEnds(() => answer = EngineEditorData.GetLogoutData(), "the simulator waited on the pipe", () => File.OpenWrite(file).Dispose());
        Assert.Equal("", answer);
        Assert.Contains(boot.Lines, l => l.Contains(file + " was not read: it is a pipe, socket or device", System.StringComparison.Ordinal));
    }

    // A pipe where the simulator's configuration stands was read as it, and the asking call waited for a writer.
    [Fact]
    public void A_pipe_where_the_simulator_configuration_stands_reads_as_no_setting()
    {
        if (!System.OperatingSystem.IsLinux()) return;
        using var boot = Simulated();
        var ini = Path.Combine(EngineEditorData.AssetFolder, EngineEditorData.AndroidConfigPath);
        if (File.Exists(ini)) File.Delete(ini);
        Orvella.Tests.Rig.Pipes.Make(ini);
        try
        {
            string? value = null;
            Orvella.Tests.Rig.Pipes.AssertEnds(() => value = EngineEditorData.GetConfig("A"), "the configuration was waited on", () => File.OpenWrite(ini).Dispose());
            // A key missing from a readable configuration gives the same empty text, so only the
            // log line tells the two cases apart.
            Assert.Equal("", value);
            Assert.Contains(boot.Lines.Concat(boot.Rig.Logs.Select(l => l.Text)), l => l.Contains(ini + " was not read: it is a pipe, socket or device", System.StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails: a pipe left at this path would be met by whatever
            // reads the configuration next.
            File.Delete(ini);
        }
    }

    [Fact]
    public void The_simulator_answers_from_its_files_with_the_mock_token()
    {
        using var boot = Simulated();
        var folder = SimulatorFolder("{\"openid\":\"o1\",\"token\":\"real-one\",\"retCode\":0}");

        var ret = new PelixLoginRet(EngineEditorData.GetLoginData(PelixMethodNameID.Pelix_LOGIN_LOGIN, "Mingle", ""));
        // The file holds neither the 112 nor the mock token. The simulator fills in the method id
        // and puts the setting's token in place of "real-one"; only the open id comes through from
        // the file.
        Assert.Equal((112, "o1", "PELIX_MOCK_0123456789abcdef0123456789abcdef"), (ret.MethodNameId, ret.OpenId, ret.Token));
        // The last login is kept as the channel's file has it, so it still carries "real-one" and
        // not the mock token.
        Assert.Equal(File.ReadAllText(Path.Combine(folder, "MingleLoginData.txt")), File.ReadAllText(Path.Combine(folder, "LoginData.txt")));
        // The channel becomes part of a file name, so one that climbs out of the folder is
        // answered with empty text. The next check looks where the joined path would have landed,
        // two folders up.
        Assert.Equal("", EngineEditorData.GetLoginData(PelixMethodNameID.Pelix_LOGIN_LOGIN, "../../escape", ""));
        Assert.False(File.Exists(Path.Combine(folder, "..", "..", "escapeLoginData.txt")));

        // Asking for an answer that has no file yet gives empty text and leaves the file in place,
        // ready to be filled in.
        Assert.Equal("", EngineEditorData.GetLogoutData());
        Assert.True(File.Exists(Path.Combine(folder, "LogoutData.txt")));

        var ini = Path.Combine(EngineEditorData.AssetFolder, EngineEditorData.AndroidConfigPath);
        Directory.CreateDirectory(Path.GetDirectoryName(ini)!);
        // A line without an equals sign is passed over. "A = 1 = 2" gives "1": the value is
        // trimmed and stops at the second equals sign. Keys keep their case, so "a" is a setting
        // of its own, and the absent "B" reads as empty.
        File.WriteAllText(ini, "no equals here\nA = 1 = 2\na = lower\n");
        Assert.Equal(("1", "lower", ""), (EngineEditorData.GetConfig("A"), EngineEditorData.GetConfig("a"), EngineEditorData.GetConfig("B")));
        Assert.DoesNotContain(boot.Lines, l => l.Contains("PELIX_MOCK", System.StringComparison.Ordinal) || l.Contains("real-one", System.StringComparison.Ordinal));
    }

    // A login file that does not read goes on as it is, and the line says which field was wrong, not only the stack.
    [Fact]
    public void A_login_file_that_does_not_read_goes_on_unchanged_and_the_line_names_the_wrong_field()
    {
        using var boot = Simulated();
        const string data = "{\"openid\":\"o1\",\"retCode\":\"many\"}";
        var folder = SimulatorFolder(data);

        Assert.Equal(data, EngineEditorData.GetLoginData(PelixMethodNameID.Pelix_LOGIN_LOGIN, "Mingle", ""));
        var said = Assert.Single(boot.Lines, l => l.Contains("Wrong PelixLoginRet data", System.StringComparison.Ordinal));
        // The line quotes the data, which itself contains "retCode". Only the text after the
        // quoted data is searched, so the field must be named by the explanation.
        Assert.Contains("retCode", said[(said.IndexOf(data, System.StringComparison.Ordinal) + data.Length)..], System.StringComparison.Ordinal);
    }

    [Fact]
    public void A_simulated_login_without_the_mock_token_setting_fails_by_its_name()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        // The boot is made directly, since Simulated would set the token, and the setting is
        // removed in case one is already there.
        AppSettings.Remove(EngineEditorData.MockTokenSetting);
        var folder = SimulatorFolder("{\"openid\":\"o1\",\"token\":\"real-one\",\"retCode\":0}");

        var e = Assert.Throws<SettingMissingException>(() => EngineEditorData.GetLoginData(PelixMethodNameID.Pelix_LOGIN_LOGIN, "Mingle", ""));
        Assert.Equal(EngineEditorData.MockTokenSetting, e.Key);
        // The missing setting must reach the caller as its own exception and not be logged as
        // login data that does not read.
        Assert.DoesNotContain(boot.Lines, l => l.Contains("Wrong PelixLoginRet", System.StringComparison.Ordinal));
    }

    [Fact]
    public void A_simulator_file_that_cannot_be_made_reads_as_empty_in_one_line_naming_it()
    {
        using var boot = Simulated();
        var blocker = Path.Combine(AppPaths.PersistentDataPath, "not-a-folder");
        Directory.CreateDirectory(AppPaths.PersistentDataPath);
        // An ordinary file stands where the setting expects a folder, so nothing beneath it can be
        // read or created.
        File.WriteAllText(blocker, "");
        AppSettings.Set("pelix.editorDataFolder", blocker + "/");

        Assert.Equal("", EngineEditorData.GetLogoutData());
        Assert.Equal("", EngineEditorData.GetLoginData(PelixMethodNameID.Pelix_LOGIN_LOGIN, "Mingle", ""));
        // One line for each of the two calls above, logout and login.
        Assert.Equal(2, boot.Lines.Count(l => l.Contains("not-a-folder", System.StringComparison.Ordinal) && l.Contains("can't be read or made", System.StringComparison.Ordinal)));

        // A blank folder setting is no folder: the simulator's own one is used, not the working directory.
        AppSettings.Set("pelix.editorDataFolder", " ");
        // The file this call makes shows which folder was used: editor-login under the persistent
        // data path.
        Assert.Equal("", EngineEditorData.GetLoginData(PelixMethodNameID.Pelix_LOGIN_LOGIN, "Mingle", ""));
        Assert.True(File.Exists(Path.Combine(AppPaths.PersistentDataPath, "editor-login", "MingleLoginData.txt")));
    }
}
