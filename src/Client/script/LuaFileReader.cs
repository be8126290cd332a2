using System;
using System.IO;
using Common.Utils;
using Res;

/// <summary>
/// Reads the scripts for the Lua machine: from the Lua bundles in archive mode, else from a folder of loose
/// files. "ui.login" and "ui/login.lua" name the same script; a script not found reads as nothing.
/// </summary>
public sealed class LuaFileReader
{
    /// <summary>True once the scripts come from bundles.</summary>
    public bool beZip { get; set; }

    /// <summary>The folder of loose scripts, used outside archive mode.</summary>
    public string? LooseRoot { get; set; }

    public byte[]? ReadFile(string name)
    {
        if (beZip)
        {
            if (!ResLoaderCore.IsInit) return null;
            var core = ResLoaderCore.instance;
            // require asks here before the machine's own modules ("lpeg", "socket.core"...): a name the map
            // doesn't hold reads as nothing, without the loader logging a miss that require reports itself.
            if (core.abMap?.GetAssetEntry(ResLoaderCore.LuaAssetPath(name)) == null) return null;
            // The bytes are what the machine keeps; the text asset goes once they are taken, as the bundle's
            // cache would otherwise hold one for every module ever read until the next relaunch.
            var asset = core.LoadLua(name);
            if (asset == null) return null;
            var bytes = asset.bytes;
            Engine.EngineObject.DestroyImmediate(asset);
            return bytes;
        }
        if (LooseRoot is null) return null;
        var relative = name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
        relative = relative.Replace('.', '/') + ".lua";
        var path = Engine.PathConfinement.Confine(LooseRoot, relative);
        if (path == null || !File.Exists(path)) return null;
        // A pipe, socket or device is listed as a file: opening a pipe waited for a writer, and the require with it.
        if (Engine.FileKinds.IsNoRegularFile(path)) throw new IOException(relative + " is a pipe, socket or device, not a script");
        return File.ReadAllBytes(path);
    }
}
