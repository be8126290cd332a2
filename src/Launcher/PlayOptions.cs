using System.Collections.Generic;

namespace Orvella.Launcher;

/// <summary>What <c>orvella play</c> was asked to do.</summary>
public sealed record PlayOptions(
    string? Package,
    string DataPath,
    bool Headless,
    int Frames,
    string? Screenshot,
    string? InputFile,
    string? Scene,
    IReadOnlyDictionary<string, string> Overrides);
