using System;

namespace Orvella.Lua.Binding;

/// <summary>The body of a C function as the binding sees it: reads its arguments, pushes results, returns their count.</summary>
internal delegate int LuaInvoker(LuaState state, IntPtr L);

/// <summary>A C# entry point that Lua can call, with the names that its error messages carry.</summary>
internal sealed class Callable
{
    public Callable(string owner, string member, LuaInvoker invoke)
    {
        Owner = owner;
        Member = member;
        Invoke = invoke;
    }

    public string Owner { get; }
    public string Member { get; }
    public LuaInvoker Invoke { get; }

    public string Name => Owner.Length == 0 ? Member : Owner + "." + Member;
}
