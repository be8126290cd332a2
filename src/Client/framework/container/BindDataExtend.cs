using System;

namespace Kitbay;

/// <summary>Binding-record callbacks that take the instance only.</summary>
public static class BindDataExtend
{
    /// <summary>Runs the action on each resolved instance and keeps the instance unchanged.</summary>
    public static IBindData OnResolving(this IBindData bindData, Action<object?> action)
    {
        Guard.NotNull(action, nameof(action));
        return bindData.OnResolving((_, instance) =>
        {
            action(instance);
            return instance;
        });
    }

    public static IBindData OnRelease(this IBindData bindData, Action<object?> action)
    {
        Guard.NotNull(action, nameof(action));
        return bindData.OnRelease((_, instance) => action(instance));
    }

    public static IBindData OnRelease(this IBindData bindData, Action action)
    {
        Guard.NotNull(action, nameof(action));
        return bindData.OnRelease((_, _) => action());
    }
}
