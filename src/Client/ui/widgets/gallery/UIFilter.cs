using Engine;

/// <summary>A marker that templates put on objects for their owners to find; it does nothing itself.</summary>
public class UIFilter : SceneBehaviour
{
}
