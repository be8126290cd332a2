using System;
using System.CommandLine;
using System.Threading;
using Engine;
using Orvella.Servers;
using Vortan;

namespace Orvella.Launcher;

/// <summary><c>orvella serve</c>: the loopback login, gateway and upload servers alone, until Ctrl+C.</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var settings = new Option<string?>("--settings") { Description = "settings.json holding net.encryptKey and net.decryptKey" };
        var loginPort = new Option<int>("--login-port") { Description = "Login port (0 picks one)", DefaultValueFactory = _ => 0 };
        var gatewayPort = new Option<int>("--gateway-port") { Description = "Gateway port (0 picks one)", DefaultValueFactory = _ => 0 };
        var overrides = new Argument<string[]>("KEY=VALUE") { Description = "Setting overrides", Arity = ArgumentArity.ZeroOrMore };
        var command = new Command("serve", "Run the loopback login and gateway servers") { settings, loginPort, gatewayPort, overrides };
        command.SetAction(parse => Run(parse.GetValue(settings), parse.GetValue(loginPort), parse.GetValue(gatewayPort), parse.GetValue(overrides) ?? Array.Empty<string>()));
        return command;
    }

    // The upload listens where the game will post: the port of the "net.uploadUrl" setting, else any free one.
    private static int UploadPort() =>
        Uri.TryCreate(AppSettings.Get("net.uploadUrl"), UriKind.Absolute, out var url) && url.IsLoopback ? url.Port : 0;

    public static int Run(string? settingsFile, int loginPort, int gatewayPort, string[] overrides)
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

        using var servers = new LoopbackServers(keys, loginPort, gatewayPort, uploadPort: UploadPort()).Start();
        Console.Error.WriteLine("orvella: login " + servers.Login.Url + ", gateway " + servers.GatewayAddress + ", upload " + servers.Upload.Url);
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
