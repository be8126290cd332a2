using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;

namespace Orvella.Desktop;

/// <summary>
/// What happens when the window library cannot reach the display while the window opens. That library carries
/// on into GL set-up without a context and crashes the process, so the failure is caught where it is reported,
/// before the crash: a program that allows it starts itself again (an X server under heavy load now and then
/// drops a connection as it opens, and a second try goes through); otherwise, or after the last try, one line
/// on stderr and exit status 1.
/// </summary>
public static unsafe class DisplayLoss
{
    private const string AttemptVariable = "ORVELLA_WINDOW_ATTEMPT";
    private const int MaxAttempts = 3;

    /// <summary>Set by a program whose command line can simply be run again (the launcher's play).</summary>
    public static bool RestartAllowed { get; set; }

    /// <summary>Never returns: restarts the process or ends it.</summary>
    internal static void Handle()
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        int attempt = int.TryParse(Environment.GetEnvironmentVariable(AttemptVariable), out int n) ? n : 1;
        if (RestartAllowed && attempt < MaxAttempts && ReadCommandLine() is { Length: > 0 } argv)
        {
            setenv(AttemptVariable, (attempt + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
            System.Threading.Thread.Sleep(200 * attempt);
            Restart(argv);
        }
        Console.Error.WriteLine($"orvella: the display {display} did not answer while the window opened; add --headless to play without one");
        Console.Error.Flush();
        _exit(1);
    }

    private static string[]? ReadCommandLine()
    {
        try
        {
            var raw = File.ReadAllBytes("/proc/self/cmdline");
            return Encoding.UTF8.GetString(raw).TrimEnd('\0').Split('\0');
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Restart(string[] argv)
    {
        var handles = new nint[argv.Length + 1];
        for (int i = 0; i < argv.Length; i++)
        {
            handles[i] = Marshal.StringToCoTaskMemUTF8(argv[i]);
        }
        fixed (nint* p = handles)
        {
            execv("/proc/self/exe", p);
        }
        // execv only returns when it failed; the caller then ends the process.
    }

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int execv(string path, nint* argv);

    [DllImport("libc")]
    private static extern void _exit(int status);
}
