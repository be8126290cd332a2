using System;
using System.Collections;
using Engine;

namespace Orvella_Event;

/// <summary>Moves the camera and the character together by a velocity every frame until the close cell.</summary>
[CellMenu("相机/相机跟随角色移动/开启")]
public sealed class KeepMoveCell : NormalCell
{
    public static KeepMoveCell? curKeepMoveCell;

    public Vector3 dir;

    // The task running for this cell: a cell entered again while it moves (two roads lead to it) moves once,
    // by its newest task, and not once per road.
    private int task;

    static KeepMoveCell() => EngineStatics.Register(static () => curKeepMoveCell = null);

    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        curKeepMoveCell = this;
        context.StartCoroutine(Move(++task));
    }

    public override void onExit()
    {
        // A move that another one took over leaves the newer one moving.
        if (ReferenceEquals(curKeepMoveCell, this)) curKeepMoveCell = null;
        base.onExit();
    }

    private IEnumerator Move(int mine)
    {
        var run = enteredRun;
        while (StillIn(run) && mine == task)
        {
            // Ended by the close cell, or taken over by another moving cell: the newer velocity replaces this one,
            // where both went on and the camera and the character moved at their sum.
            if (!ReferenceEquals(curKeepMoveCell, this))
            {
                onFinished();
                yield break;
            }
            var step = dir * Time.DeltaTime;
            if (context.gameCame is { } cam) cam.Transform.Position += step;
            if (context.character is { } c) c.Transform.Position += step;
            yield return null;
        }
    }
}

[CellMenu("相机/相机跟随角色移动/关闭")]
public sealed class KeepMove_CloseCell : NormalCell
{
    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        KeepMoveCell.curKeepMoveCell = null;
        onFinished();
    }
}

/// <summary>Shakes the camera now and then, with random pauses, lengths and strengths, until the close cell.</summary>
[CellMenu("相机/持续晃动/开启")]
public sealed class KeepScreenShakeCell : NormalCell
{
    public static KeepScreenShakeCell? keepshakecell;

    public float interval_min;
    public float interval_max;
    public float shakeduration_min;
    public float shakeduration_max;
    public Vector3 pos_min;
    public Vector3 pos_max;
    public int vibrato_min;
    public int vibrato_max;

    [NonSerialized]
    public float _curInterval = -1f;

    [NonSerialized]
    public bool _inShaking;

    [NonSerialized]
    public Tween? _tween;

    // As with the moving cell: entered again while it shakes, the cell keeps one task and so its own pauses.
    private int task;

    static KeepScreenShakeCell() => EngineStatics.Register(static () => keepshakecell = null);

    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        keepshakecell = this;
        context.StartCoroutine(Shake(++task));
    }

    public override void onExit()
    {
        // A shake that another one took over leaves the newer one shaking.
        if (ReferenceEquals(keepshakecell, this)) keepshakecell = null;
        if (_tween is { } t)
        {
            _tween = null;
            t.OnComplete = null;
            t.Kill();
        }
        _curInterval = -1f;
        _inShaking = false;
        base.onExit();
    }

    private IEnumerator Shake(int mine)
    {
        var run = enteredRun;
        while (StillIn(run) && mine == task)
        {
            // Ended by the close cell, or taken over by another shaking cell: as with the moving cell, the newer
            // one shakes alone, where both went on and the camera shook by both at once.
            if (!ReferenceEquals(keepshakecell, this))
            {
                onFinished();
                yield break;
            }
            if (!_inShaking)
            {
                if (_curInterval <= 0f && context.gameCame is { } cam)
                {
                    _inShaking = true;
                    var strength = new Vector3(Draw(pos_min.x, pos_max.x), Draw(pos_min.y, pos_max.y), Draw(pos_min.z, pos_max.z));
                    var vibrato = EngineRandom.Range(vibrato_min, Math.Max(vibrato_max, vibrato_min + 1));
                    var tween = StoryShake.Shake(cam.Transform, Draw(shakeduration_min, shakeduration_max), strength, vibrato);
                    // However the shake ends (also with its camera destroyed), the next one may start.
                    tween.OnKillDo(() =>
                    {
                        if (ReferenceEquals(_tween, tween)) _inShaking = false;
                    });
                    _tween = tween;
                    _curInterval = Draw(interval_min, interval_max);
                }
                _curInterval -= Time.DeltaTime;
            }
            yield return null;
        }
    }

    // A range wider than the largest float (-3e38 to 3e38) drew an infinite strength, which the shake refuses: the
    // task died there and the cell never shook again. Such a range is drawn between its ends instead.
    private static float Draw(float min, float max)
    {
        if (float.IsFinite(max - min)) return EngineRandom.Range(min, max);
        var v = EngineRandom.Value;
        return (min * (1f - v)) + (max * v);
    }
}

[CellMenu("相机/持续晃动/关闭")]
public sealed class KeepScreenShakeClose_Cell : NormalCell
{
    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        KeepScreenShakeCell.keepshakecell = null;
        onFinished();
    }
}

/// <summary>One shake of the camera; hands on when it ends.</summary>
[CellMenu("相机/单次震屏")]
public sealed class ShakeScreenCell : FlowCell
{
    public float duration;
    public Vector3 pos;
    public int vibrato = 10;

    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        if (context.gameCame is not { } cam)
        {
            onFinished();
            return;
        }
        var run = enteredRun;
        // Kill follows completion and also comes when the camera is destroyed mid-shake: the story goes on either way.
        var tween = StoryShake.Shake(cam.Transform, duration, pos, vibrato);
        _tween = tween;
        tween.OnKillDo(() =>
        {
            if (ReferenceEquals(_tween, tween)) _tween = null;
            if (StillIn(run)) onFinished();
        });
    }

    private Tween? _tween;

    // A story stopped or killed mid-shake takes its shake with it, and the kill puts the camera back where the
    // shake found it: left running, a long shake went on over whatever the game did next.
    public override void onExit()
    {
        if (_tween is { } t)
        {
            _tween = null;
            t.Kill();
        }
        base.onExit();
    }
}
