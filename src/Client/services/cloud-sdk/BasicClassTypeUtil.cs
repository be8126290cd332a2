using System;

namespace Nimbra;

/// <summary>Makes the objects a read fills in: records, lists, maps, and the empty string for strings.</summary>
public static class BasicClassTypeUtil
{
    public static object CreateObject(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.FullName == "System.String") return string.Empty;
        return Activator.CreateInstance(type) ?? throw new InvalidOperationException("could not create " + type.FullName);
    }

    public static T CreateObject<T>() => (T)CreateObject(typeof(T));

    public static object? CreateListItem(Type listType)
    {
        ArgumentNullException.ThrowIfNull(listType);
        var args = listType.IsGenericType ? listType.GetGenericArguments() : Type.EmptyTypes;
        return args.Length == 0 ? null : CreateObject(args[0]);
    }
}
