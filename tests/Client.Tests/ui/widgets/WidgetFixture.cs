using System.Globalization;
using Engine;
using Engine.UI;
using Orvella.Client.Tests.Script;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>
/// Building blocks of the widget tests: an 800 by 600 overlay canvas, rectangles on it, labels, and pointer
/// gestures replayed through the engine's input, so the real event system delivers them.
/// </summary>
internal static class WidgetFixture
{
    public static Transform Canvas()
    {
        CanvasScreen.SetSize(800, 600);
        if (EventSystem.Current is null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        return new SceneObject("Canvas").AddComponent<global::Engine.UI.Canvas>().Transform;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2 at = default)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    public static Image Panel(Transform parent, string name, Vector2 size, Vector2 at = default)
    {
        var image = Rect(parent, name, size, at).SceneObject.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 1);
        return image;
    }

    public static Text Label(Transform parent, string text = "")
    {
        var rt = Rect(parent, "Label", new Vector2(100, 30));
        var label = rt.SceneObject.AddComponent<Text>();
        label.FontSize = 20;
        label.RaycastTarget = false;
        label.TextValue = text;
        return label;
    }

    /// <summary>The canvas point (centre at 400, 300) of a local point of a rectangle on the canvas.</summary>
    public static Vector2 Screen(RectTransform rt, Vector2 local = default)
    {
        var w = rt.LocalToWorldMatrix.MultiplyPoint3x4(new Vector3(local.x, local.y, 0));
        return RectTransformUtility.WorldToScreenPoint(rt, w);
    }

    /// <summary>Press, move in even one-frame steps, release: a drag as a finger makes it.</summary>
    public static void Drag(GameBoot boot, Vector2 from, Vector2 to, int steps = 6)
    {
        boot.Rig.Press(from.x, from.y);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            boot.Rig.MovePointer(p.x, p.y);
            boot.Rig.Step();
        }
        boot.Rig.Release();
    }

    public static double Num(GameBoot boot, string expression) =>
        System.Convert.ToDouble(boot.Lua.DoString("return " + expression)[0], CultureInfo.InvariantCulture);

    public static string Str(GameBoot boot, string expression) => System.Convert.ToString(boot.Lua.DoString("return " + expression)[0], CultureInfo.InvariantCulture) ?? "";

    /// <summary>Whether a local point lies inside one of the graphic's triangles: a pixel it paints.</summary>
    public static bool Paints(Graphic g, float x, float y)
    {
        g.Rebuild();
        var v = g.MeshVertices;
        var i = g.MeshIndices;
        for (var t = 0; t < i.Count; t += 3)
        {
            var a = v[i[t]].position;
            var b = v[i[t + 1]].position;
            var c = v[i[t + 2]].position;
            float Side(Vector3 p, Vector3 q) => (q.x - p.x) * (y - p.y) - (q.y - p.y) * (x - p.x);
            var d1 = Side(a, b);
            var d2 = Side(b, c);
            var d3 = Side(c, a);
            if (!((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0))) return true;
        }
        return false;
    }
}
