using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Kitbay;
using Orvella.Launcher;
using Orvella.Lua;
using Orvella.Desktop;
using Orvella.Packer;
using Orvella.Tests.Rig;

namespace Orvella.Sample.Tests;

/// <summary>
/// The real sample, made and packed as ./run.sh does it (its art made by ArtMaker, then the scripts, the
/// authored content, the art, its settings and bundle rules staged into one source), booted headless on the engine rig until the home overlay is up. Input goes through replay
/// scripts, the same lines that <c>--input</c> reads. A second game on the same data folder is a relaunch.
/// With <c>window: true</c> it draws into the test process's real window, as the launcher does, and takes
/// the window's own pointer and keys.
/// </summary>
public sealed class SampleGame : IDisposable
{
    private static readonly Lazy<string> Package = new(PackSample);
    private readonly DesktopHost? desktop;
    private readonly IDisposable? phone;
    private int frame;

    /// <param name="storySeen">Starts as a player who has seen the first story, so that it doesn't take the screen.</param>
    /// <param name="patchPort">Where the update stage finds its patch server; by default a port nothing listens on.</param>
    /// <param name="waitForHome">False returns once the scripts run, before the loading screen is done.</param>
    /// <param name="window">Draws into the real window (needs DISPLAY) instead of none, with the phone's stand-ins as the launcher has them.</param>
    /// <param name="settings">Settings laid over the package's, such as the loopback servers' addresses.</param>
    public SampleGame(string dataFolder, bool storySeen = true, int windowWidth = Screen.DefaultWindowWidth, int windowHeight = Screen.DefaultWindowHeight,
        int patchPort = 1, bool waitForHome = true, bool window = false, IReadOnlyDictionary<string, string>? settings = null)
    {
        var preferences = Path.Combine(dataFolder, "preferences.json");
        if (storySeen && !File.Exists(preferences))
        {
            Directory.CreateDirectory(dataFolder);
            File.WriteAllText(preferences, """{ "storySeen": 1 }""");
        }
        Rig = EngineRig.Boot();
        // As the launcher does: the room's materials need the shaders by name.
        ShaderCatalog.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Shaders"));
        if (window)
        {
            Window = DesktopRig.Window;
            Window.Resize(windowWidth, windowHeight);
            desktop = new DesktopHost(Rig.Host, Window);
            SceneRenderer.Install();
            CanvasDrawer.Install();
        }
        else
        {
            Resize(windowWidth, windowHeight);
        }
        AppSettings.Load(Path.Combine(Package.Value, "settings.json"), Array.Empty<string>());
        AppSettings.Set("update.devPort", patchPort.ToString(CultureInfo.InvariantCulture));
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
        {
            AppSettings.Set(key, value);
        }
        AppPaths.Configure(package: Package.Value, persistentData: dataFolder);
        if (window)
        {
            phone = Orvella.StandIns.PhoneStandIns.Install();
        }
        PlatformLog.Sink = (_, text) => Lines.Add(text);
        FirstScene.Build();
        Rig.StepUntil(() => LuaClient.MainState != null);
        if (waitForHome)
        {
            WaitForHome();
        }
    }

    /// <summary>The packed sample this test run plays.</summary>
    public static string PackagePath => Package.Value;

    /// <summary>The sample's own folder in the checkout.</summary>
    public static string SampleFolder => FindSample();

    public void WaitForHome()
    {
        try
        {
            Rig.StepUntil(() => Is("UI.isOpen ~= nil and UI.isOpen('Home') and not UI.isOpen('Loading')"), 1200);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException("the home overlay never came up; the log ends:\n" + string.Join("\n", Lines.TakeLast(6)) + "\nerrors:\n" + string.Join("\n", Rig.Errors.TakeLast(6)), e);
        }
    }

    /// <summary>The text of a label below an open panel.</summary>
    public string TextOf(string panel, string path) => Node(panel, path).SceneObject.GetComponent<Text>()!.TextValue;

    public EngineRig Rig { get; }

    /// <summary>The real window the game draws into, or null when it runs without one.</summary>
    public DesktopWindow? Window { get; }

    public List<string> Lines { get; } = new();

    public LuaState Lua => LuaClient.MainState ?? throw new InvalidOperationException("no scripts run");

    public bool Is(string condition) => LuaClient.MainState?.DoString("return " + condition)[0] is true;

    public object? Eval(string expression) => Lua.DoString("return " + expression)[0];

    /// <summary>A window of another size: the render stays 640 high and its width follows.</summary>
    public static void Resize(int width, int height)
    {
        Screen.SetWindowSize(width, height);
        Input.ScreenSize = new Vector2(Screen.Width, Screen.Height);
    }

    /// <summary>The object at a path below the open panel (the panel itself for "").</summary>
    public RectTransform Node(string panel, string path)
    {
        var root = Lua.DoString($"return Panels.open['{panel}']")[0] as SceneObject
            ?? throw new InvalidOperationException(panel + " is not open");
        var t = path.Length == 0 ? root.Transform : root.Transform.Find(path) ?? throw new InvalidOperationException(panel + " has no " + path);
        return (RectTransform)t;
    }

    /// <summary>The render pixel at a fraction of the node's rectangle ((0.5, 0.5) is its centre).</summary>
    public static Vector2 Point(RectTransform node, float fx = 0.5f, float fy = 0.5f)
    {
        var r = node.Rect;
        var world = node.TransformPoint(new Vector3(r.x + r.width * fx, r.y + r.height * fy, 0));
        return RectTransformUtility.WorldToScreenPoint(node, world);
    }

    public static string At(Vector2 p) =>
        ((int)MathF.Round(p.x)).ToString(CultureInfo.InvariantCulture) + " " + ((int)MathF.Round(p.y)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Plays replay lines whose frame numbers count from now ("1 click left 10 20" is the next frame), then
    /// steps until the last one has been applied and the frame after it ran.
    /// </summary>
    public void Replay(params string[] lines)
    {
        var shifted = new List<string>();
        var last = 0;
        foreach (var line in lines)
        {
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var at = int.Parse(line[..space], CultureInfo.InvariantCulture);
            last = Math.Max(last, at);
            shifted.Add((frame + at).ToString(CultureInfo.InvariantCulture) + line[space..]);
        }
        var script = InputScript.Parse("replay", shifted);
        var end = frame + last + 2;
        while (frame < end)
        {
            frame++;
            script.InjectFor(frame);
            Rig.Step();
        }
    }

    public void Dispose()
    {
        desktop?.Dispose();
        Rig.Dispose();
        phone?.Dispose();
        PlatformLog.Sink = null;
    }

    /// <summary>
    /// The sample's next version, as its build makes it (the packed sample's source with sample/Update/Next laid
    /// over it), packed under <paramref name="root"/> with a patch to it from the packed sample: the folder a
    /// patch server serves.
    /// </summary>
    public static string MakeNextVersion(string root)
    {
        var source = Path.Combine(root, "next-source");
        Copy(Path.Combine(Path.GetDirectoryName(PackagePath)!, "source"), source);
        Copy(Path.Combine(SampleFolder, "Update", "Next"), source);
        var next = Path.Combine(root, "next");
        ContentPacker.Pack(source, next);
        AppSettings.Load(Path.Combine(PackagePath, "settings.json"));
        var server = Path.Combine(root, "server");
        PatchBuilder.Build(PackagePath, next, server);
        EngineStatics.ResetAll();
        return server;
    }

    private static string PackSample()
    {
        var sample = FindSample();
        var root = Path.Combine(Path.GetTempPath(), "orvella-sample-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(root, "source");
        Copy(Path.Combine(sample, "Lua"), Path.Combine(source, "Lua"));
        Copy(Path.Combine(sample, "RawResources"), Path.Combine(source, "RawResources"));
        var generated = Path.Combine(root, "generated");
        if (Orvella.Sample.ArtMaker.Program.Main(new[] { generated }) != 0)
        {
            throw new InvalidOperationException("ArtMaker failed");
        }
        Copy(Path.Combine(generated, "RawResources"), Path.Combine(source, "RawResources"));
        File.Copy(Path.Combine(sample, "settings.json"), Path.Combine(source, "settings.json"));
        File.Copy(Path.Combine(sample, "bundles.json"), Path.Combine(source, "bundles.json"));
        var package = Path.Combine(root, "package");
        ContentPacker.Pack(source, package);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        };
        return package;
    }

    private static string FindSample()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "sample");
            if (File.Exists(Path.Combine(candidate, "Lua", "Main.lua")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("the sample's folder is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Copies a folder's files over another folder's, replacing what is there.</summary>
    public static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
