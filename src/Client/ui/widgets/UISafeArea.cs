/*
 * Looks up the running device's model in a static table and stretches the object over its parent,
 * less that model's margins. Add fills the table; Awake reads it once, so an entry added later
 * shows only after another ForceUpdate.
 */
using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>Insets its rectangle by a per-device-model table (left, right, top, bottom); no entry, no inset.</summary>
public class UISafeArea : SceneBehaviour
{
    public struct Data
    {
        public Vector4 indent;
        public Vector2 baseResolution;
    }

    public Data defaultData;
    public static readonly Dictionary<string, Data> deviceSafeAreas = new();
    public bool forceOnEditor;
    private Engine.UI.RectTransform? rectTrans;

    static UISafeArea()
    {
        EngineStatics.Register(deviceSafeAreas.Clear);
    }

    public static void Add(string model, Vector4 indent, Vector2 baseResolution) =>
        deviceSafeAreas[model] = new Data { indent = indent, baseResolution = baseResolution };

    protected virtual void Awake() => ForceUpdate();

    public void ForceUpdate()
    {
        // Must come before the cast below, which throws while Transform is still a plain one.
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<Engine.UI.RectTransform>();
        rectTrans = (Engine.UI.RectTransform)Transform;
        if (deviceSafeAreas.TryGetValue(DeviceProfile.DeviceModel, out var d))
        {
            rectTrans.Pivot = new Vector2(0.5f, 0.5f);
            rectTrans.AnchorMin = Vector2.Zero;
            rectTrans.AnchorMax = Vector2.One;
            // Right and top are negated because they pull the upper-right corner inwards.
            SetOffsets(rectTrans, new Vector2(d.indent.x, d.indent.w), new Vector2(-d.indent.y, -d.indent.z));
        }
        else SetOffsets(rectTrans, Vector2.Zero, Vector2.Zero);
    }

    // The lower-left corner's offset from its anchor and the upper-right corner's from its own.
    private static void SetOffsets(Engine.UI.RectTransform rt, Vector2 min, Vector2 max)
    {
        // With indent (40, 20, 10, 30) and a centred pivot, min is (40, 30) and max (-20, -10):
        // size delta (-60, -40), position (10, 10).
        rt.SizeDelta = max - min;
        rt.AnchoredPosition = new Vector2(Mathf.Lerp(min.x, max.x, rt.Pivot.x), Mathf.Lerp(min.y, max.y, rt.Pivot.y));
    }
}
