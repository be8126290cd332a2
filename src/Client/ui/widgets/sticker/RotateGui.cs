using System;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The rotate-and-scale handle of a sticker text box, on a direct child of the box. Dragging it scales the inner
/// box by the finger's distance from the box centre (0.7 to 1.6) and turns it to follow the finger, refusing any
/// pose that would put a frame corner on or past the editing area's edge. When the typed text changes it sizes
/// the frame to the text and puts the delete, rotate and colour buttons back on their corners. Moving the box
/// is the text field's job.
/// </summary>
[Orvella.Lua.LuaPublished]
public class RotateGui : SceneBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    private float distance;
    private Camera? mycamera;
    private float nowDistance;
    private Text? inputText;
    private Text? undfText;
    private Text? sizetext;
    private string lasttext = "";
    private string sizedTo = "";
    private Vector3 startFingerPos;
    private Vector2 nowFingerPos;
    private RectTransform? kuang;
    private RectTransform? inputBoxRect;
    private RectTransform? textBoxRect;
    private Transform?[] transforms = new Transform?[4];
    private Transform? InputBox;
    private float localSize = 1f;
    public float jibenAngle;
    private float beforeAngle;
    private float subAngle;
    public Action? onInputCheck;
    private Transform? anchorDelete;
    private Transform? anchorRotate;
    private Transform? anchorColor;
    private Transform? anchorEmojiMin;
    private Transform? anchorEmojiMax;
    private Transform? delete;
    private Transform? rotate;
    private Transform? changeColor;
    public bool isCanDrug;

    private Transform Box => Transform.Parent ?? throw new InvalidOperationException(SceneObject.Name + " must sit on a text box");

    protected virtual void Start()
    {
        InitInputbox();
        mycamera = SceneObject.Find("Camera")?.GetComponent<Camera>();
        UpdateBeforeAngle();
    }

    protected virtual void OnDisable() => InitInputbox();

    public void InitInputbox()
    {
        var box = Box;
        InputBox = StickerFrame.Require(box, "InputBox");
        delete = StickerFrame.Require(box, "delete");
        rotate = StickerFrame.Require(box, "rotate");
        changeColor = box.Find("ColorBtn");
        inputText = StickerFrame.Require(InputBox, "InputText").SceneObject.GetComponent<Text>();
        undfText = StickerFrame.Require(InputBox, "Placeholder").SceneObject.GetComponent<Text>();
        sizetext = StickerFrame.Require(InputBox, "LogoInputText").SceneObject.GetComponent<Text>();
        kuang = StickerFrame.Require(InputBox, "kuang") as RectTransform;
        inputBoxRect = InputBox as RectTransform;
        textBoxRect = sizetext?.RectTransform;
        anchorDelete = StickerFrame.Require(InputBox, "kuang/anchorOne");
        anchorColor = StickerFrame.Require(InputBox, "kuang/anchorTwo");
        anchorRotate = StickerFrame.Require(InputBox, "kuang/anchorFour");
        StickerFrame.SetSize(kuang, SizingSize);
        StickerFrame.SetSize(inputBoxRect, SizingSize);
        ShowSizingText();
        FitSizingText();
        // The inner box follows the fitted text too, or it would keep the size from before the fit (nothing,
        // on a box made this frame) until the first text change, and its texts would show nothing.
        StickerFrame.SetSize(kuang, SizingSize);
        StickerFrame.SetSize(inputBoxRect, SizingSize);
        StickerFrame.SetSize(box as RectTransform, kuang?.Size ?? SizingSize);
        PlaceButtons();
        if (kuang is not null) transforms = StickerFrame.Corners(kuang);
        var panel = InputBox.Parent?.Parent?.Parent;
        anchorEmojiMin = panel?.Find("emojiEditBackground/emojiLeftDown");
        anchorEmojiMax = panel?.Find("emojiEditBackground/emojiRightUp");
    }

    private Vector2 SizingSize => textBoxRect?.Size ?? Vector2.Zero;

    private string Typed => inputText?.TextValue ?? "";

    // The sizing text mirrors the typed text, or the placeholder while nothing is typed.
    private void ShowSizingText()
    {
        if (sizetext is null) return;
        sizedTo = SizingTextWanted;
        sizetext.TextValue = sizedTo;
        lasttext = Typed;
    }

    private string SizingTextWanted => Typed.Length > 0 ? Typed : undfText?.TextValue ?? "";

    // Nothing typed changed, and an empty box still shows the placeholder it was sized to (a new hint or language
    // changes it).
    private bool SizedToCurrentText => Typed == lasttext && (sizetext is null || sizedTo == SizingTextWanted);

    private void FitSizingText()
    {
        sizetext?.GetComponent<ContentSizeFitter>()?.SetLayout();
    }

    private void PlaceButtons()
    {
        StickerFrame.PutOn(delete, anchorDelete);
        StickerFrame.PutOn(rotate, anchorRotate);
        StickerFrame.PutOn(changeColor, anchorColor);
    }

    protected virtual void Update()
    {
        if (SizedToCurrentText) return;
        // The rotate corner's angle as the box stands now: the turn of a drag under way, or one a script gave the
        // box, is the box's own, and only the corner's shift by the new size goes into the correction.
        var standing = InputBox is not null && anchorRotate is not null ? coutAngle3(InputBox.Position, anchorRotate.Position) : null;
        if (standing is { } now) beforeAngle = now;
        ShowSizingText();
        FitSizingText();
        var size = SizingSize;
        StickerFrame.SetSize(kuang, size);
        StickerFrame.SetSize(Box as RectTransform, size);
        StickerFrame.SetSize(inputBoxRect, size);
        PlaceButtons();
        // The rotate corner moved with the new size: the finger's reference angle moves with it before the
        // scripts hear of the resize, so that a turn they make from the callback starts from the new pose.
        if (coutAngle3(InputBox!.Position, anchorRotate!.Position) is { } a)
        {
            subAngle += beforeAngle - a;
            beforeAngle = a;
        }
        try
        {
            // One that destroys the box, or takes this handle off it, leaves those after it untold of a box gone.
            ListenerWalk.Raise(ref onInputCheck, static l => l(), "a text box handle's input-check callback", this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "text box " + Box.SceneObject.Name + ": its input-check callback");
        }
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        InputBox = StickerFrame.Require(Box, "InputBox");
        if (!isCanDrug) return;
        var scale = InputBox.LocalScale.x;
        distance = scale == 0f ? 0f : PlanarDistance(PointerWorld(e.Position), InputBox.Position) / scale;
        startFingerPos = new Vector3(e.Position.x, e.Position.y, 0f);
        Log.Info("subAngle " + subAngle.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public virtual void OnDrag(PointerEventData e)
    {
        nowFingerPos = e.Position;
        if (!isCanDrug || InputBox is null) return;
        nowDistance = PlanarDistance(PointerWorld(e.Position), InputBox.Position);
        // A drag that began on the centre has no distance to compare with.
        if (distance > 0f)
        {
            localSize = nowDistance / distance;
            changeImageScale(localSize);
        }
        startFingerPos = new Vector3(e.Position.x, e.Position.y, 0f);
    }

    public virtual void OnEndDrag(PointerEventData e) => UpdateBeforeAngle();

    public virtual void OnDrop(PointerEventData e)
    {
    }

    private void UpdateBeforeAngle()
    {
        if (InputBox is not null && anchorRotate is not null && coutAngle3(InputBox.Position, anchorRotate.Position) is { } a) beforeAngle = a;
    }

    public void changeImageScale(float scale)
    {
        if (InputBox is null) return;
        // A finger right on the centre gives no direction: the pose stays as it is.
        if (coutAngle(InputBox.Position) is not { } angle) return;
        var oldScale = InputBox.LocalScale;
        // The turn is kept as the rotation itself: set back through angles it would come back a hair off,
        // and a refused step would still move the box.
        var oldRotation = InputBox.LocalRotation;
        var s = Math.Clamp(scale, 0.7f, 1.6f);
        InputBox.LocalScale = new Vector3(s, s, 1f);
        InputBox.LocalEulerAngles = new Vector3(0f, 0f, angle + jibenAngle + subAngle);
        // A frame short of a corner is not bounded by it: the box is neither turned nor scaled, as it is not dragged.
        if (anchorEmojiMin is not null && anchorEmojiMax is not null && !(StickerFrame.HasAll(transforms) && StickerFrame.Inside(transforms, anchorEmojiMin, anchorEmojiMax)))
        {
            InputBox.LocalScale = oldScale;
            InputBox.LocalRotation = oldRotation;
        }
        PlaceButtons();
        StickerFrame.SetSize(inputBoxRect, SizingSize);
    }

    public void changeImageAngle()
    {
    }

    /// <summary>
    /// Measures the frame's corners again, as a bounded move does first; it moves nothing and nothing calls it.
    /// Scripts may call it after changing the frame themselves, so the next drag checks the new corners.
    /// </summary>
    public void Adjust(Vector2 delta)
    {
        if (kuang is not null) transforms = StickerFrame.Corners(kuang);
    }

    public float? coutAngle3(Vector3 one, Vector3 two) => StickerFrame.Angle(two.x - one.x, two.y - one.y);

    // The camera found at the start may go with its scene while the handle stays: its last place still projected
    // the turn, so a gone one is looked for again by name, and with none found there is no angle.
    private Camera? LiveCamera()
    {
        if (EngineObject.IsMissing(mycamera)) mycamera = SceneObject.Find("Camera")?.GetComponent<Camera>();
        return EngineObject.IsMissing(mycamera) ? null : mycamera;
    }

    public float? coutAngle(Vector3 position)
    {
        if (LiveCamera() is not { } camera) return null;
        var p = camera.WorldToScreenPoint(position);
        return StickerFrame.Angle(nowFingerPos.x - p.x, nowFingerPos.y - p.y);
    }

    public float? coutAngle2(Vector3 position)
    {
        if (LiveCamera() is not { } camera) return null;
        var p = camera.WorldToScreenPoint(position);
        var v = new Vector2(p.x - nowFingerPos.x, p.y - nowFingerPos.y);
        if (v.SqrMagnitude == 0f) return null;
        var unsigned = Vector2.Angle(Vector2.Up, v);
        return p.x < nowFingerPos.x ? -unsigned : unsigned;
    }

    private Vector3 PointerWorld(Vector2 screen) =>
        LiveCamera() is not { } camera ? new Vector3(screen.x, screen.y, 0f) : camera.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f));

    // The canvas plane and the camera plane differ in depth; the finger's distance from the centre is measured
    // across the screen only, so that depth does not bend the scale.
    private static float PlanarDistance(Vector3 a, Vector3 b) => new Vector2(a.x - b.x, a.y - b.y).Magnitude;
}
