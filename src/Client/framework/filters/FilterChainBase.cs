using System;
using System.Collections.Generic;

namespace Kitbay;

/// <summary>
/// What the three filter-chain forms share: the filters in run order (lower priority first, the newest first
/// among equals) and one position per run in progress. Filters are fetched by rank at each step, so one added
/// during a run takes part from its position onward.
/// </summary>
public abstract class FilterChainBase<TFilter>
    where TFilter : Delegate
{
    private readonly SortSet<TFilter, int> filterList = new();
    private readonly Stack<int> stack = new();

    /// <summary>The filters in run order.</summary>
    public TFilter[] FilterList => filterList.ToArray();

    protected void AddFilter(TFilter filter, int priority)
    {
        ArgumentNullException.ThrowIfNull(filter);
        filterList.Add(filter, priority);
    }

    protected int FilterCount => filterList.Count;

    protected TFilter FilterAt(int position) => filterList[position];

    /// <summary>Runs <paramref name="first"/> with a fresh position for this run; a nested run leaves the outer one's alone.</summary>
    protected void Run(Action<TFilter> first)
    {
        stack.Push(0);
        try
        {
            first(filterList[0]);
        }
        finally
        {
            stack.Pop();
        }
    }

    /// <summary>Advances the current run by one and tells the new position.</summary>
    protected int Advance()
    {
        var position = stack.Pop() + 1;
        stack.Push(position);
        return position;
    }
}
