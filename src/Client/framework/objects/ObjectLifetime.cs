using Engine;

/// <summary>
/// Whether an object handed out of a pool or cache is gone, or goes at the end of this frame, with itself or with
/// any parent: destroying a parent takes its children along, so one whose panel is going is as good as gone.
/// </summary>
internal static class ObjectLifetime
{
    public static bool IsGoing([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] SceneObject? obj)
    {
        if (EngineObject.IsMissing(obj)) return true;
        for (var t = obj!.Transform; t != null; t = t.Parent)
        {
            // Due, not only asked for: a timed destroy whose time ran out this frame is carried out as the frame ends.
            if (t.IsDestroyDue || t.SceneObject.IsDestroyDue) return true;
        }
        return false;
    }

    /// <summary>
    /// An object a call works with, handed in by its caller: nil or destroyed is refused, naming the parameter. A
    /// destroyed camera or object still answers with where it last stood, which is no answer for the scene now.
    /// </summary>
    public static T Required<T>([System.Diagnostics.CodeAnalysis.NotNull] T? obj, string parameter)
        where T : EngineObject
    {
        System.ArgumentNullException.ThrowIfNull(obj, parameter);
        if (obj.IsDestroyed) throw new System.ArgumentException("the " + obj.GetType().Name + " was destroyed", parameter);
        return obj;
    }

    public static bool IsGoing([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] SceneComponent? component) =>
        EngineObject.IsMissing(component) || component!.IsDestroyDue || IsGoing(component.SceneObject);

    /// <summary>
    /// The first component of the kind on the object that stays: one destroyed this frame still stands beside the
    /// one put in its place, and a plain lookup would hand out the dead one again.
    /// </summary>
    public static T? Standing<T>(SceneObject obj)
        where T : SceneComponent
    {
        // Asked every frame by some: the first one found is nearly always the one that stays, and finding it
        // allocates nothing.
        var first = obj.GetComponent<T>();
        if (first is null || !IsGoing(first)) return first;
        return System.Array.Find(obj.GetComponents<T>(), static c => !IsGoing(c));
    }

    /// <summary>
    /// The components of the kind below <paramref name="holder"/> (itself included) that are shown within it: each
    /// object from theirs up to the holder is switched on, whether or not the holder or its parents are shown now.
    /// Work done on a hidden holder (dressing while hidden) finds what it will show, not nothing; one destroyed this
    /// frame (a garment taken off for the one put on) shows nothing and is passed over.
    /// </summary>
    public static T[] ShownWithin<T>(SceneObject holder)
        where T : SceneComponent
    {
        var stop = holder.Transform.Parent;
        return System.Array.FindAll(holder.GetComponentsInChildren<T>(true), c =>
        {
            if (IsGoing(c)) return false;
            for (var t = c.Transform; t is not null && t != stop; t = t.Parent)
            {
                if (t != holder.Transform && !t.SceneObject.ActiveSelf) return false;
            }
            return true;
        });
    }
}
