using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;

namespace Orvella_Event;

/// <summary>The host services every cell reaches through its graph: character, camera, texts, choices, taps, music, voice.</summary>
public interface IOrvellaContext
{
    Character? character { get; }

    Routine? StartCoroutine(IEnumerator routine);

    Camera? gameCame { get; }

    void StopCoroutine(Routine? routine);

    /// <summary>
    /// Asks for the move; <paramref name="onComplete"/> is told when it arrives. Answers how the scripts failed to
    /// take the request (their handler raised), or null: the cell then has nothing to wait for.
    /// </summary>
    System.Exception? CameraFixedMode(Vector3 pos, Vector3 rot, float duration, float rotduration, System.Action? onComplete, bool fastmove);

    void CloseEventText();

    void CameraLookatMode();

    void CameraLookAroundMode();

    void CameraBack(float time);

    void PlayBgm(string soundEventname);

    void ScreenEffect(int v, Color color, float duration, System.Action? onComplete);

    void PlaySoundVoice(string soundVoice, bool lipsync);

    /// <summary>Shows the choices; answers as <see cref="OpenEventText"/> does when the scripts failed to take them.</summary>
    System.Exception? showSelections(int type, List<int> selections, List<int>? selectionIds);

    void closeSelections();

    void beginListenTouchChar(bool begin);

    void beginListenTouchScreen(bool begin);

    /// <summary>Opens the text; answers as <see cref="CameraFixedMode"/> does when the scripts failed to take it.</summary>
    System.Exception? OpenEventText(int textType, int contentid, string contentStr, string emojiPath, float printTime, System.Action? onprintfinish);
}
