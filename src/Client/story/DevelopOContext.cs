using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;

namespace Orvella_Event;

/// <summary>
/// The context outside the game (development scenes): it needs no scripts. The main camera is tweened, taps and
/// the letter keys are polled, sounds are posted directly; texts never complete and fades complete at once.
/// </summary>
public sealed class DevelopOContext : IOrvellaContext
{
    private Character? _char;
    private Vector3 _origPos;
    private Vector3 _origRot;

    // Whether a fixed move has saved a pose yet: before one there is nowhere to go back to, and the zero pose is the
    // world's origin, not where the camera stood.
    private bool _origSaved;
    private Routine? _waitCoroutine;

    // The camera's running move and turn: a new move or a move back takes over from them, or the older tween would
    // go on pulling the camera and, ending later, leave it where the newer one did not mean it to be.
    private Tween? _move;
    private Tween? _turn;

    public DevelopOContext() => Vortan.EventCenter.RecordMainThread();

    public Character? character
    {
        get
        {
            if (_char != null && !_char.IsDestroyed) return _char;
            _char = EngineObject.FindObjectOfType<Character>();
            return _char;
        }
    }

    // The timers and listeners run on the persistent call host, not on the character: a bench scene may have none,
    // and one destroyed or hidden mid-story took its routines with it, so a timer or tap cell waited for ever.
    public Routine? StartCoroutine(IEnumerator routine) => CoroutineCall.Call(routine);

    public Camera? gameCame => Camera.Main;

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public System.Exception? CameraFixedMode(Vector3 pos, Vector3 rot, float duration, float rotduration, System.Action? onComplete, bool fastmove)
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            onComplete?.Invoke();
            return null;
        }
        var t = cam.Transform;
        StopCameraTweens();
        // The move just stopped reported its end, and that report started the next move (the story handed on from
        // its camera step): that one came later and runs, and this one is over before it began.
        if (_move is not null || _turn is not null)
        {
            onComplete?.Invoke();
            return null;
        }
        // Taken only once this move is sure to run: a move back started from the stopped move's end goes back to
        // where that move began, not to the place this one would have taken.
        _origPos = t.Position;
        _origRot = t.EulerAngles;
        _origSaved = true;
        var move = t.TweenMove(pos, duration);
        var turn = t.TweenRotate(rot, rotduration);
        (_move, _turn) = (move, turn);
        if (onComplete is null) return null;
        // Once, when the longer of the two ends, however it ends.
        if (duration >= rotduration) move.OnKillDo(onComplete);
        else turn.OnKillDo(onComplete);
        return null;
    }

    public void CloseEventText()
    {
    }

    public void CameraLookatMode() => throw StoryCameraModes.Missing("look-at");

    public void CameraLookAroundMode() => throw StoryCameraModes.Missing("look-around");

    public void CameraBack(float time)
    {
        var cam = Camera.Main;
        if (cam == null || !_origSaved) return;
        StopCameraTweens();
        // As for a move: one started from the end of the move just stopped is the newer, and runs.
        if (_move is not null || _turn is not null) return;
        _move = cam.Transform.TweenMove(_origPos, time);
        _turn = cam.Transform.TweenRotate(_origRot, time * 0.5f);
    }

    // Killed where they stand; a fixed-mode move's completion callback still comes, once, from its kill.
    private void StopCameraTweens()
    {
        var (move, turn) = (_move, _turn);
        (_move, _turn) = (null, null);
        move?.Kill();
        turn?.Kill();
    }

    public void PlayBgm(string soundEventname) => Engine.Audio.AudioEngine.PostEvent(soundEventname, Engine.Audio.AudioEngine.GlobalObject);

    public void ScreenEffect(int v, Color color, float duration, System.Action? onComplete) => onComplete?.Invoke();

    public void PlaySoundVoice(string soundVoice, bool lipsync)
    {
        if (character is { } c) Engine.Audio.AudioEngine.PostEvent(soundVoice, c.SceneObject);
    }

    public Exception? showSelections(int type, List<int> selections, List<int>? selectionIds)
    {
        var count = selections?.Count ?? 0;
        Wait(PollChoices(count));
        return null;
    }

    public void closeSelections() => StopWaiting();

    public void beginListenTouchChar(bool begin)
    {
        if (begin) Wait(PollTaps(static () => Vortan.Events.fire("onClickCharacter", 1)));
        else StopWaiting();
    }

    public void beginListenTouchScreen(bool begin)
    {
        if (begin) Wait(PollTaps(static () => Vortan.Events.fire("OnClickScreen")));
        else StopWaiting();
    }

    public System.Exception? OpenEventText(int textType, int contentid, string contentStr, string emojiPath, float printTime, System.Action? onprintfinish) => null;

    // The context holds one waiting task: one started over another stops it first, or the earlier could no longer
    // be stopped and would go on firing its taps or choices for the rest of the run.
    private void Wait(IEnumerator routine)
    {
        StopWaiting();
        _waitCoroutine = StartCoroutine(routine);
    }

    private void StopWaiting()
    {
        _waitCoroutine?.Stop();
        _waitCoroutine = null;
    }

    // Both pollers begin with the next frame: a wait started by the tap or key that answered the one before it
    // (the story hands on at once) would otherwise hear that same release and be answered by it too.
    private static IEnumerator PollTaps(System.Action fire)
    {
        while (true)
        {
            yield return null;
            if (Input.GetMouseButtonUp(0)) fire();
        }
    }

    /// <summary>Choice n is the n-th letter key from A, watched only for as many choices as there are.</summary>
    private static IEnumerator PollChoices(int count)
    {
        while (true)
        {
            yield return null;
            for (var n = 1; n <= count && n <= 26; n++)
            {
                if (Input.GetKeyUp((Key)((int)Key.A + n - 1))) Vortan.Events.fire("onSelectSelection", n);
            }
        }
    }
}
