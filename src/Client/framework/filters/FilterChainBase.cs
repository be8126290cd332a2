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

    // Which run each stack entry belongs to, so that a next callable can tell whether its run is the one going.
    private readonly Stack<long> runs = new();
    private long lastRun;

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
        runs.Push(++lastRun);
        try
        {
            first(filterList[0]);
        }
        finally
        {
            stack.Pop();
            runs.Pop();
        }
    }

    /// <summary>The run going now; a next callable belongs to the run it was made in.</summary>
    protected long CurrentRun => runs.Peek();

    /// <summary>
    /// Advances <paramref name="run"/> by one and tells the new position. A next kept and called once
    /// its run has ended, or while a run nested in it is going, would move another run's position, so it is refused.
    /// </summary>
    protected int Advance(long run)
    {
        if (runs.Count == 0 || runs.Peek() != run)
            throw new InvalidOperationException(
                $"{GetType().Name}: next was called after its run ended or from inside another run; a filter calls next before it returns");
        var position = stack.Pop() + 1;
        stack.Push(position);
        return position;
    }
}
