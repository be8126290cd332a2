namespace Orvella.Launcher;

/// <summary>What <c>orvella endure</c> was asked to do.</summary>
public sealed record EndureOptions(string Package, int Frames, int Seed, bool Headless, string? DataPath, int Faults = 0);
