using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace GameLogic;

/// <summary>
/// Turns the raw touches into taps, one-finger drags and pinches once a frame, and hands them to the entries
/// that the camera modes and the room install. It knows nothing of cameras or objects.
/// </summary>
public sealed class HandInputController : Common.StageSingleton<HandInputController>
{
    public delegate bool DragCondition(Vector3 position);
    public delegate bool DragStep(Vector3 position, Vector3 delta);
    public delegate bool TwoFingerCondition(Vector2 a, Vector2 b);
    public delegate bool PinchStep(float step);
    public delegate bool TwoFingerStep(Vector2 delta);
    public delegate Rect RectProvider();

    public sealed class SingleDragDelegate
    {
        public DragCondition? dragCondition;
        public DragStep? onDraging;
        public Action? releaseDrag;
        public Action<Vector2>? onDragBegin;
        public bool inProcessing;
    }

    public sealed class ExpandDragDelegate
    {
        public TwoFingerCondition? dragCondition;
        public PinchStep? onDraging;
        public Action? releaseDrag;
    }

    public sealed class MutilDragDelegate
    {
        public TwoFingerCondition? dragCondition;
        public TwoFingerStep? onDraging;
        public Action? releaseDrag;
    }

    private Vector2 _firstTouchPos;
    private bool _inDraging;
    private int _indragFigerId = -1;
    public float dragThreshold = 5f;
    public float dragingThreshold = 0.2f;
    public int defaultPPI = 420;
    public bool activeRaycast = true;
    public Action<Vector3>? onTouchClick;
    public Action<Vector3>? onTouchDown;
    public List<SingleDragDelegate> singleDrags = new();
    public List<MutilDragDelegate> multiParallelDrags = new();
    public List<ExpandDragDelegate> expandDrags = new();
    public bool stop;
    public bool dragEnable = true;
    public List<RectProvider> guiwindowRects = new();
    private float _lasExpandDistance = -1f;

    // Entries changed by a handler during a walk are applied to a copy taken only then, so the walk itself
    // stays copy-free in the ordinary frame.
    private bool _walkingSingles;
    private bool _walkingExpands;

    // Entries taken out (a camera mode left, another swapped in) while they were hearing a drag's steps: they still
    // hear that drag's release when the finger lifts, or they would believe the finger held them for good.
    private readonly List<SingleDragDelegate> _leaving = new();

    public float LastExpandDistance => _lasExpandDistance;

    private void Awake()
    {
        float density = Screen.Dpi;
        if (density > 0f)
        {
            dragThreshold = Math.Max(dragThreshold, dragThreshold * density / defaultPPI);
            dragingThreshold = Math.Max(dragingThreshold, dragingThreshold * density / defaultPPI);
        }
    }

    private void Update()
    {
        if (stop)
        {
            EndStoppedDrag();
            return;
        }
        // A handler that raises costs its own gesture step only: the other touches of the frame and the pinch still
        // run, and the first failure is raised once both passes are done.
        var failed = OneFingerPass();
        try
        {
            TwoFingerPass();
        }
        catch (Exception e)
        {
            failed ??= e;
        }
        if (failed is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
    }

    private static bool OverUi(Touch t) => EventSystem.Current is { } es && es.Raycast(t.position).IsValid;

    private bool IsFree(Touch t) => !activeRaycast || !OverUi(t);

    private Exception? OneFingerPass()
    {
        Exception? failed = null;
        int count = Math.Min(Input.TouchCount, 3);
        for (int i = 0; i < count; i++)
        {
            try
            {
                OneTouch(Input.GetTouch(i));
            }
            catch (Exception e)
            {
                failed ??= e;
            }
        }
        return failed;
    }

    private void OneTouch(Touch t)
    {
        switch (t.phase)
        {
            case TouchPhase.Began:
                if (!IsFree(t)) break;
                _firstTouchPos = t.position;
                _indragFigerId = t.fingerId;
                onTouchDown?.Invoke(new Vector3(t.position.x, t.position.y, 0f));
                break;
            case TouchPhase.Moved:
                if (t.fingerId != _indragFigerId) break;
                float d2 = t.deltaPosition.SqrMagnitude;
                bool step = (_inDraging && d2 >= dragingThreshold * dragingThreshold) || d2 >= dragThreshold * dragThreshold;
                if (step && dragEnable)
                {
                    _inDraging = true;
                    WalkDrags(new Vector3(t.position.x, t.position.y, 0f), new Vector3(t.deltaPosition.x, t.deltaPosition.y, 0f));
                }
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (t.fingerId != _indragFigerId) break;
                // A tap or release handler that fails still ends the gesture: every dragged entry hears its
                // release and the next touch starts from rest. Drags switched off since it began still end it:
                // the entries that heard its steps would otherwise believe the finger still held them.
                bool dragged = _inDraging;
                _indragFigerId = -1;
                _inDraging = false;
                try
                {
                    if ((t.position - _firstTouchPos).SqrMagnitude <= dragThreshold * dragThreshold && IsFree(t))
                    {
                        onTouchClick?.Invoke(new Vector3(t.position.x, t.position.y, 0f));
                    }
                }
                finally
                {
                    if (dragged) WalkReleases();
                }
                break;
        }
    }

    // While stopped no touch is processed, but the drag finger's lift still ends its drag: otherwise the next touch
    // would start as a drag already under way, and the dragged entries would never hear their release. No tap comes.
    private void EndStoppedDrag()
    {
        if (_indragFigerId < 0) return;
        int count = Math.Min(Input.TouchCount, 3);
        for (int i = 0; i < count; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId != _indragFigerId || t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) continue;
            bool dragged = _inDraging;
            _indragFigerId = -1;
            _inDraging = false;
            if (dragged) WalkReleases();
            return;
        }
    }

    private void WalkDrags(Vector3 position, Vector3 delta)
    {
        var list = singleDrags;
        _walkingSingles = true;
        // An entry that raises consumes nothing: the entries after it still hear the step (a camera mode's broken
        // handler left the room's other drags deaf), and the first failure is raised once the walk is done.
        Exception? failed = null;
        try
        {
            for (int k = 0; k < list.Count; k++)
            {
                var e = list[k];
                try
                {
                    if (e.dragCondition is null || !e.dragCondition(position)) continue;
                    e.inProcessing = true;
                    if (e.onDraging is not null && e.onDraging(position, delta)) break;
                }
                catch (Exception ex)
                {
                    failed ??= ex;
                }
            }
        }
        finally
        {
            _walkingSingles = false;
        }
        if (failed is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
    }

    private void WalkReleases()
    {
        var list = singleDrags;
        if (_leaving.Count > 0)
        {
            // The ones that left first, then the entries there are now, each once.
            list = new List<SingleDragDelegate>(_leaving);
            _leaving.Clear();
            foreach (var e in singleDrags)
            {
                if (!list.Contains(e)) list.Add(e);
            }
        }
        _walkingSingles = true;
        Exception? failed = null;
        try
        {
            for (int k = 0; k < list.Count; k++)
            {
                var e = list[k];
                if (!e.inProcessing) continue;
                e.inProcessing = false;
                try
                {
                    e.releaseDrag?.Invoke();
                }
                catch (Exception ex)
                {
                    // The failure is raised once every entry has been released.
                    failed ??= ex;
                }
            }
        }
        finally
        {
            _walkingSingles = false;
        }
        if (failed is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
    }

    private void TwoFingerPass()
    {
        if (Input.TouchCount < 2)
        {
            _lasExpandDistance = -1f;
            return;
        }
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        if (!OverUi(a) && !OverUi(b) && _lasExpandDistance < 0f)
        {
            _lasExpandDistance = (a.position - b.position).SqrMagnitude;
        }
        if (_lasExpandDistance > 0f && (a.phase == TouchPhase.Moved || b.phase == TouchPhase.Moved))
        {
            float current = (a.position - b.position).SqrMagnitude;
            var list = expandDrags;
            _walkingExpands = true;
            // As with the drags: one that raises stops nothing, and the first failure is raised after the walk.
            Exception? failed = null;
            try
            {
                for (int k = 0; k < list.Count; k++)
                {
                    try
                    {
                        if (list[k].onDraging is { } s && !s(current - _lasExpandDistance)) break;
                    }
                    catch (Exception ex)
                    {
                        failed ??= ex;
                    }
                }
            }
            finally
            {
                _walkingExpands = false;
                // A step that raised still saw this frame's change: the next one starts from here, not from before it.
                _lasExpandDistance = current;
            }
            if (failed is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
        }
    }

    // A change made from inside a walk replaces the list instead of editing the one being walked.
    private List<SingleDragDelegate> Singles() => _walkingSingles ? (singleDrags = new List<SingleDragDelegate>(singleDrags)) : singleDrags;

    private List<ExpandDragDelegate> Expands() => _walkingExpands ? (expandDrags = new List<ExpandDragDelegate>(expandDrags)) : expandDrags;

    private static SingleDragDelegate Entry(DragCondition? condition, DragStep? step, Action? release, Action<Vector2>? begin) =>
        new() { dragCondition = condition, onDraging = step, releaseDrag = release, onDragBegin = begin };

    // Notes the entries about to be taken out that heard the drag under way.
    private void Leaving(List<SingleDragDelegate> list, int index, int count)
    {
        for (int k = index; k < index + count; k++)
        {
            if (list[k].inProcessing && !_leaving.Contains(list[k])) _leaving.Add(list[k]);
        }
    }

    public void AddSingleDrag_Singleton(DragCondition? condition, DragStep? step, Action? release, Action<Vector2>? begin)
    {
        var list = Singles();
        Leaving(list, 0, list.Count);
        list.Clear();
        list.Add(Entry(condition, step, release, begin));
    }

    public void AddSingleDrag(DragCondition? condition, DragStep? step, Action? release, Action<Vector2>? begin) =>
        Singles().Add(Entry(condition, step, release, begin));

    public void InsertSingleDrag(DragCondition? condition, DragStep? step, Action? release) =>
        Singles().Insert(0, Entry(condition, step, release, null));

    public void RemoveLastAddSingleDrag()
    {
        var list = Singles();
        if (list.Count == 0) return;
        Leaving(list, 0, 1);
        list.RemoveAt(0);
    }

    public void ClearSingleDrag()
    {
        var list = Singles();
        Leaving(list, 0, list.Count);
        list.Clear();
    }

    /// <summary>Takes out the entries whose drag step is <paramref name="step"/>: an owner that goes leaves no handler behind.</summary>
    internal void RemoveSingleDrag(DragStep step)
    {
        Singles().RemoveAll(e => e.onDraging == step);
        // Nor a release still owed for a drag it heard before it was swapped out: the lift would call into the
        // owner after it had gone.
        _leaving.RemoveAll(e => e.onDraging == step);
    }

    public void AddExpand(TwoFingerCondition? condition, PinchStep? step, Action? release) =>
        Expands().Add(new ExpandDragDelegate { dragCondition = condition, onDraging = step, releaseDrag = release });

    public void InsertExpand(TwoFingerCondition? condition, PinchStep? step, Action? release) =>
        Expands().Insert(0, new ExpandDragDelegate { dragCondition = condition, onDraging = step, releaseDrag = release });

    public void ClearExpand() => Expands().Clear();

    public void AddMutilDrag(TwoFingerCondition? condition, TwoFingerStep? step, Action? release) =>
        multiParallelDrags.Add(new MutilDragDelegate { dragCondition = condition, onDraging = step, releaseDrag = release });

    public void InsertMutilDrag(TwoFingerCondition? condition, TwoFingerStep? step, Action? release) =>
        multiParallelDrags.Insert(0, new MutilDragDelegate { dragCondition = condition, onDraging = step, releaseDrag = release });

    public void ClearMutilDrag() => multiParallelDrags.Clear();

    public void RegGUIWindowRect(RectProvider provider) => guiwindowRects.Add(provider);

    public void ClearGUIWindowRect() => guiwindowRects.Clear();

    public bool CheckOverOtherUI() => EventSystem.Current is not { } es || !es.IsPointerOverGameObject();
}
