using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>
/// A carousel of <see cref="UIGalleryItem"/> children along one track. Each item's value v runs through authored
/// curves into its position, scale and opacity, so that the item at v = 0.5 sits in the centre, largest. Drags,
/// clicks on an item and <see cref="ToNext"/>/<see cref="ToBefore"/> move all values together; with more than four
/// items the track wraps, moving items that leave one end to the other.
/// </summary>
[Orvella.Lua.LuaPublished]
public class UIGallery : SceneBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public RectTransform? Rect;
    public List<UIGalleryItem> Items = new();
    public float Width = 500;
    public float MaxScale = 1;
    public float StartValue = 0.5f;
    public float AddValue = 0.2f;
    public float VMin = 0.1f, VMax = 0.9f;
    public Curve PositionCurve = NewPositionCurve();
    public Curve ScaleCurve = NewScaleCurve();
    public Curve ApaCurve = NewApaCurve();
    public Curve SpeedCurve = NewSpeedCurve();

    private static Curve NewPositionCurve() => Curve.Linear(0, -1, 1, 1);
    private static Curve NewScaleCurve() => new(new Keyframe(0, 0.5f), new Keyframe(0.5f, 1), new Keyframe(1, 0.5f));
    private static Curve NewApaCurve() => new(new Keyframe(0, 0), new Keyframe(0.3f, 1), new Keyframe(0.7f, 1), new Keyframe(1, 0));
    private static Curve NewSpeedCurve() => Curve.Linear(0, 1, 1, 1);

    // A curve a script set to nil is the carousel's own: the missing one failed every card's refresh, and a move
    // under way never ended.
    private static readonly Curve OwnPosition = NewPositionCurve(), OwnScale = NewScaleCurve(), OwnApa = NewApaCurve(), OwnSpeed = NewSpeedCurve();
    public float v;
    public List<UIGalleryItem> GotoFirstItems = new();
    public List<UIGalleryItem> GotoLaserItems = new();
    public Vector2 start_point;
    public Vector2 add_vect;
    public Action<UIGalleryItem?>? MoveEnd;
    public List<Transform> ItemsOld = new();
    public List<UIGalleryItem> SortValues = new();
    public int index;
    public bool _anim;
    public float AddV;
    public float Vk;
    public float CurrentV;
    public float Vtotal;
    public float VT;
    public float _anim_speed = 1;
    public UIGalleryItem? Current;

    private bool tellingMoveEnd;
    private bool dragging;

    /// <summary>The least animation speed, in track units a second, whatever the speed curve says.</summary>
    public const float MinSpeed = 0.05f;

    // How far from its place, in track units, a card still counts as resting on it.
    private const float RestTolerance = 1e-4f;

    public float GetPosition(float value) => (PositionCurve ?? OwnPosition).Evaluate(value) * Width;

    public float GetScale(float value) => (ScaleCurve ?? OwnScale).Evaluate(value) * MaxScale;

    public float GetApa(float value) => (ApaCurve ?? OwnApa).Evaluate(value);

    // The numbers that place the cards are open to scripts: an infinite width or largest scale put every card at an
    // infinite place or size, where it stayed, drawn nowhere. Such a card stays where it was; said once.
    private bool toldUnplaced;

    internal void Unplaced(UIGalleryItem item)
    {
        if (toldUnplaced) return;
        toldUnplaced = true;
        Log.Warning("gallery " + Name + ": card " + item.Name + " at " + item.v + " has no finite place or size (Width " + Width + ", MaxScale " + MaxScale + "); the cards stay where they are");
    }

    public void SetMoveEndActiong(Action<UIGalleryItem?> fn) => MoveEnd += fn ?? throw new ArgumentNullException(nameof(fn));

    // Told once the cards are whole (wrapped, drawn, the old ones forgotten), so a handler may clear, refill or
    // move them; one that raises is logged with the gallery's name and the others are still told. A refill made
    // by a handler is not told again from inside: the handler that asked for it would call itself until the
    // calls nested too deeply.
    private void RaiseMoveEnd()
    {
        if (MoveEnd is null || tellingMoveEnd) return;
        tellingMoveEnd = true;
        try
        {
            var walked = MoveEnd;
            var list = walked.GetInvocationList();
            for (int i = 0; i < list.Length; i++)
            {
                var handler = list[i];
                // One that an earlier handler took off is not called later in this walk, nor any once a handler
                // destroyed the gallery.
                if (IsDestroyed) break;
                if (!ListenerWalk.StillHeld(MoveEnd, walked, handler, i)) continue;
                try
                {
                    ((Action<UIGalleryItem?>)handler)(Current);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "gallery " + Name + ": a move-end handler");
                }
            }
        }
        finally
        {
            tellingMoveEnd = false;
        }
    }

    // The signed test keeps the last item in list order below 0.55.
    private void TakeCentre(UIGalleryItem item)
    {
        if (item.v - 0.5f < 0.05f) Current = item;
    }

    /// <summary>Takes up the active item children of <see cref="Rect"/> in order, behind the items already held.</summary>
    public void Refresh()
    {
        // The cards are laid out AddValue apart: none, less than none or no number at all stacked them on one
        // place, or sent those that wrapped further off at each step, and they ran off the track for good.
        if (!Spaced())
            throw new InvalidOperationException("UIGallery.Refresh: gallery " + Name + ": AddValue " + AddValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no distance between cards; it must be a positive number");
        // So is the place of the first card: an endless one put every card taken up at no place on the track, where
        // the next arrow failed as an endless distance.
        if (!float.IsFinite(StartValue))
            throw new InvalidOperationException("UIGallery.Refresh: gallery " + Name + ": StartValue " + StartValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no place on the track; it must be a finite number");
        KeepItems();
        if (!Stays(Current)) Current = null;
        ItemsOld ??= new List<Transform>();
        // Without the rectangle that holds its cards the carousel can take up none: said, as the rows say a missing start.
        if (!Rect) Log.Error("gallery " + Name + ": it has no Rect " + (Rect is null ? "" : "(it was destroyed) ") + "to hold its cards; none are taken up");
        else
        {
            for (var i = 0; i < Rect!.ChildCount; i++)
            {
                var child = Rect.GetChild(i);
                // A card its owner hid is left out, but one hidden only with the carousel is a card: a panel that sets
                // its carousel up before showing it had it come up empty. A card destroyed this frame is going,
                // whoever destroyed it: a second Clear forgets the first one's cards, and an owner may destroy them itself.
                if (!child.SceneObject.ActiveSelf || child.SceneObject.IsDestroyDue || ItemsOld.Contains(child)) continue;
                // The card's own part may go alone, or be replaced by a new one that stands beside it until then.
                var item = ObjectLifetime.Standing<UIGalleryItem>(child.SceneObject);
                if (item is null || Items.Contains(item)) continue;
                // An endless offset (authored, or a script's) left the card at no place, and a hole in the ring where
                // it should have stood: it is taken as no offset, said by the card.
                if (!float.IsFinite(item.v))
                {
                    Log.Warning("gallery " + Name + ": card " + item.Name + " has the offset v " + item.v.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", no finite number; it is taken up with none");
                    item.v = 0;
                }
                Items.Add(item);
                item.Init(this);
                item.v = StartValue + AddValue * (Items.Count - 1) + item.v;
                item.Refresh();
                TakeCentre(item);
            }
        }
        TakeRestRange();
        Check(1);
        foreach (var item in Items) item.Refresh();
        ItemsOld.Clear();
        RaiseMoveEnd();
    }

    private bool Spaced() => AddValue > 0 && float.IsFinite(AddValue);

    // The spacing written after the cards were taken up: they still follow the finger, but neither wrap nor snap to
    // places that are not there. Said once.
    private bool toldUnspaced;

    private bool SpacedOrSay()
    {
        if (Spaced()) return true;
        if (!toldUnspaced)
        {
            toldUnspaced = true;
            Log.Warning("gallery " + Name + ": AddValue " + AddValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no distance between cards; the cards neither wrap nor snap to their places");
        }
        return false;
    }

    // The range the cards rest in, by how many there are; none keeps the last range.
    private void TakeRestRange()
    {
        var n = Items.Count;
        if (n > 4)
        {
            VMin = 0.1f;
            VMax = 0.9f + (n - 5) * AddValue;
        }
        else if (n is 1 or 2)
        {
            VMin = 0.3f;
            VMax = 0.7f;
        }
        else if (n == 3)
        {
            VMin = 0.1f;
            VMax = 0.9f;
        }
        else if (n == 4)
        {
            VMin = -0.1f;
            VMax = 1.1f;
        }
    }

    // A card its owner destroyed is let go: the rest range is taken for the cards that are left, the centre card
    // chosen among them, and a carousel at rest moves them into that range. Kept, the dead card was still moved,
    // drawn in order and handed to the move-end handlers as the centre card.
    private void ForgetDestroyedItems()
    {
        if (KeepItems() == 0) return;
        TakeRestRange();
        if (!Stays(Current))
        {
            Current = null;
            foreach (var item in Items) TakeCentre(item);
        }
        if (!dragging && !_anim) Settle();
    }

    // The scripts may write the card list between frames: a nil list holds no cards, and a card put in twice (or a
    // nil) is held once, where it was moved twice as far and drawn twice. Answers how many entries went.
    private int KeepItems()
    {
        Items ??= new List<UIGalleryItem>();
        held.Clear();
        var gone = Items.RemoveAll(dropped ??= item => !Stays(item) || !held.Add(item));
        held.Clear();
        return gone;
    }

    private readonly HashSet<UIGalleryItem> held = new();

    // Made once: this runs several times a frame, and a new one each time put the carousel's every frame on the heap.
    private Predicate<UIGalleryItem>? dropped;

    // A card destroyed this frame is as good as gone: it stands only until the frame ends. So is one whose card part
    // alone was destroyed.
    private static bool Stays(UIGalleryItem? item) => !ObjectLifetime.IsGoing(item);

    /// <summary>Destroys every item; a <see cref="Refresh"/> in the same frame skips them while they go.</summary>
    public void Clear()
    {
        KeepItems();
        ItemsOld = new List<Transform>();
        foreach (var item in Items)
        {
            if (!item) continue;
            ItemsOld.Add(item.Transform);
            Destroy(item.SceneObject);
        }
        Items.Clear();
        Current = null;
        // A move under way belongs to the cards it was started for: carried on, it would slide the cards a refill
        // takes up off their places.
        _anim = false;
    }

    /// <summary>Wraps the track in the direction of <paramref name="step"/>: items past one end go to the other.</summary>
    public void Check(float step)
    {
        KeepItems();
        // The two lists are this walk's own: what a script left in them (a nil, a card twice) is no card to wrap.
        (GotoLaserItems ??= new List<UIGalleryItem>()).Clear();
        (GotoFirstItems ??= new List<UIGalleryItem>()).Clear();
        var n = Items.Count;
        if (n <= 4 || step == 0 || !SpacedOrSay()) return;
        if (step < 0)
        {
            foreach (var item in Items)
            {
                if (item.v < VMin - 0.5f * AddValue) GotoLaserItems.Add(item);
            }
            foreach (var item in GotoLaserItems) ToLaster(item);
            GotoLaserItems.Clear();
        }
        else
        {
            // A card resting on the last place, short of it by rounding only, stays there: a long move leaves the
            // values a little off, and the last card went to the front, before the first place.
            for (var i = n - 1; i >= 1; i--)
            {
                if (Items[i].v > VMax + RestTolerance) GotoFirstItems.Add(Items[i]);
            }
            foreach (var item in GotoFirstItems)
            {
                item.v = Items[0].v - AddValue;
                Items.Remove(item);
                Items.Insert(0, item);
                item.Refresh();
            }
            GotoFirstItems.Clear();
        }
    }

    // A move of more than a whole track in one go first turns the ring back by whole tracks, which shows the same
    // cards on the same places: the wrap below moves each card past an end once, next to the card at the other
    // end, so it left every card off the track when that card was past its end as well.
    private void TurnWholeTracks(float step)
    {
        KeepItems();
        if (Items.Count <= 4 || step == 0) return;
        var track = Items.Count * AddValue;
        if (!(track > 0) || float.IsInfinity(track)) return;
        var past = step < 0 ? VMin - 0.5f * AddValue - Items[^1].v : Items[0].v - VMax - RestTolerance;
        if (!(past > 0) || float.IsInfinity(past)) return;
        var turns = MathF.Ceiling(past / track) * track * (step < 0 ? 1 : -1);
        foreach (var item in Items) item.v += turns;
    }

    public void ToLaster(UIGalleryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        KeepItems();
        if (Items.Count == 0) return;
        // A card of another carousel (or none of any) taken in here was moved by both, and by neither to its place.
        if (!Items.Contains(item))
            throw new ArgumentException("UIGallery.ToLaster: the card " + item.Name + " is not one of the cards of the carousel on " + Name, nameof(item));
        item.v = Items[^1].v + AddValue;
        Items.Remove(item);
        Items.Add(item);
        item.Refresh();
    }

    public void ToNext()
    {
        ForgetDestroyedItems();
        if (Current is null || Items.Count == 0) return;
        if (Items.Count <= 4 && Items[0].v - VMin < 0.05f) return;
        AnimToEnd(0.5f - AddValue - Current.v);
    }

    public void ToBefore()
    {
        ForgetDestroyedItems();
        if (Current is null || Items.Count == 0) return;
        if (Items.Count <= 4 && Items[^1].v - VMax > -0.05f) return;
        AnimToEnd(AddValue + 0.5f - Current.v);
    }

    /// <summary>Animates every value by <paramref name="k"/> along the speed curve; a zero distance starts nothing.</summary>
    public void AnimToEnd(float k)
    {
        if (k == 0 || float.IsNaN(k)) return;
        // An endless distance is never reached: the cards would turn for good and the move would never end.
        if (float.IsInfinity(k))
            throw new ArgumentOutOfRangeException(nameof(k), k, "UIGallery.AnimToEnd: the distance must be a finite number");
        AddV = k;
        Vk = MathF.Sign(k);
        Vtotal = 0;
        // A fresh animation samples its speed curve from the start, not where the last one ended.
        VT = 0;
        _anim = true;
        _anim_speed = 1;
    }

    private void Update()
    {
        ForgetDestroyedItems();
        if (!_anim) return;
        // The move's own numbers are open to scripts too: the flag raised with no distance asked, or the distance
        // zeroed mid-move, sampled the speed curve at 0/0 and turned every card to NaN for good; a direction
        // cleared mid-move never reached its end. The direction is the distance's, and no distance is no move.
        Vk = float.IsFinite(AddV) ? MathF.Sign(AddV) : 0;
        if (Vk == 0)
        {
            _anim = false;
            return;
        }
        // So is how far it has come: written as an infinity it moved every card to an infinite place at once, or
        // never reached the end. How far the cards are from it is then unknown: the move stops where they are.
        if (!float.IsFinite(Vtotal))
        {
            Log.Warning("gallery " + Name + ": the move's progress Vtotal " + Vtotal + " is no finite number; the move stops");
            _anim = false;
            return;
        }
        // A script may write the factor while the cards move: one below 0 (or NaN) carried them away from their
        // end, and the move never ended. Such a factor is taken back to 1.
        if (!(_anim_speed >= 0))
        {
            Log.Warning("gallery " + Name + ": animation speed factor " + _anim_speed + " is no speed; taken as 1");
            _anim_speed = 1;
        }
        // A speed curve that eases out to 0 would only ever approach the end: the cards keep a least speed.
        var speed = MathF.Max((SpeedCurve ?? OwnSpeed).Evaluate(VT / AddV), MinSpeed);
        CurrentV = Time.DeltaTime * speed * _anim_speed * Vk;
        VT = CurrentV + Vtotal;
        var ended = (Vk > 0 && VT >= AddV) || (Vk < 0 && VT <= AddV);
        if (ended) CurrentV = AddV - Vtotal;
        foreach (var item in Items)
        {
            item.v += CurrentV;
            item.Refresh();
            TakeCentre(item);
        }
        TurnWholeTracks(CurrentV);
        Check(CurrentV);
        Vtotal = VT;
        if (!ended) return;
        _anim = false;
        RaiseMoveEnd();
    }

    // The middle items are drawn in order of size, so the largest comes last, on top. The cards past the ends go
    // beneath them: on a narrow track they stand, unseen, over the last card shown, and took its taps.
    private void LateUpdate()
    {
        ForgetDestroyedItems();
        // The sorting list is this frame's own: what a script left in it is not drawn in among the cards.
        (SortValues ??= new List<UIGalleryItem>()).Clear();
        drawOrder.Clear();
        foreach (var item in Items)
        {
            if (!Shown(item)) drawOrder.Add(item);
        }
        foreach (var item in Items)
        {
            if (!Shown(item)) continue;
            index = SortValues.Count;
            while (index > 0 && SortValues[index - 1].sv > item.sv) index--;
            SortValues.Insert(index, item);
        }
        for (var i = 0; i < SortValues.Count; i++) drawOrder.Add(SortValues[i]);
        SortValues.Clear();
        if (!IntoCardSlots()) for (var i = 0; i < drawOrder.Count; i++) drawOrder[i].Transform.SetSiblingIndex(i);
        drawOrder.Clear();
    }

    // This frame's cards in the order they are drawn, and the children of their rectangle in their new order.
    private readonly List<UIGalleryItem> drawOrder = new();
    private readonly List<Transform> siblings = new();

    // The cards are reordered among the places they hold beside their rectangle's other children: a background laid
    // under them, or a frame over them, stays where its author put it. Put first, the cards drew a background over
    // themselves from the first frame. Answers false when the cards do not all stand in one rectangle.
    private bool IntoCardSlots()
    {
        if (drawOrder.Count == 0) return true;
        var holder = drawOrder[0].Transform.Parent;
        if (holder is null) return false;
        siblings.Clear();
        var next = 0;
        for (var i = 0; i < holder.ChildCount; i++)
        {
            var child = holder.GetChild(i);
            if (IsDrawn(child))
            {
                if (next == drawOrder.Count) break;
                siblings.Add(drawOrder[next++].Transform);
            }
            else siblings.Add(child);
        }
        if (next != drawOrder.Count || siblings.Count != holder.ChildCount)
        {
            siblings.Clear();
            return false;
        }
        for (var i = 0; i < siblings.Count; i++)
        {
            if (siblings[i].GetSiblingIndex() != i) siblings[i].SetSiblingIndex(i);
        }
        siblings.Clear();
        return true;
    }

    private bool IsDrawn(Transform child)
    {
        for (var i = 0; i < drawOrder.Count; i++)
        {
            if (ReferenceEquals(drawOrder[i].Transform, child)) return true;
        }
        return false;
    }

    private static bool Shown(UIGalleryItem item) => item.v >= 0.1f && item.v <= 0.9f;

    public void OnBeginDrag(PointerEventData e)
    {
        start_point = e.Position;
        add_vect = Vector2.Zero;
        _anim = false;
        dragging = true;
    }

    // A hidden object never hears the drag's end: the cards are let go here, and come to rest once shown again
    // instead of staying between their places.
    protected virtual void OnDisable()
    {
        if (!dragging) return;
        dragging = false;
        cutTravel = add_vect;
        Settle();
    }

    // Shown again while the same finger still drags it (a panel refresh hides and shows it in one go): the cards
    // stay with the finger, and rest once it lets go, instead of sliding from under it and telling a move end.
    protected virtual void OnEnable()
    {
        if (dragging || !HeldDrag.Drags(SceneObject)) return;
        dragging = true;
        _anim = false;
        add_vect = cutTravel;
    }

    private bool toldNoWidth;

    // The travel of a drag cut short by hiding, for the rest of it should the carousel be shown again under it.
    private Vector2 cutTravel;

    public void OnDrag(PointerEventData e)
    {
        add_vect = e.Position - start_point;
        if (!(Width > 0))
        {
            // A track of no width, or one written below 0, turns a finger's travel into no step: said once, where the
            // carousel lay dead under the finger without a word.
            if (!toldNoWidth) Log.Warning("gallery " + Name + ": Width " + Width.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no positive width; the cards do not follow the finger");
            toldNoWidth = true;
            return;
        }
        ForgetDestroyedItems();
        v = e.Delta.x / Width;
        // A width too small for the step to be a number moves no card.
        if (!float.IsFinite(v)) return;
        // On a track a few millionths wide the step is millions of places, past a float's precision next to the
        // cards' spacing: every card came out on one value, over each other, for good. More than a whole track shows
        // the same cards on the same places, so the step is held to one.
        var track = Items.Count * AddValue;
        if (track > 0 && float.IsFinite(track)) v = Math.Clamp(v, -track, track);
        foreach (var item in Items) item.Drag(v);
        TurnWholeTracks(v);
        Check(v);
    }

    public void OnEndDrag(PointerEventData e)
    {
        ForgetDestroyedItems();
        dragging = false;
        Settle();
    }

    // The end of a drag: cards past the ends of a short track spring back, others snap toward the drag.
    private void Settle()
    {
        KeepItems();
        if (Items.Count == 0) return;
        // The travel belongs to this drag only: left over, it would turn the next tap on a card into no click.
        var travel = add_vect;
        add_vect = Vector2.Zero;
        if (Items.Count < 5)
        {
            var last = Items[^1].v;
            var first = Items[0].v;
            if (last > VMax)
            {
                AnimToEnd(VMax - last);
                return;
            }
            if (first < VMin)
            {
                AnimToEnd(VMin - first);
                return;
            }
        }
        if (!SpacedOrSay()) return;
        var distance = 0f;
        foreach (var item in Items)
        {
            if (item.v < VMin) continue;
            var r = (item.v - VMin) % AddValue;
            // A card already on its place (within rounding) stays there: a drag brought back to where it began
            // would otherwise turn the carousel a whole card forward.
            if (MathF.Abs(r) < RestTolerance) distance = -r;
            else if (MathF.Abs(AddValue - r) < RestTolerance) distance = AddValue - r;
            else distance = travel.x >= 0 ? AddValue - r : -r;
            break;
        }
        AnimToEnd(distance);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (add_vect.SqrMagnitude > 1) return;
        var item = e.RawPointerPress?.GetComponentInParent<UIGalleryItem>();
        if (item is null) return;
        // A card faded out past the ends is not seen, so a tap on it is a tap on no card: it turned the carousel
        // several cards round to bring an unseen one to the centre.
        if (!(GetApa(item.v) > 0)) return;
        AnimToEnd(0.5f - item.v);
    }
}
