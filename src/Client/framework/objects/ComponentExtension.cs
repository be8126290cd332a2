using Engine;

/// <summary>Get-or-add and removal of a component type, starting from any component of the object.</summary>
public static class ComponentExtension
{
    public static T? addComponent<T>(this SceneComponent? comp)
        where T : SceneComponent =>
        EngineObject.IsMissing(comp) ? null : comp!.SceneObject.addComponent<T>();

    /// <summary>Without children the object's own T goes at the end of the frame; with them every T, inactive ones too.</summary>
    public static void removeComponent<T>(this SceneComponent? comp, bool includeChild = false)
        where T : SceneComponent
    {
        if (EngineObject.IsMissing(comp)) return;
        if (!includeChild)
        {
            // One already going is passed over, as removal by name does.
            foreach (var own in comp!.SceneObject.GetComponents<T>())
            {
                if (own.IsDestroyDue) continue;
                EngineObject.Destroy(own);
                return;
            }
            return;
        }
        foreach (var c in comp!.SceneObject.GetComponentsInChildren<T>(true)) EngineObject.Destroy(c);
    }
}
