using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>
/// A looping carousel: a fixed row of item views in slots with the focused item in the middle. A one-item turn
/// slides every view a slot, tucks the outgoing one behind its neighbour and brings the spare out from behind
/// the far end; a jump re-labels every view under a scale pulse. The scripts draw the items and the page dots
/// through two callbacks. Whatever interrupts a move, every view comes to rest on its slot at scale 1.
/// </summary>
[Orvella.Lua.LuaPublished]
public partial class TitleBanner : SceneBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool ShowDot;
    public SceneObject? DotPrefab;
    public Transform? DotParent;
    public SceneObject? ItemPrefab;
    public Transform? ItemParent;
    public bool AutoTurn;
    public bool TurnRight;
    public float TurnInterval;
    public float Width;
    public float TweenTime;
    public Vector3 ShakeScale;
    public float ShakeTime;
    public Button? LeftButton;
    public Button? RightButton;
    public float DragDistance;
    public bool DragEnable = true;

    private int centerViewIndex;
    private ViewNode? tempNode;
    private SceneObject[] dots = Array.Empty<SceneObject>();
    private Node[] nodes = Array.Empty<Node>();
    private Node? curNode;
    private ViewNode[] viewNodes = Array.Empty<ViewNode>();
    private ViewNode? curViewNode;
    private Action<SceneObject, int, bool>? _onUpdateNode;
    private Action<SceneObject, int, bool>? _onUpdateDot;
    private readonly List<Tween> tweenList = new();
    private float time;
    private Vector3 dragBeginPos;
    private bool hasDragEventInvoke;
    private Routine? cor;

    private const int MaxItems = 4096;
    private const int MaxViews = 64;

    // While the running tweens are being cancelled their end callbacks settle the views instead of chaining.
    private bool settling;

    /// <summary>The item shown in the middle, or -1 before the first focus.</summary>
    public int CurrentIndex => curNode?.Value ?? -1;

    public void Init(int allCount, int displayCount, Action<SceneObject, int, bool> onUpdate, Action<SceneObject, int, bool>? onUpdateDot = null)
    {
        if (RefusedWhileDrawing("Init")) return;
        // A second Init replaces the first set of views and dots.
        Clear();
        if (allCount < 1 || displayCount < 1 || EngineObject.IsMissing(ItemPrefab))
        {
            TDebug.logError("TitleBanner.Init needs an item template, items and views: " + allCount + " items, " + displayCount + " views");
            return;
        }
        // Every item is a node and a dot, every view an object drawn at each turn: a count a script got wrong
        // (a byte count, a sum gone astray) froze the game inside this call making them.
        if (allCount > MaxItems || displayCount > MaxViews)
        {
            TDebug.logError("TitleBanner.Init takes at most " + MaxItems + " items and " + MaxViews + " views: " + allCount + " items, " + displayCount + " views");
            return;
        }
        // A template that holds the parent its copies go under (the banner's own object, say) would copy every copy
        // made before it: the objects double with each one, and a few dozen froze the game here.
        var showDots = ShowDot && !EngineObject.IsMissing(DotPrefab);
        // A dot template holding where the views go would carry every view into each dot: thousands of dots, each
        // with all the views, froze it alike. An item template holding where the dots go carries into each view every
        // dot still standing (an Init again in the same frame), and shows none of them.
        if (HoldsParent(ItemPrefab!, ItemParent, "item") || (showDots && (HoldsParent(DotPrefab!, DotParent, "dot")
            || HoldsParent(DotPrefab!, ItemParent, "dot", "the item copies go, so each dot would copy every view")
            || HoldsParent(ItemPrefab!, DotParent, "item", "the dot copies go, so each view would copy every dot")))) return;
        _onUpdateNode = onUpdate;
        _onUpdateDot = onUpdateDot;
        nodes = new Node[allCount];
        for (var i = 0; i < allCount; i++) nodes[i] = new Node { Value = i };
        for (var i = 0; i < allCount; i++)
        {
            nodes[i].Next = nodes[(i + 1) % allCount];
            nodes[i].Previous = nodes[(i + allCount - 1) % allCount];
        }
        centerViewIndex = displayCount / 2;
        viewNodes = new ViewNode[displayCount];
        for (var j = 0; j < displayCount; j++)
        {
            var view = MakeView(j);
            view.gameObject.SetActive(true);
            view.transform.LocalPosition = SlotPosition(j);
            viewNodes[j] = view;
            if (j > 0)
            {
                view.Previous = viewNodes[j - 1];
                viewNodes[j - 1].Next = view;
            }
        }
        tempNode = MakeView(-1);
        tempNode.gameObject.SetActive(false);
        curViewNode = viewNodes[centerViewIndex];
        if (showDots)
        {
            dots = new SceneObject[allCount];
            for (var i = 0; i < allCount; i++)
            {
                dots[i] = EngineObject.Instantiate(DotPrefab!, ParentOr(DotParent), false);
                dots[i].SetActive(true);
            }
        }
    }

    private bool HoldsParent(SceneObject template, Transform? parent, string which, string where = "its copies go, so each copy would copy those before it")
    {
        var under = ParentOr(parent);
        if (!under.IsChildOf(template.Transform)) return false;
        TDebug.logError("TitleBanner.Init: the " + which + " template holds \"" + under.SceneObject.Name
            + "\", where " + where + ": give a template outside it");
        return true;
    }

    public void Focus(int index)
    {
        if (index < 0 || index >= nodes.Length)
        {
            TDebug.logError("index out of range " + index);
            return;
        }
        Focus(nodes[index]);
    }

    /// <summary>Focuses the item after the current one (the next to the right comes to the middle).</summary>
    public void MoveLeft()
    {
        if (curNode is not null) Focus(curNode.Next!);
    }

    public void MoveRight()
    {
        if (curNode is not null) Focus(curNode.Previous!);
    }

    // The buttons as wired at start, so that a banner taken off its object can let go of them.
    private Button? wiredLeft;
    private Button? wiredRight;

    protected virtual void Start()
    {
        wiredLeft = LeftButton;
        wiredRight = RightButton;
        wiredLeft?.OnClick.AddListener(LeftClicked);
        wiredRight?.OnClick.AddListener(RightClicked);
    }

    // Taken off in the frame of a click, the carousel's handlers stay on the buttons until the frame ends: that click
    // is no longer its own, and it turned on it and told the drawing callbacks of a turn it never shows. So with its
    // object, or a panel above it, taken away.
    private void LeftClicked()
    {
        if (!ObjectLifetime.IsGoing(this)) MoveLeft();
    }

    private void RightClicked()
    {
        if (!ObjectLifetime.IsGoing(this)) MoveRight();
    }

    protected virtual void Update()
    {
        if (!AutoTurn) return;
        time += Time.DeltaTime;
        if (time <= TurnInterval) return;
        // Started over first: a turn refused (an endless tween time) is said once an interval, not every frame.
        time = 0;
        if (curNode is not null) Focus(TurnRight ? curNode.Previous! : curNode.Next!);
    }

    // A drag starts unturned, also after one whose end never came (the banner was hidden under the finger).
    public virtual void OnBeginDrag(PointerEventData e)
    {
        dragBeginPos = new Vector3(e.Position.x, e.Position.y, 0);
        hasDragEventInvoke = false;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!DragEnable || hasDragEventInvoke || MathF.Abs(e.Position.x - dragBeginPos.x) <= DragDistance) return;
        hasDragEventInvoke = true;
        if (curNode is not null) Focus(e.Position.x > dragBeginPos.x ? curNode.Previous! : curNode.Next!);
    }

    public virtual void OnEndDrag(PointerEventData e) => hasDragEventInvoke = false;

    protected virtual void OnDisable()
    {
        // A banner hidden in mid-drag never hears the drag end; its next drag begins unturned. The turned mark
        // stays for the rest of that drag: shown again under the same finger, the banner turns no second time.

        // Deactivated, the object's routines stop: a turn's pending restack is done now, or the views would stay
        // stacked as the turn began (a side view over the middle) once shown again.
        if (cor is not null && !SceneObject.ActiveInHierarchy)
        {
            StopRoutine(cor);
            cor = null;
            Restack();
        }
    }

    // The end of a turn: the middle view on top, and the outgoing view, now the spare, behind them all.
    private void Restack()
    {
        UpdateViewNodeRenderDepth(curViewNode, curViewNode);
        tempNode?.transform.SetAsFirstSibling();
    }

    // A turn or an Init asked for from inside the drawing callbacks would rebuild the chain of views that the turn
    // being drawn is still walking: the carousel would end up showing one item and believing it shows another.
    private bool drawing;

    private bool RefusedWhileDrawing(string call)
    {
        if (!drawing) return false;
        TDebug.logError("TitleBanner." + call + " was called from the banner's own drawing callback and is ignored; turn it after the callback returns");
        return true;
    }

    private void Focus(Node newNode)
    {
        // The focused item again changes nothing, and cancels nothing: a turn bringing it in goes on to its slots.
        if (torn || newNode == curNode || RefusedWhileDrawing("Focus")) return;
        // An endless slide or jump never arrives: the views stood part way and the turn never restacked, for good.
        Length(TweenTime, nameof(TweenTime));
        Length(ShakeTime, nameof(ShakeTime));
        StopTweens();
        if (cor is not null)
        {
            StopRoutine(cor);
            cor = null;
        }
        // The views move before the scripts draw them; a drawing callback that raises must not leave the
        // carousel believing it still shows the old item (nor the timer turning it again every frame). It costs
        // its own picture only: the other views and the dots are still drawn, and the script hears the first error.
        var failures = new DrawFailures();
        try
        {
            if (curNode is not null)
            {
                if (newNode == curNode.Previous || newNode == curNode.Next) MoveNode(newNode, failures);
                else RefreshViewNode(newNode);
            }
            else UpdateNode(newNode, failures);
        }
        finally
        {
            curNode = newNode;
            time = 0;
        }
        if (ShowDot && dots.Length > 0 && _onUpdateDot is not null)
        {
            drawing = true;
            try
            {
                for (var i = 0; i < dots.Length; i++)
                {
                    if (dots[i]) failures.Run(() => _onUpdateDot(dots[i], i, i == newNode.Value));
                }
            }
            finally
            {
                drawing = false;
            }
        }
        time = 0;
        failures.ThrowFirst();
    }

    // The first error of the scripts' drawing callbacks during one turn, raised once every view and dot is drawn.
    private sealed class DrawFailures
    {
        private System.Runtime.ExceptionServices.ExceptionDispatchInfo? first;

        public void Run(Action draw)
        {
            try
            {
                draw();
            }
            catch (Exception e)
            {
                first ??= System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        }

        public void ThrowFirst() => first?.Throw();
    }

    // Kills every running tween without completing it; their end callbacks leave each view at scale 1 with its item.
    private void StopTweens()
    {
        if (tweenList.Count == 0) return;
        var running = tweenList.ToArray();
        tweenList.Clear();
        settling = true;
        try
        {
            foreach (var t in running) t.Kill();
        }
        finally
        {
            settling = false;
        }
    }

    private void UpdateNode(Node node, DrawFailures failures)
    {
        var middle = curViewNode!;
        middle.node = node;
        failures.Run(() => Show(middle, true));
        // Outward a view at a time on each side; with an even count the longer side still gets its items.
        for (ViewNode? left = middle.Previous, right = middle.Next; left is not null || right is not null; left = left?.Previous, right = right?.Next)
        {
            if (left is not null)
            {
                left.node = left.Next!.node!.Previous;
                var l = left;
                failures.Run(() => Show(l, false));
            }
            if (right is not null)
            {
                right.node = right.Previous!.node!.Next;
                var r = right;
                failures.Run(() => Show(r, false));
            }
        }
        // Stacked from the start as a turn leaves them, the middle on top: made in slot order, the views to its
        // right drew over it until the first turn.
        UpdateViewNodeRenderDepth(middle, middle);
    }

    private void MoveNode(Node newNode, DrawFailures failures)
    {
        var isRight = newNode == curNode!.Next;
        var a = isRight ? -1 : 1;
        var middle = curViewNode!;
        var tail = GetViewNodeHead(middle, isRight);
        var far = GetViewNodeTail(middle, isRight);

        var outgoing = TweenX(tail, Width * (tail.Index - a - centerViewIndex));
        tail.transform.SetAsFirstSibling();
        tail.gameObject.Name = "tail";
        outgoing.OnCompleteDo(() => tweenList.Remove(outgoing));
        outgoing.OnKillDo(() => tail.gameObject.SetActive(false));
        tweenList.Add(outgoing);

        var inner = tail.GetNext(isRight);
        if (inner is not null)
        {
            if (isRight) inner.Previous = null;
            else inner.Next = null;
        }
        tail.Previous = null;
        tail.Next = null;

        if (far != tail)
        {
            for (ViewNode? v = far; v is not null; v = v.GetPrevious(isRight))
            {
                v.Index += a;
                tweenList.Add(TweenX(v, Width * (v.Index - centerViewIndex)));
            }
        }

        var spare = tempNode!;
        spare.gameObject.Name = "new";
        spare.gameObject.SetActive(true);
        spare.transform.LocalScale = Vector3.One;
        if (far != tail)
        {
            if (isRight)
            {
                far.Next = spare;
                spare.Previous = far;
            }
            else
            {
                far.Previous = spare;
                spare.Next = far;
            }
            spare.node = isRight ? far.node!.Next : far.node!.Previous;
            spare.Index = far.Index - a;
            spare.transform.LocalPosition = SlotPosition(far.Index);
        }
        else
        {
            // A single view: the spare takes the one slot at once, behind the old view as that slides off.
            spare.node = newNode;
            spare.Index = centerViewIndex;
            spare.transform.LocalPosition = SlotPosition(centerViewIndex);
        }
        spare.transform.SetAsFirstSibling();
        tweenList.Add(TweenX(spare, Width * (spare.Index - centerViewIndex)));
        tempNode = tail;
        // The views a later Init takes down are the row as it now stands.
        viewNodes[Array.IndexOf(viewNodes, tail)] = spare;

        // The new middle is whichever view now has the middle slot (with an even count it may be the far end).
        curViewNode = ViewAtSlot(spare, centerViewIndex) ?? spare;
        var current = curViewNode;
        IterViewNode(current, v => failures.Run(() => Show(v, v == current)));
        // A hidden banner runs no routines, nor one its drawing callback destroyed: its turn is restacked now, or the
        // view that left the middle would stay drawn over the new one once the banner is shown.
        if (torn || !SceneObject.ActiveInHierarchy)
        {
            Restack();
            return;
        }
        cor = DelayRun(TweenTime - 0.2f, () =>
        {
            Restack();
            cor = null;
        });
    }

    private void RefreshViewNode(Node node)
    {
        var middle = curViewNode!;
        middle.node = node;
        for (ViewNode? left = middle.Previous, right = middle.Next; left is not null || right is not null; left = left?.Previous, right = right?.Next)
        {
            if (left is not null) left.node = left.Next!.node!.Previous;
            if (right is not null) right.node = right.Previous!.node!.Next;
        }
        // A jump doesn't slide: views a cancelled move left between slots go straight to theirs.
        IterViewNode(middle, v => v.transform.LocalPosition = SlotPosition(v.Index));
        IterViewNode(middle, v =>
        {
            var up = TweenScale(v, ShakeScale);
            up.OnKillDo(() =>
            {
                tweenList.Remove(up);
                // The view shrinks back whatever the drawing does: a callback that raises costs its picture, not its size.
                // The middle view alone is the current one, as after a turn: where there are more views than items,
                // others show the same item.
                try
                {
                    Show(v, v == middle);
                }
                finally
                {
                    if (settling) v.transform.LocalScale = Vector3.One;
                    else
                    {
                        var down = TweenScale(v, Vector3.One);
                        down.OnKillDo(() =>
                        {
                            tweenList.Remove(down);
                            v.transform.LocalScale = Vector3.One;
                        });
                        tweenList.Add(down);
                    }
                }
            });
            tweenList.Add(up);
        });
        UpdateViewNodeRenderDepth(middle, middle);
    }

    private void IterViewNode(ViewNode view, Action<ViewNode> action)
    {
        action(view);
        IterNext(view, action);
        IterPrevious(view, action);
    }

    private static void IterNext(ViewNode view, Action<ViewNode> action)
    {
        for (var v = view.Next; v is not null; v = v.Next) action(v);
    }

    private static void IterPrevious(ViewNode view, Action<ViewNode> action)
    {
        for (var v = view.Previous; v is not null; v = v.Previous) action(v);
    }

    // The middle view on top, each further pair below the nearer one, the left one of a pair above the right.
    private static void UpdateViewNodeRenderDepth(ViewNode? left, ViewNode? right)
    {
        while (left is not null || right is not null)
        {
            left?.transform.SetAsFirstSibling();
            if (right != left) right?.transform.SetAsFirstSibling();
            left = left?.Previous;
            right = right?.Next;
        }
    }

    private static ViewNode GetViewNodeHead(ViewNode view, bool isRight)
    {
        while (view.GetPrevious(isRight) is { } p) view = p;
        return view;
    }

    private static ViewNode GetViewNodeTail(ViewNode view, bool isRight) => GetViewNodeHead(view, !isRight);

    private static ViewNode? ViewAtSlot(ViewNode inChain, int slot)
    {
        var v = GetViewNodeHead(inChain, true);
        for (; v is not null; v = v.Next)
        {
            if (v.Index == slot) return v;
        }
        return null;
    }

    private Routine DelayRun(float seconds, Action action) => StartRoutine(delayRun(seconds, action));

    private static IEnumerator delayRun(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    private void Show(ViewNode view, bool isCurrent)
    {
        // A view destroyed with its parent has nothing left to draw on.
        if (torn || clearing || view.node is null || _onUpdateNode is null || !view.gameObject) return;
        drawing = true;
        try
        {
            _onUpdateNode(view.gameObject, view.node.Value, isCurrent);
        }
        finally
        {
            drawing = false;
        }
    }

    // Destroyed, with its views or off an object that keeps them: the running moves end here, and nothing turns or
    // draws the views any more, also when the buttons, which may outlive the banner, are clicked.
    private bool torn;

    protected virtual void OnDestroy()
    {
        torn = true;
        StopTweens();
        // The views may outlive the carousel on its object: a slide cut short here would leave them between their
        // slots, two of them over each other, and the pending restack goes with the carousel's routines.
        if (curViewNode is not null)
        {
            IterViewNode(curViewNode, v =>
            {
                if (v.gameObject) v.transform.LocalPosition = SlotPosition(v.Index);
            });
            if (cor is not null) Restack();
        }
        cor = null;
        if (wiredLeft is { IsDestroyed: false }) wiredLeft.OnClick.RemoveListener(LeftClicked);
        if (wiredRight is { IsDestroyed: false }) wiredRight.OnClick.RemoveListener(RightClicked);
    }

    private Vector3 SlotPosition(int slot) => new(Width * (slot - centerViewIndex), 0, 0);

    // A parent the scripts destroyed is unset to them, so the banner's own transform stands in for it: views made
    // under a destroyed parent were never drawn.
    private Transform ParentOr(Transform? parent) => EngineObject.IsMissing(parent) ? Transform : parent!;

    private ViewNode MakeView(int slot)
    {
        var go = EngineObject.Instantiate(ItemPrefab!, ParentOr(ItemParent), false);
        return new ViewNode { Index = slot, gameObject = go, transform = go.Transform };
    }

    private Tween TweenX(ViewNode v, float x)
    {
        var t = v.transform;
        return Tweens.To(() => t.LocalPosition.x, f =>
        {
            var p = t.LocalPosition;
            p.x = f;
            t.LocalPosition = p;
        }, x, TweenTime).SetTarget(t);
    }

    private void Length(float seconds, string field)
    {
        if (float.IsPositiveInfinity(seconds))
            throw new InvalidOperationException("TitleBanner on " + SceneObject.Name + ": " + field + " must be a finite number of seconds, not inf");
    }

    private Tween TweenScale(ViewNode v, Vector3 to) => v.transform.TweenScale(to, ShakeTime * 0.5f);

    private bool clearing;

    // Takes down the views, the spare and the dots of an earlier Init.
    private void Clear()
    {
        // A pulse cut short here would draw the views being taken down, with items the scripts may no longer have.
        clearing = true;
        try
        {
            StopTweens();
        }
        finally
        {
            clearing = false;
        }
        if (cor is not null) StopRoutine(cor);
        cor = null;
        foreach (var v in viewNodes) Destroy(v.gameObject);
        if (tempNode is not null) Destroy(tempNode.gameObject);
        foreach (var d in dots) Destroy(d);
        viewNodes = Array.Empty<ViewNode>();
        dots = Array.Empty<SceneObject>();
        nodes = Array.Empty<Node>();
        tempNode = null;
        curNode = null;
        curViewNode = null;
    }
}
