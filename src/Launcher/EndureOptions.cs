namespace Orvella.Launcher;

/// <summary>
/// What <c>orvella endure</c> was asked to do; <paramref name="ReloadEvery"/> is how many frames apart whole reloads
/// come on average; <paramref name="Faults"/>, when above 0, asks for the failing-gateway run instead of the game.
/// </summary>
public sealed record EndureOptions(string Package, int Frames, int Seed, bool Headless, string? DataPath, int ReloadEvery = RandomPlayer.DefaultReloadEvery,
    int Faults = 0);
