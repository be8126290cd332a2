using System;
using Engine;

/// <summary>A tween description that can add its component to an object at run time.</summary>
[Serializable]
public class TweenInfo
{
    public enum TweenType
    {
        Alpha = 0,
        Position = 1,
        Rotation = 2,
        Scale = 3,
        Color = 4,
    }

    public TweenType type;
    public TweenParam param = new();
    public float floatFrom;
    public float floatTo;
    public bool local;
    public Vector3 vectorFrom;
    public Vector3 vectorTo;
    public Color colorFrom;
    public Color colorTo;

    /// <summary>Adds the described component; every component made from this description shares its <see cref="param"/>.</summary>
    public void addTween(SceneObject? go, bool open)
    {
        if (go is null || go.IsDestroyed) return;
        TweenBase? made = type switch
        {
            TweenType.Alpha => With(go.AddComponent<TweenAlpha>(), t => { t.from = floatFrom; t.to = floatTo; }),
            TweenType.Position => With(go.AddComponent<TweenPosition>(), t => { t.from = new Vector2(vectorFrom.x, vectorFrom.y); t.to = new Vector2(vectorTo.x, vectorTo.y); t.local = local; }),
            TweenType.Rotation => With(go.AddComponent<TweenRotation>(), t => { t.from = vectorFrom; t.to = vectorTo; t.local = local; }),
            TweenType.Scale => With(go.AddComponent<TweenScale>(), t => { t.from = vectorFrom; t.to = vectorTo; }),
            TweenType.Color => With(go.AddComponent<TweenColor>(), t => { t.from = colorFrom; t.to = colorTo; }),
            _ => null,
        };
        if (made is null) return;
        made.show = open;
        // Made once when written as null, so the components of this description still share one record.
        made.param = param ??= new TweenParam();
        made.panel = true;
    }

    private static T With<T>(T component, Action<T> set)
    {
        set(component);
        return component;
    }
}
