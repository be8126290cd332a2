using System;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orvella.Tests.Rig;

/// <summary>
/// Real desktop events for window tests: clicks through xdotool, and the close request a window
/// manager sends when the user closes a window (a WM_DELETE_WINDOW client message).
/// </summary>
public static class X11
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, byte[] ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, long[] data, int count);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Runs xdotool and returns what it printed; throws with its error output if it fails.</summary>
    public static string Xdotool(string args)
    {
        // A busy X server now and then drops a connection as it opens; only that case is tried again.
        for (int attempt = 1; ; attempt++)
        {
            var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            string output = p.StandardOutput.ReadToEnd();
            string error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0)
            {
                return output.Trim();
            }
            if (attempt == 5 || !error.Contains("open display", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"xdotool {args}: {error.Trim()}");
            }
        }
    }

    /// <summary>
    /// The X id of this process's (first) window with this exact title: test projects run side by side on one
    /// virtual screen, and each opens a window of the same name.
    /// </summary>
    public static long FindWindow(string title)
    {
        string ids = Xdotool($"search --pid {Environment.ProcessId} --name \"^{title}$\"");
        return long.Parse(ids.Split('\n')[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Moves the pointer to a window pixel (from its top left).</summary>
    public static void MoveTo(long window, int x, int y) => Xdotool($"mousemove --window {window} {x} {y}");

    /// <summary>Presses or releases the left button where the pointer is.</summary>
    public static void Button(bool down) => Xdotool(down ? "mousedown 1" : "mouseup 1");

    /// <summary>
    /// Marks the window minimised (iconic) or back to normal, as a window manager does when the user minimises
    /// or restores it; the virtual screen has no window manager of its own.
    /// </summary>
    public static void SetMinimised(long window, bool minimised)
    {
        IntPtr display = Open();
        try
        {
            IntPtr state = XInternAtom(display, "WM_STATE", false);
            // WM_STATE is { state, icon window }: 3 iconic, 1 normal.
            XChangeProperty(display, (IntPtr)window, state, state, 32, 0, new long[] { minimised ? 3 : 1, 0 }, 2);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>Asks the window to close, as the close button of a window manager does.</summary>
    public static void RequestClose(long window)
    {
        IntPtr display = Open();
        try
        {
            IntPtr protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            IntPtr delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
            // XClientMessageEvent on 64 bits: type, serial, send_event, display, window, message_type, format, data.
            var ev = new byte[192];
            BitConverter.GetBytes(33).CopyTo(ev, 0);
            BitConverter.GetBytes(1).CopyTo(ev, 16);
            BitConverter.GetBytes(window).CopyTo(ev, 32);
            BitConverter.GetBytes((long)protocols).CopyTo(ev, 40);
            BitConverter.GetBytes(32).CopyTo(ev, 48);
            BitConverter.GetBytes((long)delete).CopyTo(ev, 56);
            XSendEvent(display, (IntPtr)window, false, IntPtr.Zero, ev);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static IntPtr Open()
    {
        IntPtr display = XOpenDisplay(null);
        return display != IntPtr.Zero ? display : throw new InvalidOperationException("cannot open the X display");
    }
}
