using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Kitbay;
using Orvella.Lua;
using Orvella.Packer;
using Orvella.Tests.Rig;

namespace Orvella.Client.Tests.Script;

/// <summary>
/// A whole game in a line: packs the given scripts, boots the engine rig, builds the first scene and steps
/// until "Main" ran. Lines the scripts log with <c>TDebug.logInfo</c> are collected in <see cref="Lines"/>.
/// With <c>phone</c> the phone's stand-ins run under the data path; a data path the caller gives outlives the
/// boot, so a second boot over it is the game started again.
/// </summary>
public sealed class GameBoot : IDisposable
{
    // The folder this boot made and deletes; null when the caller owns the package and the data.
    private readonly string? root;

    public GameBoot(IReadOnlyDictionary<string, string> scripts)
        : this(scripts, new Dictionary<string, string>())
    {
    }

    public GameBoot(IReadOnlyDictionary<string, string> scripts, bool phone, string? dataPath = null)
        : this(scripts, new Dictionary<string, string>(), phone, dataPath)
    {
    }

    /// <summary>
    /// Also packs <paramref name="resources"/>: text files by path below RawResources ("Misc/x.asset").
    /// <paramref name="beforeStart"/> runs in the fresh world, before the scripts (to register what they look up).
    /// </summary>
    public GameBoot(IReadOnlyDictionary<string, string> scripts, IReadOnlyDictionary<string, string> resources, bool phone = false, string? dataPath = null, Action? beforeStart = null)
    {
        root = Path.Combine(Path.GetTempPath(), "orvella-boot-" + Guid.NewGuid().ToString("N"));
        foreach (var (name, text) in scripts) Write(Path.Combine(root, "src", "Lua", name), text);
        foreach (var (name, text) in resources) Write(Path.Combine(root, "src", "RawResources", name), text);
        ContentPacker.Pack(Path.Combine(root, "src"), Path.Combine(root, "package"));
        Rig = EngineRig.Boot();
        AppPaths.Configure(package: Path.Combine(root, "package"), persistentData: dataPath ?? Path.Combine(root, "data"));
        if (phone) Phone = Orvella.StandIns.PhoneStandIns.Install(pollMilliseconds: 5);
        beforeStart?.Invoke();
        Main = Start();
    }

    /// <summary>
    /// Boots a package the caller packed, over a data folder that outlives the boot (a restart is a new boot over
    /// the same two), with the package's settings loaded as the launcher loads them.
    /// </summary>
    public GameBoot(string package, string data, Action? beforeStart = null)
    {
        Rig = EngineRig.Boot();
        AppSettings.Load(Path.Combine(package, "settings.json"));
        AppPaths.Configure(package: package, persistentData: data);
        beforeStart?.Invoke();
        Main = Start();
    }

    private Main Start()
    {
        PlatformLog.Sink = (_, text) =>
        {
            // Script lines come as "time   text"; keep the text.
            int at = text.IndexOf("   ", StringComparison.Ordinal);
            Lines.Add(at >= 0 ? text[(at + 3)..] : text);
        };
        var main = FirstScene.Build();
        Rig.StepUntil(() => LuaClient.MainState != null);
        Rig.Step();
        return main;
    }

    public EngineRig Rig { get; }

    public Orvella.StandIns.PhoneStandIns? Phone { get; }

    public Main Main { get; }

    public LogLines Lines { get; } = new();

    public LuaState Lua => LuaClient.MainState ?? throw new InvalidOperationException("no scripts run");

    /// <summary>
    /// Relaunches the scripts and runs the first frame of the new machine; answers a weak reference to the machine
    /// that closed, so a test can see whether anything still holds it. Kept out of line so that no caller's frame
    /// holds the old machine.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public WeakReference Relaunch()
    {
        var closed = new WeakReference(Lua);
        if (!Res.ResLoaderCore.instance.Relaunch()) throw new InvalidOperationException("the relaunch was refused");
        Rig.StepUntil(() => LuaClient.MainState != null);
        Rig.Step();
        return closed;
    }

    /// <summary>Relaunches <paramref name="times"/> times; answers the machines that closed, oldest first.</summary>
    public List<WeakReference> Relaunch(int times)
    {
        var closed = new List<WeakReference>();
        for (int i = 0; i < times; i++) closed.Add(Relaunch());
        return closed;
    }

    /// <summary>Collects until finalisers have run, so weak references to what nothing holds are cleared.</summary>
    public static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Quits in order (as closing the window does) and resets every static.</summary>
    public void Dispose()
    {
        Rig.Dispose();
        Phone?.Dispose();
        PlatformLog.Sink = null;
        if (root == null)
        {
            return;
        }

        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }
}
