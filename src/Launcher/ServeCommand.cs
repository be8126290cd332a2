using System;
using System.CommandLine;
using System.Globalization;
using System.Threading;
using Engine;
using Orvella.Servers;
using Orvella.Servers.Patch;
using Vortan;

namespace Orvella.Launcher;

/// <summary><c>orvella serve</c>: the loopback login, gateway, patch and upload servers alone, until Ctrl+C.</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var settings = new Option<string?>("--settings") { Description = "settings.json holding net.encryptKey and net.decryptKey" };
        var loginPort = new Option<int>("--login-port") { Description = "Login port (0 picks one)", DefaultValueFactory = _ => 0 };
        var gatewayPort = new Option<int>("--gateway-port") { Description = "Gateway port (0 picks one)", DefaultValueFactory = _ => 0 };
        var data = new Option<string?>("--data") { Description = "Folder where the game keeps its players (default: under the user's data folder)" };
        var patches = new Option<string?>("--patches") { Description = "The patch server's folder (as \"orvella patch\" fills it); none answers \"no update\"" };
        var patchPort = new Option<int>("--patch-port") { Description = "Patch server port, the clients' default address", DefaultValueFactory = _ => 5000 };
        var patchRate = new Option<long>("--patch-rate") { Description = "Archive bytes per second at most (0: as fast as the socket goes), to watch a download", DefaultValueFactory = _ => 0 };
        var overrides = new Argument<string[]>("KEY=VALUE") { Description = "Setting overrides", Arity = ArgumentArity.ZeroOrMore };
        var command = new Command("serve", "Run the loopback login, gateway and patch servers") { settings, loginPort, gatewayPort, data, patches, patchPort, patchRate, overrides };
        command.SetAction(parse =>
        {
            foreach (var port in new[] { loginPort, gatewayPort, patchPort })
            {
                int value = parse.GetValue(port);
                if (value is < 0 or > 65535)
                {
                    return Usage.Fail(command, port.Name + " takes a port from 0 to 65535 (0 picks a free one), not " + value.ToString(CultureInfo.InvariantCulture));
                }
            }
            if (parse.GetValue(patchRate) < 0)
            {
                return Usage.Fail(command, "--patch-rate takes bytes per second, 0 or more (0: as fast as the socket goes), not " + parse.GetValue(patchRate).ToString(CultureInfo.InvariantCulture));
            }
            // A file or folder named but not there is a typo: read as none, the keys would be "not set" and every
            // update "no update", neither naming the path that was given.
            if (parse.GetValue(settings) is { } file && !System.IO.File.Exists(file))
            {
                return Usage.Fail(command, "--settings names no file: " + file);
            }
            if (parse.GetValue(patches) is { } folder && !System.IO.Directory.Exists(folder))
            {
                return Usage.Fail(command, "--patches names no folder: " + folder);
            }
            // The players' folder is made at the start: an empty path or a file in its way ended in the platform's
            // refusal (with its trace for the empty one), naming neither the option nor the file.
            if (parse.GetValue(data) is "")
            {
                return Usage.Fail(command, "--data takes a folder, not an empty text");
            }
            if (parse.GetValue(data) is { } players && PlayRunner.FileInTheWay(players) is { } inTheWay)
            {
                return Usage.Fail(command, "--data can't be made a folder: " + inTheWay + " is a file, not a folder");
            }
            return Run(parse.GetValue(settings), parse.GetValue(loginPort), parse.GetValue(gatewayPort), parse.GetValue(overrides) ?? Array.Empty<string>(),
                parse.GetValue(patches), parse.GetValue(patchPort), parse.GetValue(data), parse.GetValue(patchRate));
        });
        return command;
    }

    // The upload listens where the game will post: the port of the "net.uploadUrl" setting, else any free one. A value
    // that is no web address is said: the game would post nowhere, and the free port alone would not tell why.
    private static int UploadPort()
    {
        if (AppSettings.Get("net.uploadUrl") is not { } given) return 0;
        if (Uri.TryCreate(given, UriKind.Absolute, out var url) && url.Scheme is "http" or "https")
        {
            return url.IsLoopback ? url.Port : 0;
        }
        Console.Error.WriteLine("orvella serve: setting \"net.uploadUrl\" is \"" + given + "\", not an http or https address: the upload server listens on a free port");
        return 0;
    }

    /// <summary>Where the players live when no folder is given.</summary>
    public static string DefaultDataFolder
        => System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "orvella", "servers");

    public static int Run(string? settingsFile, int loginPort, int gatewayPort, string[] overrides, string? patchFolder = null, int patchPort = 5000, string? dataFolder = null, long patchRate = 0)
    {
        BodyCipher keys;
        try
        {
            AppSettings.Load(settingsFile, overrides);
            keys = XorEncrypt.LoadFromSettings("orvella serve");
        }
        // A key given as blanks is said missing as an invalid operation.
        catch (Exception e) when (e is SettingMissingException or FormatException or ArgumentException or InvalidOperationException or System.IO.IOException)
        {
            Console.Error.WriteLine("orvella serve: " + e.Message);
            return 1;
        }

        LoopbackServers servers;
        try
        {
            servers = new LoopbackServers(keys, loginPort, gatewayPort, dataFolder: dataFolder ?? DefaultDataFolder, uploadPort: UploadPort()).Start();
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException or System.Text.Json.JsonException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("orvella serve: " + e.Message);
            return 1;
        }

        using var running = servers;
        PatchServer patch;
        try
        {
            patch = new PatchServer(new PatchServerOptions { Root = patchFolder ?? "", Port = patchPort, BytesPerSecond = patchRate }).Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine("orvella serve: the patch server cannot listen on port " + patchPort + ": " + e.Message);
            return 1;
        }

        using var patchServer = patch;
        Console.Error.WriteLine("orvella: login " + servers.Login.Url + ", gateway " + servers.GatewayAddress + ", upload " + servers.Upload.Url
            + ", players in " + (dataFolder ?? DefaultDataFolder)
            + ", patches " + patch.Url + (patchFolder is null ? " (no update)" : " from " + patchFolder));
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        stop.Wait();
        return 0;
    }
}
