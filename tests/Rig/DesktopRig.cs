using System;
using System.IO;
using Engine.Rendering;
using Orvella.Desktop;

namespace Orvella.Tests.Rig;

/// <summary>
/// The one real window of a test process (the window library allows one), with the shipped shaders
/// loaded. Needs DISPLAY: test.sh runs the suite under a virtual screen.
/// </summary>
public static class DesktopRig
{
    private static DesktopWindow? _window;
    private static int _windowThread;

    public static DesktopWindow Window
    {
        get
        {
            // Static resets clear the catalog between tests; the window itself outlives them.
            if (ShaderCatalog.Get("Orvella/Unlit") is null)
            {
                LoadShaders();
            }
            if (_window is null)
            {
                _window = DesktopWindow.Open("Orvella tests");
                _windowThread = Environment.CurrentManagedThreadId;
            }
            // The window's GL context is current on the thread that opened it, and GL called from any other thread
            // goes nowhere: buffers come out incomplete and shaders fail with no words. The projects' runner settings
            // keep every test on one thread (maxParallelThreads 1); this says so if that ever changes.
            else if (_windowThread != Environment.CurrentManagedThreadId)
            {
                throw new InvalidOperationException("the test window was opened on thread " + _windowThread + " and is used on thread "
                    + Environment.CurrentManagedThreadId + ": its GL context is only current on the first; run the tests on one thread");
            }
            Graphics.Device = _window.Device;
            return _window;
        }
    }

    public static string ShaderFolder => Path.Combine(AppContext.BaseDirectory, "Shaders");

    public static void LoadShaders() => ShaderCatalog.LoadFolder(ShaderFolder);

    /// <summary>Adds a shader from source text, as a shader file pair in a scratch folder would.</summary>
    public static Shader AddShader(string name, string glsl, string extraTable = "")
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvella-shaders-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        string stem = name.Replace('/', '_').Replace(' ', '_');
        File.WriteAllText(Path.Combine(dir, stem + ".glsl"), glsl);
        File.WriteAllText(Path.Combine(dir, stem + ".shader.json"), "{ \"name\": \"" + name + "\"" + extraTable + " }");
        ShaderCatalog.Register(ShaderCatalog.Read(Path.Combine(dir, stem + ".shader.json")));
        return Shader.Find(name)!;
    }
}
