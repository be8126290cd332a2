using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;

namespace Orvella_Event;

/// <summary>
/// The in-game context: camera poses, texts, choices and tap listening go to the scripts as events, the mask fade
/// through the script bridge; music is the "Plot" state and voices play on the character.
/// </summary>
public sealed class OrvellaContext : IOrvellaContext
{
    public Character? character => OrvellaEventsManager.Instance?.character;

    public Routine? StartCoroutine(IEnumerator routine) => OrvellaEventsManager.Instance?.StartRoutine(routine);

    public Camera? gameCame => Timeline.OrvellaEventPlayableBehaviour.StoryCamera;

    public void StopCoroutine(Routine? routine) => OrvellaEventsManager.Instance?.StopRoutine(routine);

    public System.Exception? CameraFixedMode(Vector3 pos, Vector3 rot, float duration, float rotduration, System.Action? onComplete, bool fastmove) =>
        Vortan.Events.fire2LuaTakingFailure("CameraFixedMode", pos, rot, duration, rotduration, Once(onComplete), fastmove);

    /// <summary>
    /// A callback handed to the scripts that acts on its first call only: a move, text or fade reported done twice
    /// (a text the player skipped, then its typing's end) would walk the story on twice.
    /// </summary>
    internal static System.Action? Once(System.Action? callback)
    {
        if (callback is null) return null;
        var told = false;
        return () =>
        {
            if (told) return;
            told = true;
            callback();
        };
    }

    public void CloseEventText() => Vortan.Events.fire2Lua("CloseEventText");

    public void CameraLookatMode() => throw StoryCameraModes.Missing("look-at");

    public void CameraLookAroundMode() => throw StoryCameraModes.Missing("look-around");

    public void CameraBack(float time) => Vortan.Events.fire2Lua("CameraBack", time);

    public void PlayBgm(string soundEventname) => SoundHelper.SetSoundState(soundEventname);

    /// <summary>
    /// Fades the mask through the scripts. A fade that cannot be asked for (no bridge, a raising script) is said
    /// once and counts as done, so the cell waiting for it hands on and a stop still ends its run whole.
    /// </summary>
    public void ScreenEffect(int v, Color color, float duration, System.Action? onComplete)
    {
        if (LuaBridge.ins is not { } bridge)
        {
            TDebug.logWarning("story screen effect without the script bridge");
            onComplete?.Invoke();
            return;
        }
        // With the scripts already closed (a story stopped while the game shuts down) their mask is gone with them.
        if (LuaClient.MainState is null)
        {
            onComplete?.Invoke();
            return;
        }
        // Told once: a script that calls back and then raises would otherwise hand the waiting cell on twice.
        var once = Once(onComplete);
        try
        {
            bridge.ScreenEffect(v, color, duration, once);
        }
        catch (Orvella.Lua.LuaException e)
        {
            Kitbay.PlatformLog.ScriptError("story screen effect " + v.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + e.Message, e.LuaTraceback);
            once?.Invoke();
        }
        catch (System.ArgumentException e)
        {
            // A fade the bridge refuses (an endless length) is said and counts as done, as a raising script's is.
            TDebug.logError("story screen effect " + v.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + e.Message);
            once?.Invoke();
        }
    }

    public void PlaySoundVoice(string soundVoice, bool lipsync) => StoryCharacter.PlayVoice(character, soundVoice, lipsync);

    public System.Exception? showSelections(int type, List<int> selections, List<int>? selectionIds) =>
        Vortan.Events.fire2LuaTakingFailure("ShowDialogSelections", type, selections, selectionIds);

    public void closeSelections() => Vortan.Events.fire2Lua("CloseDialogSelections");

    public void beginListenTouchChar(bool begin) => Vortan.Events.fire2Lua("BeginListenTouchChar", begin);

    public void beginListenTouchScreen(bool begin) => Vortan.Events.fire2Lua("BeginListenTouchScreen", begin);

    // A cell whose asset writes its text or emoji path as null means none: the scripts get the empty string they
    // test for, not nil.
    public System.Exception? OpenEventText(int textType, int contentid, string contentStr, string emojiPath, float printTime, System.Action? onprintfinish) =>
        Vortan.Events.fire2LuaTakingFailure("OpenEventText", textType, contentid, contentStr ?? string.Empty, emojiPath ?? string.Empty, printTime, Once(onprintfinish));
}
