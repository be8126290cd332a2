using System;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Orvella.Lua.Native;

/// <summary>
/// Loads LuaJIT with global symbol visibility, so that the system's C modules (cjson, lpeg, socket)
/// find the Lua API when they are required.
/// </summary>
internal static class NativeLoader
{
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;
    private static readonly string[] Candidates = { "libluajit-5.1.so.2", "libluajit-5.1.so" };
    private static readonly object Gate = new();
    private static IntPtr handle;

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen(string file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlerror")]
    private static extern IntPtr DlError();

    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (handle != IntPtr.Zero)
                return;
            string? error = null;
            foreach (var name in Candidates)
            {
                handle = DlOpen(name, RTLD_NOW | RTLD_GLOBAL);
                if (handle != IntPtr.Zero)
                    break;
                error = Marshal.PtrToStringUTF8(DlError());
            }
            if (handle == IntPtr.Zero)
                throw new DllNotFoundException("LuaJIT could not be loaded (install libluajit-5.1-2): " + error);
            NativeLibrary.SetDllImportResolver(typeof(NativeLoader).Assembly, Resolve);
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == LuaNative.Library ? handle : IntPtr.Zero;
}
