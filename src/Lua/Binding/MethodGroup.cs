using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Binding;

/// <summary>
/// One overload of a method group. Its Lua arguments start at <see cref="BaseIndex"/> (after self for
/// instance methods; an extension method's receiver is its own first argument).
/// </summary>
internal sealed class Candidate
{
    private CompiledInvoker? compiled;

    public Candidate(TypeBinding owner, MethodBase? method, int firstArg)
    {
        Owner = owner;
        Method = method;
        Parameters = method?.GetParameters() ?? Array.Empty<ParameterInfo>();
        bool extension = method is MethodInfo { IsStatic: true } && method.IsDefined(typeof(ExtensionAttribute), false) && firstArg == 2;
        BaseIndex = extension ? 1 : firstArg;
        IsParams = Parameters.Length > 0 && Parameters[^1].IsDefined(typeof(ParamArrayAttribute), false);
        foreach (var p in Parameters)
        {
            if (p.IsOut)
                continue;
            if (p == Parameters[^1] && IsParams)
                continue;
            Consumed++;
            if (!p.IsOptional)
                Required = Consumed;
        }
        Results = method is MethodInfo mi && mi.ReturnType != typeof(void) || method is ConstructorInfo || method == null ? 1 : 0;
        Results += Parameters.Count(p => p.ParameterType.IsByRef);
    }

    public TypeBinding Owner { get; }
    public MethodBase? Method { get; }
    public ParameterInfo[] Parameters { get; }
    public int BaseIndex { get; }
    public bool IsParams { get; }
    public int Required { get; }
    public int Consumed { get; }
    public int Results { get; }

    public int Call(LuaState s, IntPtr L, int top) => (compiled ??= InvokerCompiler.Compile(this))(s, L, top);

    /// <summary>How well the arguments on the stack fit; below zero when they do not.</summary>
    public int Score(LuaState s, IntPtr L, int top)
    {
        int given = top - BaseIndex + 1;
        if (given < Required || given > Consumed && !IsParams)
            return -1;
        int score = 0, idx = BaseIndex;
        foreach (var p in Parameters)
        {
            if (p.IsOut)
                continue;
            var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (IsParams && p == Parameters[^1])
            {
                var elem = pt.GetElementType()!;
                if (top == idx && lua_type(L, idx) == LUA_TTABLE)
                    return score + 1;
                for (; idx <= top; idx++)
                {
                    int e = Marshaller.Score(s, L, idx, elem);
                    if (e < 0)
                        return -1;
                    score += e;
                }
                return score;
            }
            if (idx > top)
                break;
            int one = Marshaller.Score(s, L, idx, pt);
            if (one < 0)
                return -1;
            score += one;
            idx++;
        }
        return score * 4 + (IsParams ? 0 : 2) + (given == Consumed ? 1 : 0);
    }

    public override string ToString() => Describe(_ => true);

    /// <summary>The parameters as a script reads them, host types it cannot make said by what they are.</summary>
    public string Describe(Func<Type, bool> published)
    {
        // A trailing array is given as spread values, so it reads "...number[]", not "...table of number".
        var names = Parameters.Where(p => !p.IsOut).Select(p => p.IsDefined(typeof(ParamArrayAttribute), false)
            ? "..." + TypeNames.Of(p.ParameterType)
            : TypeNames.Wanted(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType, published));
        return "(" + string.Join(", ", names) + ")";
    }
}

/// <summary>
/// The overloads behind one name: chosen by argument count, then by how well each Lua value fits, a
/// specific parameter type beating object.
/// </summary>
internal sealed class MethodGroup
{
    private readonly Candidate[] candidates;

    public MethodGroup(TypeBinding owner, string name, List<MethodBase> methods, int firstArg, bool defaultValueCtor = false)
    {
        Name = name;
        var list = methods.Select(m => new Candidate(owner, m, firstArg)).ToList();
        if (defaultValueCtor && !methods.Any(m => m.GetParameters().Length == 0))
            list.Add(new Candidate(owner, null, firstArg));
        candidates = list.ToArray();
        Results = candidates.Length == 0 ? 0 : candidates.Max(c => c.Results);
        if (candidates.Length == 1 && !candidates[0].IsParams && candidates[0].Required == candidates[0].Consumed)
            Arity = candidates[0].BaseIndex - 1 + candidates[0].Consumed;
    }

    /// <summary>The exact number of Lua arguments the group takes, self included; -1 when it varies.</summary>
    public int Arity { get; } = -1;

    public string Name { get; }
    public int Results { get; }

    /// <summary>What Lua calls: a lone overload runs its own compiled body, several go through resolution.</summary>
    public LuaInvoker Entry => candidates.Length == 1 ? InvokerCompiler.CompileDirect(candidates[0]) : Invoke;

    public int Invoke(LuaState s, IntPtr L)
    {
        int top = lua_gettop(L);
        if (candidates.Length == 1)
            return Pad(L, candidates[0].Call(s, L, top));
        Candidate? best = null;
        int bestScore = -1;
        foreach (var c in candidates)
        {
            int score = c.Score(s, L, top);
            if (score > bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        if (best == null)
            throw NoMatch(s, L, top);
        return Pad(L, best.Call(s, L, top));
    }

    // Every overload answers with as many values as the widest one, so the Lua wrapper stays fixed.
    private int Pad(IntPtr L, int pushed)
    {
        for (int i = pushed; i < Results; i++)
            lua_pushnil(L);
        return Math.Max(pushed, Results);
    }

    /// <summary>
    /// The arguments a script left nil, read from the stack of a call that failed, such as "argument #2 (trans)";
    /// none when every argument had a value. With one overload the parameters are named.
    /// </summary>
    public string? NilArguments(IntPtr L)
    {
        if (candidates.Length == 0)
            return null;
        int top = lua_gettop(L);
        var nils = new List<string>();
        var only = candidates.Length == 1 ? candidates[0] : null;
        int idx = candidates[0].BaseIndex;
        if (only != null)
        {
            // A parameter declared as taking null is no fault of the script's when nil: naming it too sent authors
            // after an argument they were free to leave out.
            var nullability = new NullabilityInfoContext();
            foreach (var p in only.Parameters)
            {
                if (p.IsOut)
                    continue;
                if (idx > top && p.IsOptional)
                    break;
                if ((idx > top || lua_type(L, idx) == LUA_TNIL) && !p.ParameterType.IsValueType && nullability.Create(p).WriteState != NullabilityState.Nullable)
                    nils.Add("#" + idx + " (" + p.Name + ")");
                idx++;
            }
        }
        else
        {
            for (; idx <= top; idx++)
            {
                if (lua_type(L, idx) == LUA_TNIL)
                    nils.Add("#" + idx);
            }
        }
        return nils.Count switch
        {
            0 => null,
            1 => "argument " + nils[0],
            _ => "arguments " + string.Join(", ", nils),
        };
    }

    /// <summary>
    /// "argument #3 (key)" for the parameter that has the C# name <paramref name="name"/>, when the overloads that
    /// fit the call's argument count agree on where it stands; null otherwise.
    /// </summary>
    public string? ArgumentNamed(IntPtr L, string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        int top = lua_gettop(L);
        string? found = null;
        foreach (var c in candidates)
        {
            int given = top - c.BaseIndex + 1;
            if (given < c.Required || given > c.Consumed && !c.IsParams)
                continue;
            int idx = c.BaseIndex;
            foreach (var p in c.Parameters)
            {
                if (p.IsOut)
                    continue;
                if (p.Name == name)
                {
                    var text = "argument #" + idx + " (" + name + ")";
                    if (found != null && found != text)
                        return null;
                    found = text;
                    break;
                }
                idx++;
            }
        }
        return found;
    }

    private LuaArgumentException NoMatch(LuaState s, IntPtr L, int top)
    {
        // From the script's first argument: self is not listed, and a constructor has no class id before it.
        int first = candidates[0].BaseIndex;
        var given = new List<string>();
        for (int i = Math.Min(first, top + 1); i <= top; i++)
            given.Add(Marshaller.LuaTypeOf(s, L, i));
        // Overloads that differ only in a number's width read alike to a script: each form is said once.
        return new LuaArgumentException($"no overload takes ({string.Join(", ", given)}); expected one of "
            + string.Join(" | ", candidates.Select(c => c.Describe(s.IsScriptType)).Distinct(StringComparer.Ordinal)));
    }
}
