using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;

namespace Orvella.Launcher.Tests;

/// <summary>
/// A game folder of a test's own, packed and played by the real program in a child process, as an author
/// does it from a shell: what <c>print</c> writes is on its stdout.
/// </summary>
internal sealed class ChildGame : IDisposable
{
    public ChildGame()
    {
        Directory.CreateDirectory(Source);
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "orvella-game-" + Guid.NewGuid().ToString("N"));

    public string Source => Path.Combine(Root, "src");

    public string Package => Path.Combine(Root, "out");

    public string Data => Path.Combine(Root, "data");

    /// <summary>Writes a file of the game by its path in the source folder ("Lua/Main.lua").</summary>
    public void Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string path, byte[] bytes)
    {
        var full = Path.Combine(Source, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>A short tone, for the banks that need a sound file.</summary>
    public static byte[] Tone()
    {
        var samples = new float[4410 * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(i * 0.05f);
        }
        return Engine.Audio.WavCodec.Encode(samples);
    }

    public (int Code, string Output, string Errors) Pack() => Run("pack", Source, Package);

    public (int Code, string Output, string Errors) Play(int frames, params string[] more)
    {
        var args = new List<string> { "play", "--package", Package, "--data", Data, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        args.AddRange(more);
        return Run(args.ToArray());
    }

    public static (int Code, string Output, string Errors) Run(params string[] args)
    {
        using var child = Start(args);
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            child.Kill(true);
            child.WaitForExit();
        }
        return (child.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The launcher started with both streams redirected and no display, for a run that does not end by itself.</summary>
    public static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orvella.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment.Remove("DISPLAY");
        return Process.Start(start)!;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
