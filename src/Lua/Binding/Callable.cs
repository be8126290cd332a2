using System;

namespace Orvella.Lua.Binding;

/// <summary>The body of a C function as the binding sees it: reads its arguments, pushes results, returns their count.</summary>
internal delegate int LuaInvoker(LuaState state, IntPtr L);

/// <summary>A C# entry point that Lua can call, with the names that its error messages carry.</summary>
internal sealed class Callable
{
    public Callable(string owner, string member, LuaInvoker invoke, MethodGroup? group = null, bool selfUncounted = false)
    {
        Owner = owner;
        Member = member;
        Invoke = invoke;
        Group = group;
        SelfUncounted = selfUncounted;
    }

    public string Owner { get; }
    public string Member { get; }
    public LuaInvoker Invoke { get; }

    /// <summary>The overloads behind a method, when this is one: a failure can then say which argument was nil.</summary>
    public MethodGroup? Group { get; }

    /// <summary>
    /// A delegate's Invoke: the delegate stands first on the stack as a method's self does, but a script calling it
    /// wrote no self, so its errors count the arguments from the one after it.
    /// </summary>
    public bool SelfUncounted { get; }

    public string Name => Owner.Length == 0 ? Member : Owner + "." + Member;
}
