using System;
using Engine;
using Engine.UI;

/// <summary>
/// A sticker text box: a text field that can be dragged across the picture and stays inside the editing area.
/// The first <see cref="clickcount"/> − 1 clicks only show its frame; later ones open it for typing. It tells the
/// scripts of touches with its box number <see cref="index"/>, so that they can show its frame and buttons.
/// </summary>
[Orvella.Lua.LuaPublished]
public class DragEmojiInputField : InputField, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool isVertical;
    public string textColor = "black";
    public int clickcount = 2;
    public int index;
    private bool isDragging;
    // The box was hidden in mid-drag: the rest of that press is still a drag's, and its click only shows the frame.
    private bool cutShort;
    private RectTransform? rectTrans;
    private RectTransform? anchorEmojiMin;
    private RectTransform? anchorEmojiMax;
    private Transform? InputBox;
    private Transform?[] transforms = new Transform?[4];
    public bool canDrag = true;
    public Action<int>? onTouchBegin;
    public Action<int>? onShowKuang;
    public bool activeState;

    public bool IsDragging => isDragging;

    protected override void Awake()
    {
        base.Awake();
        InputBox = StickerFrame.Require(Transform, "InputBox");
        anchorEmojiMin = SceneObject.Find("emojiLeftDown")?.Transform as RectTransform;
        anchorEmojiMax = SceneObject.Find("emojiRightUp")?.Transform as RectTransform;
        var frame = StickerFrame.Require(InputBox, "kuang");
        transforms = StickerFrame.Corners(frame);
        rectTrans = Transform as RectTransform;
        OnEndEdit.AddListener(_ => KeepInsideArea());
        if (!HasCorners) TDebug.logError("text box {0}: its frame InputBox/kuang has {1} children, not the four corners that keep it inside the editing area; it is not dragged", SceneObject.Name, frame.ChildCount);
    }

    // The bounds are taken from the frame's four corners: with fewer the box was held by fewer, and with none by
    // nothing at all, and a drag took it off the picture.
    private bool HasCorners => StickerFrame.HasAll(transforms);

    public void InitText(string mytext) => Text = mytext;

    public override void OnSelect(BaseEventData e)
    {
        DeactivateInputField();
        Tell(ref onShowKuang, nameof(onShowKuang));
        Tell(ref onTouchBegin, nameof(onTouchBegin));
    }

    public override void OnPointerClick(PointerEventData e)
    {
        Tell(ref onShowKuang, nameof(onShowKuang));
        if (isDragging || cutShort) return;
        if (clickcount < 2) base.OnPointerClick(e);
        else clickcount--;
    }

    // A new press is a new gesture: a drag cut short by hiding the box is over for good.
    public override void OnPointerDown(PointerEventData e)
    {
        cutShort = false;
        base.OnPointerDown(e);
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        Tell(ref onShowKuang, nameof(onShowKuang));
        isDragging = true;
        DeactivateInputField();
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!canDrag) return;
        Adjust(e.Delta);
        DeactivateInputField();
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        Tell(ref onShowKuang, nameof(onShowKuang));
        DeactivateInputField();
        isDragging = false;
        cutShort = false;
    }

    // The callbacks are the scripts'; one that raises is named and costs the box neither its drag state nor typing,
    // nor the callbacks added after it. One that destroys the box, or takes this field off it, leaves those after it
    // untold of a box gone.
    private void Tell(ref Action<int>? callback, string name)
    {
        try
        {
            ListenerWalk.Raise(ref callback, index, static (l, i) => l(i), "a text box's callback", this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "text box " + SceneObject.Name + ": its " + name + " callback");
        }
    }

    // The drag's end never reaches a disabled box: one hidden in mid-drag must open for typing again, though not
    // by the release of that drag, should it be shown again before the finger lifts.
    protected override void OnDisable()
    {
        base.OnDisable();
        if (isDragging) cutShort = true;
        isDragging = false;
    }

    /// <summary>Moves the box by a screen delta, taking the move back when a corner would touch or pass the area's edge.</summary>
    public void Adjust(Vector2 delta)
    {
        // Taken back by putting the box where it stood: moving it the other way lands a little beside that far from
        // the world's origin, and can't undo a step of no number at all.
        var stood = (Transform as RectTransform)?.AnchoredPosition;
        var at = Transform.LocalPosition;
        Transform.move(delta);
        if (anchorEmojiMin is null || anchorEmojiMax is null) return;
        if (HasCorners && StickerFrame.Inside(transforms, anchorEmojiMin, anchorEmojiMax)) return;
        Transform.LocalPosition = at;
        if (stood is { } anchored) ((RectTransform)Transform).AnchoredPosition = anchored;
    }

    // Typing may have grown the box past the area: push it back in. Wider than the area, it keeps to the right
    // (taller, to the top) edge.
    private void KeepInsideArea()
    {
        if (anchorEmojiMin is null || anchorEmojiMax is null) return;
        var (minX, maxX, minY, maxY) = StickerFrame.Bounds(transforms);
        var lo = anchorEmojiMin.Position;
        var hi = anchorEmojiMax.Position;
        var offset = Vector3.Zero;
        if (minX < lo.x) offset.x = lo.x - minX;
        if (maxX > hi.x) offset.x = hi.x - maxX;
        if (minY < lo.y) offset.y = lo.y - minY;
        if (maxY > hi.y) offset.y = hi.y - maxY;
        if (offset != Vector3.Zero) Transform.Position += offset;
    }
}
