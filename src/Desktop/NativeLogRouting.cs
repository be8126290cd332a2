using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvella.Desktop;

/// <summary>
/// Sends the window library's warnings to the engine log instead of stdout, which belongs to the scripts'
/// <c>print</c>, and quiets the sound library's own error printing: a machine without a sound card would
/// otherwise fill stderr at every start, while the sound device already says once that it is missing.
/// </summary>
internal static unsafe class NativeLogRouting
{
    private const int BufferSize = 512;
    private static bool installed;

    public static void Install()
    {
        if (installed)
        {
            return;
        }
        installed = true;
        Raylib.SetTraceLogCallback(&OnWindowLibraryLog);
        try
        {
            snd_lib_error_set_handler(&OnSoundLibraryError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No sound library: nothing to quiet.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnWindowLibraryLog(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning)
        {
            return;
        }
        byte* buffer = stackalloc byte[BufferSize];
        int length = vsnprintf(buffer, BufferSize, format, args);
        string text = Marshal.PtrToStringUTF8((nint)buffer, Math.Clamp(length, 0, BufferSize - 1));
        if (text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
        {
            DisplayLoss.Handle();
        }
        if (level >= (int)TraceLogLevel.Error)
        {
            Engine.Log.Error(text);
        }
        else
        {
            Engine.Log.Warning(text);
        }
    }

    // The library declares its handler with trailing variadic arguments; they are never read here.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnSoundLibraryError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
