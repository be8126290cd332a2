using System;
using System.IO;
using Engine;
using Engine.Rendering;

namespace Orvella.Tests.Rig;

/// <summary>Keeps a test's read-back frames as PNG files when ORVELLA_TEST_SHOTS names a folder, so that a person can look at them.</summary>
public static class Shots
{
    public static void Save(string name, Color[] pixels, int width)
    {
        string? folder = Environment.GetEnvironmentVariable("ORVELLA_TEST_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        var bytes = new Color32[pixels.Length];
        for (int i = 0; i < pixels.Length; i++) bytes[i] = pixels[i];
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), ImageCodec.EncodePng(width, pixels.Length / width, bytes));
    }
}
