using System;
using System.IO;
using System.Reflection;
using System.Runtime.InteropServices;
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

    internal static bool IsOpen => _window is not null;

    public static DesktopWindow Window
    {
        get
        {
            if (_window is null)
            {
                _window = DesktopWindow.Open("Orvella tests");
                WindowContext.Remember();
            }
            else
            {
                WindowContext.Take();
            }
            // Static resets clear the catalog between tests; the window itself outlives them.
            if (ShaderCatalog.Get("Orvella/Unlit") is null)
            {
                LoadShaders();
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

/// <summary>
/// The test window's GL context follows the test that runs. A context is current on one thread at a time, GL called
/// from any other thread goes nowhere (buffers come out incomplete, shaders fail with no words), and the runner hands
/// tests to whichever of its threads is free. So each test takes the context onto its own thread before it draws and
/// lets go of it when it ends, for the next test to take on whatever thread that runs.
/// </summary>
internal static class WindowContext
{
    private static IntPtr _display, _drawable, _context;

    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static extern IntPtr GetCurrentDisplay();

    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static extern IntPtr GetCurrentDrawable();

    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentContext")]
    private static extern IntPtr GetCurrentContext();

    [DllImport("libGL.so.1", EntryPoint = "glXMakeCurrent")]
    private static extern int MakeCurrent(IntPtr display, IntPtr drawable, IntPtr context);

    /// <summary>Notes the context the window just made current on this thread.</summary>
    public static void Remember()
    {
        _display = GetCurrentDisplay();
        _drawable = GetCurrentDrawable();
        _context = GetCurrentContext();
    }

    /// <summary>Makes the window's context current on this thread, if it is not already.</summary>
    public static void Take()
    {
        if (_context == IntPtr.Zero || GetCurrentContext() == _context)
        {
            return;
        }

        if (MakeCurrent(_display, _drawable, _context) == 0)
        {
            throw new InvalidOperationException("the test window's GL context could not be made current on thread " + Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>Lets go of the context on this thread, so that the next test can take it on its own.</summary>
    public static void Release()
    {
        if (_context != IntPtr.Zero && GetCurrentContext() == _context)
        {
            MakeCurrent(_display, IntPtr.Zero, IntPtr.Zero);
        }
    }
}

/// <summary>Applied to a test assembly whose tests share the window: see <see cref="WindowContext"/>.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class WindowContextFollowsTestsAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        if (DesktopRig.IsOpen)
        {
            WindowContext.Take();
        }
    }

    public override void After(MethodInfo methodUnderTest) => WindowContext.Release();
}
