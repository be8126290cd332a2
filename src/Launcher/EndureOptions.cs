namespace Orvella.Launcher;

/// <summary>What <c>orvella endure</c> was asked to do; <paramref name="ReloadEvery"/> is how many frames apart whole reloads come on average.</summary>
public sealed record EndureOptions(string Package, int Frames, int Seed, bool Headless, string? DataPath, int ReloadEvery = RandomPlayer.DefaultReloadEvery);
