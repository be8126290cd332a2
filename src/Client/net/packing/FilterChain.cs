using System;
using System.Collections.Generic;

namespace Vortan;

/// <summary>
/// A re-entrant middleware chain: each filter gets the input and a next function and may change
/// either side or answer without calling next. Not safe for concurrent runs: one thread drives a chain.
/// </summary>
public class FilterChain<TIn, TOut>
{
    private readonly List<Func<TIn, Func<TIn, TOut>, TOut>> filterList = new();
    private readonly Stack<int> stack = new();
    private readonly Stack<Func<TIn, TOut>?> stackThen = new();
    private readonly Func<TIn, TOut> next;

    public FilterChain() => next = Next;

    /// <summary>A copy of the filters in order.</summary>
    public Func<TIn, Func<TIn, TOut>, TOut>[] FilterList => filterList.ToArray();

    public FilterChain<TIn, TOut> Add(Func<TIn, Func<TIn, TOut>, TOut> filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        // The gateway's chains outlive relaunches, and each machine's scripts add their filters again: those of a
        // closed machine go as the next ones come, or the chain would grow with every relaunch, each holding its
        // machine. Not during a run, whose positions are indices into the list.
        if (stack.Count == 0)
        {
            filterList.RemoveAll(static f => Orvella.Lua.LuaFunction.IsOfClosedState(f));
        }

        filterList.Add(filter);
        return this;
    }

    /// <summary>Runs the chain with <paramref name="then"/> as the final step (none gives the default result).</summary>
    public TOut Do(TIn inData, Func<TIn, TOut>? then)
    {
        if (filterList.Count == 0)
        {
            return then is null ? default! : then(inData);
        }

        stackThen.Push(then);
        stack.Push(0);
        try
        {
            return Run(0, inData);
        }
        finally
        {
            stack.Pop();
            stackThen.Pop();
        }
    }

    /// <summary>Continues the innermost run; its position only moves forward.</summary>
    public TOut Next(TIn inData)
    {
        // A next kept by a filter and called after its run ended has nothing to continue.
        if (stack.Count == 0)
        {
            throw new InvalidOperationException("FilterChain.Next: no run of the chain is in progress");
        }

        var index = stack.Pop() + 1;
        stack.Push(index);
        if (index >= filterList.Count)
        {
            var final = stackThen.Peek();
            return final is null ? default! : final(inData);
        }

        return Run(index, inData);
    }

    // A filter of a Lua machine that has closed is passed over, as if it called next: inert, it answered the default
    // without calling next, and so cut short every run, the filters added after it by the scripts running now too.
    private TOut Run(int index, TIn inData)
    {
        var filter = filterList[index];
        return Orvella.Lua.LuaFunction.IsOfClosedState(filter) ? Next(inData) : filter(inData, next);
    }
}
