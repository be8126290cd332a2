using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Rendering;

/// <summary>
/// Finds the image effects of a camera: behaviours on its object with a method
/// OnRenderImage(RenderTexture source, RenderTexture destination), private or public. Looked up once
/// per type and compiled, never reflected per frame.
/// </summary>
internal static class ImageEffects
{
    private static readonly ConcurrentDictionary<Type, Action<object, RenderTexture, RenderTexture?>?> ByType = new();

    public static Action<object, RenderTexture, RenderTexture?>? For(Type type) => ByType.GetOrAdd(type, Compile);

    private static Action<object, RenderTexture, RenderTexture?>? Compile(Type type)
    {
        for (var t = type; t != null && t != typeof(SceneBehaviour); t = t.BaseType)
        {
            var m = t.GetMethod("OnRenderImage", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, new[] { typeof(RenderTexture), typeof(RenderTexture) }, null);
            if (m is null)
            {
                continue;
            }
            var target = Expression.Parameter(typeof(object));
            var src = Expression.Parameter(typeof(RenderTexture));
            var dst = Expression.Parameter(typeof(RenderTexture));
            var call = Expression.Call(Expression.Convert(target, type), m, src, dst);
            return Expression.Lambda<Action<object, RenderTexture, RenderTexture?>>(call, target, src, dst).Compile();
        }
        return null;
    }

    // Collected into once per camera per frame; only the render stage on the main thread uses it.
    private static readonly List<SceneComponent> Behaviours = new();

    /// <summary>The enabled effects on the camera's object, in component order.</summary>
    public static void Collect(Camera camera, List<(SceneBehaviour Effect, Action<object, RenderTexture, RenderTexture?> Run)> into)
    {
        into.Clear();
        Behaviours.Clear();
        camera.SceneObject.CollectComponents(typeof(SceneBehaviour), Behaviours);
        foreach (var c in Behaviours)
        {
            var b = (SceneBehaviour)c;
            if (b.Enabled && For(b.GetType()) is { } run)
            {
                into.Add((b, run));
            }
        }
    }
}
