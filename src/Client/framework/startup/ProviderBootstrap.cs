/*
 * Matches the modules loaded at the time of the call against a table of names and priorities, and
 * hands the framework one type lookup per match; a module loaded later gets none from here.
 */
using System;

namespace Kitbay;

/// <summary>Adds a type finder for every loaded module named in <see cref="Assemblys.Assembly"/>.</summary>
public sealed class ProviderBootstrap : IBootstrap
{
    [Priority(10)]
    public void Bootstrap()
    {
        var modules = Assemblys.Assembly;
        if (modules.Count == 0) return;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetName().Name is { } name && modules.TryGetValue(name, out int priority))
            {
                var found = assembly;
                Kbay.OnFindType(typeName => found.GetType(typeName), priority);
            }
        }
    }
}
