using Engine;

/// <summary>Keeps its rectangle on a target's position, never above its own anchor line.</summary>
public class FixedTransform : SceneBehaviour
{
    public Engine.UI.RectTransform? target;
    public Vector3 MaxAnchorPos;
    public Vector3 MinAnchorPos;
    private Engine.UI.RectTransform? rectTransform;

    protected virtual void LateUpdate()
    {
        rectTransform ??= Transform as Engine.UI.RectTransform;
        if (target is null || target.IsDestroyed || rectTransform is null) return;
        rectTransform.Position = target.Position;
        var p = rectTransform.AnchoredPosition;
        if (p.y > 0) rectTransform.AnchoredPosition = new Vector2(p.x, 0f);
    }
}
