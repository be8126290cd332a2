using System;
using System.Diagnostics;
using System.IO;
using Engine;

namespace Orvella.Desktop;

/// <summary>
/// Opens a web address with the desktop's own opener (xdg-open). Only http and https addresses go out; the
/// opener is started without a shell and gets the address as its one argument, so nothing in it is run.
/// Without an opener on the path, the address is logged and stays unopened.
/// </summary>
public sealed class UrlOpener
{
    public const string OpenerName = "xdg-open";

    private readonly string? _searchPath;

    /// <param name="searchPath">The folders to look for the opener in, as PATH lists them; null reads PATH.</param>
    public UrlOpener(string? searchPath = null) => _searchPath = searchPath;

    /// <summary>The opener's full path, or null when no folder of the search path holds an executable one.</summary>
    public string? FindOpener()
    {
        var path = _searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative entry would pick up whatever the working folder holds
            var candidate = Path.Combine(dir, OpenerName);
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & UnixFileMode.UserExecute) != 0)) return candidate;
        }
        return null;
    }

    /// <summary>Whether an address may be handed to the opener: absolute http or https with a host.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>Starts the opener on the address; returns the started process, or null (logged) when it was refused or not opened.</summary>
    public Process? Open(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("not opening \"" + url + "\": only http and https addresses are opened");
            return null;
        }
        var opener = FindOpener();
        if (opener is null)
        {
            Log.Warning("no " + OpenerName + " on this system: the address " + url + " is not opened");
            return null;
        }
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        start.ArgumentList.Add(url);
        try
        {
            return Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning(OpenerName + " could not be started for " + url + ": " + e.Message);
            return null;
        }
    }
}
