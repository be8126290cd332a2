using System;
using System.IO;
using Engine;
using Res;

namespace Orvella.Launcher;

/// <summary>
/// The seam between the launcher and the client: a packed game folder starts through the built-in first
/// scene, whose <c>Main</c> brings up <c>Game</c>, the content and the scripts. A start-up that ends without
/// content is one line on stderr and a non-zero status.
/// </summary>
public static class ClientStart
{
    public static bool IsPackedGame(string? package) =>
        package != null && Directory.Exists(Path.Combine(package, "Res"));

    // Frames a game may take to start its scripts before a counted run gives up on it.
    private const int StartFrames = 600;

    /// <summary>
    /// Starts the game; with <paramref name="frames"/> at 1 or more the run quits in order after that many frames
    /// of the game, counted from the frame its scripts start in (so Main's own frame is the first).
    /// </summary>
    public static void Begin(EngineHost host, string package, int frames = -1)
    {
        if (frames > 0)
        {
            int counted = 0, waited = 0;
            host.FrameEnded += () =>
            {
                if (App.QuitRequested)
                {
                    return;
                }
                if (!LuaClient.ScriptsStarted)
                {
                    if (++waited >= StartFrames)
                    {
                        Console.Error.WriteLine($"orvella: the game's scripts did not start within {StartFrames} frames");
                        App.Quit(1);
                    }
                    return;
                }
                if (++counted >= frames)
                {
                    App.Quit(App.ExitCode);
                }
            };
        }
        var loose = Path.Combine(package, "Lua");
        LuaLoader.LooseScriptFolder = Directory.Exists(loose) ? loose : null;
        host.FrameEnded += () =>
        {
            if (ResLoaderCore.IsInit && ResLoaderCore.instance.IsFailed && !App.QuitRequested)
            {
                var loader = ResLoaderCore.instance;
                Console.Error.WriteLine($"orvella: start-up failed ({loader.ErrorCode}): {loader.FailureReason ?? "the content in " + package + "/Res could not be loaded"}");
                App.Quit(1);
            }
        };
        FirstScene.Build();
    }
}
