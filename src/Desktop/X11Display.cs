using System;
using System.Runtime.InteropServices;

namespace Orvella.Desktop;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers. The window library crashes the process when it
/// cannot open its display, so the window checks first.
/// </summary>
internal static class X11Display
{
    public static bool IsReachable(string name)
    {
        try
        {
            // A server under heavy load sometimes drops a connection while it opens, so one refusal is not
            // taken as an answer.
            for (int attempt = 0; attempt < 5; attempt++)
            {
                var display = XOpenDisplay(name);
                if (display != 0)
                {
                    XCloseDisplay(display);
                    return true;
                }
                System.Threading.Thread.Sleep(20);
            }
            return false;
        }
        catch (DllNotFoundException)
        {
            // Without the X library there is no X display; a Wayland session may still open the window.
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        }
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
}
