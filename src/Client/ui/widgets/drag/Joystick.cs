using Engine;
using Engine.UI;

namespace UI.Component;

/// <summary>
/// An on-screen stick: the knob ("Background/Button") follows the drag within the ring, whose radius is the
/// distance to "Background/Farthest", and snaps back on release, on focus loss and when disabled.
/// </summary>
[Orvella.Lua.LuaPublished]
public class Joystick : SceneBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Transform? joystickButton;
    public Transform? backGround;
    public Vector2 zeroLocalPosition;
    public float farthest;
    public Vector2 start;
    public bool isDragging;
    public RectTransform? joystickButtonRectTransform;

    protected virtual void Start()
    {
        backGround = Transform.Find("Background");
        joystickButton = backGround?.Find("Button");
        joystickButtonRectTransform = joystickButton as RectTransform;
        var farthestPoint = backGround?.Find("Farthest") as RectTransform;
        if (joystickButtonRectTransform is null || farthestPoint is null)
        {
            TDebug.logError("joystick " + Name + " needs Background/Button and Background/Farthest");
            return;
        }
        zeroLocalPosition = joystickButtonRectTransform.AnchoredPosition;
        farthest = Vector2.Distance(zeroLocalPosition, farthestPoint.AnchoredPosition);
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        isDragging = true;
        start = e.Position;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        // A drag that focus loss or disabling ended stays ended until the next begins: following its later moves
        // would leave the knob out, and the direction set, with no drag left to end.
        if (!isDragging || joystickButtonRectTransform is null) return;
        // A ring radius a script set to NaN, math.huge or below 0 holds the knob nowhere: it left the ring without
        // bound, or stuck at rest, while the direction stood still. The stick stands as it is until the radius is a
        // number again. Said once for each bad radius given.
        if (!SoundRadius)
        {
            if (refused is not { } told || System.BitConverter.SingleToInt32Bits(told) != System.BitConverter.SingleToInt32Bits(farthest))
            {
                refused = farthest;
                TDebug.logWarning("joystick {0}: its ring radius (farthest) is {1}, not a finite number of 0 or more; the stick stands as it is", Name, farthest);
            }
            return;
        }
        // Mended, it is said again should it be set so once more.
        refused = null;
        var offset = e.Position - start;
        onOffset(ref offset);
        var p = zeroLocalPosition + offset;
        var length = offset.Magnitude;
        if (length > farthest) p = Vector2.Lerp(zeroLocalPosition, p, farthest / length);
        joystickButtonRectTransform.AnchoredPosition = p;
    }

    public virtual void OnEndDrag(PointerEventData? e)
    {
        isDragging = false;
        if (joystickButtonRectTransform is not null) joystickButtonRectTransform.AnchoredPosition = zeroLocalPosition;
    }

    /// <summary>Sees, and may change, the pointer's offset from the drag's start before the knob follows it.</summary>
    protected virtual void onOffset(ref Vector2 offset)
    {
    }

    // The bad radius last said, until a sound one is seen.
    private float? refused;

    private bool SoundRadius => float.IsFinite(farthest) && farthest >= 0;

    // The radius is a field that scripts write at any time: one mended and broken again between two moves of the
    // knob is a new mistake, said as the first was.
    private void Update()
    {
        if (refused is not null && SoundRadius) refused = null;
    }

    private void OnApplicationFocus(bool focused)
    {
        if (!focused && isDragging) OnEndDrag(null);
    }

    private void OnDisable()
    {
        if (isDragging) OnEndDrag(null);
    }
}
