using System;
using System.CommandLine;
using System.Threading;
using Engine;
using Orvella.Servers;
using Vortan;

namespace Orvella.Launcher;

/// <summary><c>orvella serve</c>: the loopback login and gateway servers alone, until Ctrl+C.</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var settings = new Option<string?>("--settings") { Description = "settings.json holding net.encryptKey and net.decryptKey" };
        var loginPort = new Option<int>("--login-port") { Description = "Login port (0 picks one)", DefaultValueFactory = _ => 0 };
        var gatewayPort = new Option<int>("--gateway-port") { Description = "Gateway port (0 picks one)", DefaultValueFactory = _ => 0 };
        var data = new Option<string?>("--data") { Description = "Folder where the game keeps its players (default: under the user's data folder)" };
        var overrides = new Argument<string[]>("KEY=VALUE") { Description = "Setting overrides", Arity = ArgumentArity.ZeroOrMore };
        var command = new Command("serve", "Run the loopback login and gateway servers") { settings, loginPort, gatewayPort, data, overrides };
        command.SetAction(parse => Run(parse.GetValue(settings), parse.GetValue(loginPort), parse.GetValue(gatewayPort), parse.GetValue(overrides) ?? Array.Empty<string>(), parse.GetValue(data)));
        return command;
    }

    /// <summary>Where the players live when no folder is given.</summary>
    public static string DefaultDataFolder
        => System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "orvella", "servers");

    public static int Run(string? settingsFile, int loginPort, int gatewayPort, string[] overrides, string? dataFolder = null)
    {
        BodyCipher keys;
        try
        {
            AppSettings.Load(settingsFile, overrides);
            keys = XorEncrypt.LoadFromSettings("orvella serve");
        }
        catch (Exception e) when (e is SettingMissingException or FormatException or ArgumentException or System.IO.IOException)
        {
            Console.Error.WriteLine("orvella serve: " + e.Message);
            return 1;
        }

        LoopbackServers servers;
        try
        {
            servers = new LoopbackServers(keys, loginPort, gatewayPort, dataFolder: dataFolder ?? DefaultDataFolder).Start();
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException or System.Text.Json.JsonException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("orvella serve: " + e.Message);
            return 1;
        }

        using var running = servers;
        Console.Error.WriteLine("orvella: login " + servers.Login.Url + ", gateway " + servers.GatewayAddress + ", players in " + (dataFolder ?? DefaultDataFolder));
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
