using System;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Orvella.Desktop.Gl;

/// <summary>Binds Silk.NET's GL entry points inside the window's current context through glXGetProcAddress.</summary>
public static class GlLoader
{
    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddress")]
    private static extern IntPtr GlxGetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    /// <summary>Needs a current context (the window's); the returned API is only valid on that thread.</summary>
    public static GL Load() => GL.GetApi(GlxGetProcAddress);
}
