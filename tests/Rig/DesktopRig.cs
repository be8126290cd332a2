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

    public static DesktopWindow Window
    {
        get
        {
            // Static resets clear the catalog between tests; the window itself outlives them.
            if (ShaderCatalog.Get("Orvella/Unlit") is null)
            {
                LoadShaders();
            }
            _window ??= DesktopWindow.Open("Orvella tests");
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
