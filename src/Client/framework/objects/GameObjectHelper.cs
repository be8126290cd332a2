using System;
using System.Collections.Generic;
using Engine;

/// <summary>
/// Component access on a scene object by type name, get-or-add, removal and the material shortcuts. The
/// name-based members are also methods of every scene object in the scripts.
/// </summary>
public static class GameObjectHelper
{
    /// <summary>
    /// The application's own types first, then any loaded code by full name, then the module named before the
    /// first "." (engine types by their namespace-qualified names). Only component types resolve.
    /// </summary>
    public static Type? getType(string name)
    {
        var type = typeof(GameObjectHelper).Assembly.GetType(name) ?? Kitbay.LoadedTypes.ByPlainName(name);
        if (type is null)
        {
            int dot = name.IndexOf('.');
            if (dot <= 0) return null;
            var module = name.Substring(0, dot);
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            {
                var n = a.GetName().Name;
                if (n != module && n != "Orvella." + module) continue;
                type = a.GetType(name);
                if (type != null) break;
            }
        }
        return type != null && typeof(SceneComponent).IsAssignableFrom(type) ? type : null;
    }

    public static SceneComponent? addComponent(this SceneObject? go, string? name)
    {
        var type = Checked(go, name);
        if (type is null) return null;
        return Live(go!, type) ?? go!.AddComponent(type);
    }

    public static SceneComponent[]? getComponentsInChildren(this SceneObject? go, string? name)
    {
        var type = Checked(go, name);
        return type is null ? null : go!.GetComponentsInChildren(type);
    }

    public static SceneComponent? getComponentInChildren(this SceneObject? go, string? name)
    {
        var type = Checked(go, name);
        return type is null ? null : go!.GetComponentInChildren(type);
    }

    /// <summary>
    /// By the type's simple or full name, as the engine looks a component up by name; the component goes at the end of
    /// the frame. One already going is passed over, so that a second removal in the frame takes the next.
    /// </summary>
    public static void removeComponent(this SceneObject? go, string name)
    {
        if (EngineObject.IsMissing(go)) return;
        foreach (var component in go!.GetComponents(typeof(SceneComponent)))
        {
            var type = component.GetType();
            if (component.IsDestroyDue || (type.Name != name && type.FullName != name)) continue;
            EngineObject.Destroy(component);
            return;
        }
    }

    public static T addComponent<T>(this SceneObject go)
        where T : SceneComponent => (T?)Live(go, typeof(T)) ?? go.AddComponent<T>();

    /// <summary>
    /// The object's component of the type that stays past this frame. One removed earlier in the frame still
    /// answers until the frame ends: a get-or-add that took it would leave the object without one.
    /// </summary>
    private static SceneComponent? Live(SceneObject go, Type type)
    {
        foreach (var component in go.GetComponents(type))
        {
            if (!component.IsDestroyDue) return component;
        }
        return null;
    }

    /// <summary>Destroys at once, inactive descendants included; <paramref name="immediate"/> changes nothing.</summary>
    public static void removeComponent<T>(this SceneObject? go, bool includeChildren = false, bool immediate = false)
        where T : SceneComponent
    {
        if (EngineObject.IsMissing(go)) return;
        var found = includeChildren ? go!.GetComponentsInChildren<T>(true) : go!.GetComponents<T>();
        foreach (var c in found) EngineObject.DestroyImmediate(c);
    }

    // An object already destroyed has no materials left to set: nothing happens, as removal from one does, where
    // putting a setter on it failed with the engine's refusal.
    public static void SetMatProperty(this SceneObject go, string key, object? val, float duration = 0f, bool includeChildren = true)
    {
        if (EngineObject.IsMissing(go)) return;
        var setter = LiveSetter(go);
        setter.includeChildren = includeChildren;
        setter.SetMatProperty(key, val, duration);
    }

    public static void SetMatKeywordEnable(this SceneObject go, string key, bool enable, bool includeChildren = true)
    {
        if (EngineObject.IsMissing(go)) return;
        var setter = LiveSetter(go);
        setter.includeChildren = includeChildren;
        setter.SetKeyworldEnable(key, enable);
    }

    // A setter destroyed earlier in this frame still answers until the frame ends, and then stops every tween it
    // holds: one started on it now would be cut off, so such a setter counts as none.
    private static MaterialPropertySetter LiveSetter(SceneObject go) => go.addComponent<MaterialPropertySetter>();

    // Every member that checks says addComponent in its messages, not only addComponent itself.
    private static Type? Checked(SceneObject? go, string? name)
    {
        if (EngineObject.IsMissing(go))
        {
            TDebug.logError("addComponent go is null");
            return null;
        }
        if (string.IsNullOrEmpty(name))
        {
            TDebug.logError("addComponent name is null");
            return null;
        }
        return getType(name);
    }
}
