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

    public static void Begin(EngineHost host, string package)
    {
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
