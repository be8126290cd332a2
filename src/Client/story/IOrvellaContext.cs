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

    void CameraFixedMode(Vector3 pos, Vector3 rot, float duration, float rotduration, System.Action? onComplete, bool fastmove);

    void CloseEventText();

    void CameraLookatMode();

    void CameraLookAroundMode();

    void CameraBack(float time);

    void PlayBgm(string soundEventname);

    void ScreenEffect(int v, Color color, float duration, System.Action? onComplete);

    void PlaySoundVoice(string soundVoice, bool lipsync);

    void showSelections(int type, List<int> selections, List<int>? selectionIds);

    void closeSelections();

    void beginListenTouchChar(bool begin);

    void beginListenTouchScreen(bool begin);

    void OpenEventText(int textType, int contentid, string contentStr, string emojiPath, float printTime, System.Action? onprintfinish);
}
