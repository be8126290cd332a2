using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace UI.Component;

/// <summary>
/// A UI rectangle that turns red while it overlaps another registered one. Its test box keeps its lower-left
/// corner and shrinks to <see cref="_rate"/> of its size, so close neighbours don't count; only the checker
/// being dragged tests itself again.
/// </summary>
[Orvella.Lua.LuaPublished]
public class OverlapChecker : SceneBehaviour, IDragHandler
{
    public enum EState
    {
        white = 0,
        red = 1,
    }

    public RectTransform? rectTransform;
    public Rect rect;
    public Vector3[] vs = new Vector3[4];
    public Image[] images = Array.Empty<Image>();
    public Color colorRed = new(1, 0, 0, 1);
    [NonSerialized] public EState stateCurrent = EState.white;
    public float _rate = 0.8f;

    private void Start()
    {
        // Taken again: those taken by an early test miss the images added to the checker since.
        var retaken = partsTaken;
        partsTaken = false;
        TakeParts();
        OverlapManager.instance.AddToRectList(this);
        UpdateChecker();
        // Still red, the colour did not change and was not set: the images taken anew would keep their own.
        if (retaken && stateCurrent == EState.red) Paint(colorRed);
    }

    // A script may test a checker it has just added, before its first frame: the rectangle and the images are taken
    // then, or it was told that its rectangle was none, and a colour it took was never shown.
    private bool partsTaken;

    private void TakeParts()
    {
        if (partsTaken) return;
        partsTaken = true;
        rectTransform = Transform as RectTransform;
        images = SceneObject.GetComponentsInChildren<Image>(true);
    }

    public void UpdateChecker()
    {
        TakeParts();
        if (rectTransform is null)
        {
            TDebug.logError("this is not a recttransform");
            return;
        }
        Measure();
        SetColor(OverlapManager.instance.Check(this) ? EState.red : EState.white);
    }

    /// <summary>Takes the test box from where the rectangle stands on the screen now.</summary>
    public void Measure()
    {
        if (rectTransform is null) return;
        // A shrink rate set to math.huge, below 0 or NaN gives no box: NaN or a negative size overlapped
        // nothing, so the checker stayed white over every other one, and math.huge overlapped everything. The box
        // stays as it was measured last until the rate is a number again. Said once.
        if (!float.IsFinite(_rate) || _rate < 0)
        {
            if (!refusedRate)
            {
                refusedRate = true;
                TDebug.logWarning("OverlapChecker on {0}: its shrink rate (_rate) is {1}, not a finite number of 0 or more; its box stays as it was", SceneObject.Name, _rate);
            }
            return;
        }
        // Mended, it is said again should it be set so once more.
        refusedRate = false;
        var canvas = MainCanvas.Find(this);
        // The corner array is a script's to write: one set to nil or too short is made anew to hold all four corners.
        if (vs is null || vs.Length < 4) vs = new Vector3[4];
        rectTransform.GetWorldCorners(vs);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // Only the four corners: what a longer array holds past them is no part of the rectangle.
        for (var i = 0; i < 4; i++)
        {
            var corner = vs[i];
            var s = canvas is null ? new Vector2(corner.x, corner.y) : MainCanvas.ScreenPoint(canvas, corner);
            minX = MathF.Min(minX, s.x);
            minY = MathF.Min(minY, s.y);
            maxX = MathF.Max(maxX, s.x);
            maxY = MathF.Max(maxY, s.y);
        }
        rect = new Rect(minX, minY, (maxX - minX) * _rate, (maxY - minY) * _rate);
    }

    /// <summary>Overlap with a positive area; rectangles that only touch do not overlap.</summary>
    public bool IsOverlap(OverlapChecker other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return rect.XMin < other.rect.XMax && other.rect.XMin < rect.XMax && rect.YMin < other.rect.YMax && other.rect.YMin < rect.YMax;
    }

    public void SetColor(EState state)
    {
        if (state == stateCurrent) return;
        stateCurrent = state;
        Paint(state == EState.red ? colorRed : new Color(1, 1, 1, 1));
    }

    private void Paint(Color c)
    {
        foreach (var image in images ?? Array.Empty<Image>())
        {
            if (image) image.Color = c;
        }
    }

    private bool refusedRate;

    public void OnDrag(PointerEventData e) => UpdateChecker();

    private void OnDestroy()
    {
        OverlapManager.instance.RemoveFromRectList(this);
    }
}
