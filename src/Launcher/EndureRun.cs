using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Engine;
using Engine.Rendering;
using Orvella.Desktop;
using Orvella.Lua;
using Orvella.Servers;
using Vortan;

namespace Orvella.Launcher;

/// <summary>
/// A packed game played by a <see cref="RandomPlayer"/> for many frames against its own loopback login and
/// gateway, as fast as the frames go (the clock moves one 60th of a second a frame). Some forty times a run
/// it reads the managed and script heaps, the process's size, the GL objects and the open files; at the end it
/// prints the table and fails when an exception went unhandled or a measure kept growing.
/// </summary>
public static class EndureRun
{
    public static int Run(EndureOptions options, TextWriter output)
    {
        if (!ClientStart.IsPackedGame(options.Package))
        {
            Console.Error.WriteLine($"orvella: not a packed game: {options.Package}");
            return 2;
        }
        if (options.Faults > 0)
        {
            return ChaosEndure.Run(Path.GetFullPath(options.Package), options.Faults, options.Seed, output);
        }
        if (!options.Headless && !DesktopWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("orvella: no display to open a window on (DISPLAY is not set); add --headless to endure without one");
            return 1;
        }
        var package = Path.GetFullPath(options.Package);
        var data = options.DataPath ?? Path.Combine(Path.GetTempPath(), "orvella-endure-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Endure(options, package, Path.GetFullPath(data), output);
        }
        finally
        {
            if (options.DataPath is null && Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    /// <summary>
    /// The package's settings and the game's keys, or null once it is said in one line why not, as play and serve
    /// say it: a package without its keys, or with a malformed settings file, ended in a stack trace.
    /// </summary>
    internal static BodyCipher? LoadKeys(string package)
    {
        try
        {
            AppSettings.Load(Path.Combine(package, "settings.json"));
            return XorEncrypt.LoadFromSettings("endure");
        }
        // A key given as blanks is said missing as an invalid operation, as play takes it.
        catch (Exception e) when (e is SettingMissingException or FormatException or InvalidOperationException or System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("orvella: " + e.Message);
            return null;
        }
    }

    private static int Endure(EndureOptions options, string package, string data, TextWriter output)
    {
        if (LoadKeys(package) is not { } keys)
        {
            return 1;
        }
        // A data folder that can't be made or written ended in a stack trace: it is said in one line, as play says it.
        try
        {
            PlayRunner.CheckDataFolder(data);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("orvella: " + e.Message);
            return 1;
        }
        using var servers = new LoopbackServers(keys).Start();
        // The game's own servers, and none for updates and photos: their failures are part of the run.
        AppSettings.Load(Path.Combine(package, "settings.json"), new[]
        {
            "net.loginUrl=" + servers.Login.Url,
            "net.gateway=" + servers.GatewayAddress,
            "net.uploadUrl=http://127.0.0.1:1/photo",
            "update.devPort=1",
        });
        AppPaths.Configure(package, data);

        var exceptions = new List<string>();
        var errorTexts = new List<string>();
        var errors = 0;
        void Watch(string text, string trace, LogKind kind)
        {
            if (kind == LogKind.Exception)
            {
                lock (exceptions) exceptions.Add(text + "\n" + trace);
            }
            else if (kind == LogKind.Error)
            {
                lock (errorTexts)
                {
                    errors++;
                    if (errorTexts.Count < 200) errorTexts.Add(text);
                }
            }
        }
        Log.EchoToConsole = false;
        Log.MessageReceived += Watch;
        var clock = FrameClock.Manual();
        using var host = new EngineHost(clock);
        using var phone = Orvella.StandIns.PhoneStandIns.Install();
        PlayRunner.InstallDrawing();
        DesktopWindow? window = null;
        DesktopHost? desktop = null;
        var gauge = new EnduranceGauge();
        var started = DateTime.UtcNow;
        try
        {
            if (!options.Headless)
            {
                window = PlayRunner.OpenWindow();
                desktop = new DesktopHost(host, window);
            }
            ClientStart.Begin(host, package);
            output.WriteLine(EnduranceGauge.Header);
            var player = new RandomPlayer(options.Seed)
            {
                ReloadEvery = options.ReloadEvery,
                RunScript = RunScript,
                DropConnections = () =>
                {
                    foreach (var connection in servers.Gateway.Connections)
                    {
                        connection.Dispose();
                    }
                },
                Reload = () =>
                {
                    if (Res.ResLoaderCore.IsInit)
                    {
                        Res.ResLoaderCore.instance.Relaunch();
                    }
                },
            };
            // Some forty readings whatever the length, none closer than 100 frames apart.
            var readEvery = Math.Clamp(options.Frames / 40, 100, 500);
            for (var frame = 1; frame <= options.Frames && !host.HasQuit; frame++)
            {
                // The first seconds belong to start-up: the player joins once the scripts run.
                if (LuaClient.MainState != null)
                {
                    player.Play(frame);
                }
                clock.Advance(1.0 / EngineHost.DefaultFrameRate);
                host.Step();
                if (frame % readEvery == 0)
                {
                    var reading = Read(frame, window);
                    gauge.Add(reading);
                    output.WriteLine(EnduranceGauge.Line(reading));
                    output.Flush();
                }
            }
            var seconds = (DateTime.UtcNow - started).TotalSeconds;
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "orvella endure: {0} frames in {1:0} s ({2:0.0} ms a frame), seed {3}, {4} interruptions, {5} errors logged, {6} unhandled exceptions",
                options.Frames, seconds, seconds * 1000 / options.Frames, options.Seed, player.Interruptions, errors, exceptions.Count));
        }
        finally
        {
            Log.MessageReceived -= Watch;
            desktop?.Dispose();
            window?.Dispose();
        }

        var growth = gauge.Growth();
        foreach (var e in exceptions.Distinct().Take(5))
        {
            output.WriteLine("unhandled: " + e);
        }
        foreach (var e in errorTexts.Distinct().Take(5))
        {
            output.WriteLine("error: " + e);
        }
        foreach (var g in growth)
        {
            output.WriteLine("does not level off: " + g);
        }
        return exceptions.Count == 0 && growth.Count == 0 ? 0 : 1;
    }

    // A script line run in the game's main state; a line that fails there is the game's fault, logged as an error.
    private static bool RunScript(string code)
    {
        var state = LuaClient.MainState;
        if (state is null)
        {
            return false;
        }
        try
        {
            state.DoString(code, "endure");
            return true;
        }
        catch (LuaException e)
        {
            Log.Error("endure: " + e.Message);
            return false;
        }
    }

    private static EnduranceReading Read(int frame, DesktopWindow? window)
    {
        long lua = -1;
        if (LuaClient.MainState is { } state)
        {
            var count = state.DoString("collectgarbage('collect') return collectgarbage('count')", "endure")[0];
            lua = (long)(Convert.ToDouble(count, CultureInfo.InvariantCulture) * 1024);
        }
        // The atlas keeps its pixels twice: its own bytes and the colours of the texture drawn from them.
        var atlas = Engine.UI.UIAtlas.Shared.Width;
        var atlasBytes = (long)atlas * atlas * 8;
        var managed = GC.GetTotalMemory(forceFullCollection: true) - atlasBytes;
        var process = EnduranceGauge.ProcessBytes();
        return new EnduranceReading(frame, managed, lua, window?.Device.LiveObjects ?? -1, EnduranceGauge.OpenFiles(), atlas,
            process < 0 ? -1 : process - atlasBytes);
    }
}
