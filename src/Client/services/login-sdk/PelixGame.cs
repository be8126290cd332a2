namespace Nimbra.Pelix;

/// <summary>Platform game services: set-up, achievements, leader boards.</summary>
public static class PelixGame
{
    private static OnPelixRetEventHandler<PelixBaseRet>? gameBaseRetEvent;

    public static event OnPelixRetEventHandler<PelixBaseRet>? GameBaseRetEvent
    {
        add => CloudEvents.Swap(ref gameBaseRetEvent, value, true);
        remove => CloudEvents.Swap(ref gameBaseRetEvent, value, false);
    }

    // Subscriptions last for the process; a fresh engine world (a test's) starts without them.
    static PelixGame() => Engine.EngineStatics.Register(() => gameBaseRetEvent = null);

    public static void Setup(string? channel, string? extraJson) =>
        Ask("Setup", "setupAdapter", "Setup channel=" + channel + " extra=" + extraJson, channel, extraJson);

    public static void ShowAchievement(string? channel, string? extraJson) =>
        Ask("ShowAchievement", "showAchievementAdapter", "ShowAchievement channel=" + channel + " extra=" + extraJson, channel, extraJson);

    public static void ShowLeaderBoard(string? board, string? channel, string? extraJson) =>
        Ask("ShowLeaderBoard", "showLeaderBoardAdapter", "ShowLeaderBoard board=" + board + " extraJson=" + extraJson, board, channel, extraJson);

    public static void SetScore(string? board, int score, string? channel, string? extraJson) =>
        Ask("SetScore", "setScoreAdapter", "SetScore board=" + board + " score=" + score + " channel=" + channel + " extraJson=" + extraJson, board, score, channel, extraJson);

    public static void UnlockAchievement(string? achieve, double count, string? channel, string? extraJson) =>
        Ask("UnlockAchievement", "unlockAchievementAdapter",
            "UnlockAchievement board=" + achieve + " score=" + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " channel=" + channel + " extraJson=" + extraJson,
            achieve, count, channel, extraJson);

    private static void Ask(string label, string entry, string startLine, params object?[] args) => PelixRequest.Run(label, () =>
    {
        PelixLog.Log(startLine);
        PelixNative.Call(entry, args);
    });

    internal static void OnGameRet(string? json) =>
        PelixResult.Raise(json, "OnGameRet  json= ", "No callback for GameBaseRetEvent !", ref gameBaseRetEvent, j => new PelixBaseRet(j));
}
