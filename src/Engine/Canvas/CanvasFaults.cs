using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// Where the canvases' frame step calls code of their subclasses (layout controllers, mesh fills, hit tests): one that raises
/// costs only its own step, and is told once per component and step, since a layout that keeps changing runs it each frame.
/// </summary>
internal static class CanvasFaults
{
    // The steps each component has been told failing in: one told for its hit test still has its fill told.
    private static ConditionalWeakTable<SceneComponent, HashSet<string>> told = new();

    static CanvasFaults()
    {
        EngineStatics.Register(() => told = new ConditionalWeakTable<SceneComponent, HashSet<string>>());
    }

    /// <summary>Asks a hit test of a subclass; one that raises answers no, so the pointer goes past it.</summary>
    public static bool Ask<T>(SceneComponent component, string step, T argument, Func<SceneComponent, T, bool> test)
    {
        try
        {
            return test(component, argument);
        }
        catch (Exception e)
        {
            Tell(component, step, e);
            return false;
        }
    }

    private static void Tell(SceneComponent component, string step, Exception e)
    {
        if (told.GetOrCreateValue(component).Add(step)) Log.Exception(e, "the " + step + " of " + component.GetType().Name + " on " + component.SceneObject.Name);
    }

    public static void Run(SceneComponent component, string step, Action<SceneComponent> call)
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            Tell(component, step, e);
        }
    }
}
