using System;
using System.Reflection;

namespace Orvella_Event;

/// <summary>
/// Where the story editor offers a cell type: a menu path whose parts are parted by "/", or hidden for a cell type
/// no author places by itself. Each concrete cell type states its own: a derived type does not take its base's.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class CellMenuAttribute : Attribute
{
    /// <summary>A cell type offered under this menu path.</summary>
    public CellMenuAttribute(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    /// <summary>A cell type kept out of the menu.</summary>
    public CellMenuAttribute()
    {
    }

    /// <summary>The menu path; null for a hidden cell type.</summary>
    public string? Path { get; }

    public bool Hidden => Path is null;

    /// <summary>The menu entry a cell type states for itself; null when it states none.</summary>
    public static CellMenuAttribute? Of(Type cellType)
    {
        ArgumentNullException.ThrowIfNull(cellType);
        return cellType.GetCustomAttribute<CellMenuAttribute>(inherit: false);
    }
}
