using System.Collections.Generic;
using Engine;

namespace Vortan;

/// <summary>
/// The components of one kind that are alive, in the order they woke. A static face (such as an <c>inst</c>)
/// names the newest; when that one is destroyed the face goes back to the newest still alive, not to nothing.
/// </summary>
internal sealed class LiveComponents<T>
    where T : SceneComponent
{
    private readonly List<T> live = new();

    public void Woke(T component)
    {
        live.Remove(component);
        live.Add(component);
    }

    /// <summary>Forgets the component and returns the newest still alive, or null.</summary>
    public T? Gone(T component)
    {
        live.Remove(component);
        live.RemoveAll(static c => EngineObject.IsMissing(c));
        return live.Count > 0 ? live[^1] : null;
    }

    public void Clear() => live.Clear();
}
