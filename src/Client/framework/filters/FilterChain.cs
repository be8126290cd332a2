/*
 * Passes values through ordered delegates, in three forms that differ only in carrying one, two or
 * three values. Do starts a run at rank 0 through the base class, and each filter receives a next
 * callable that advances the run's shared position and invokes the filter there, or the closing
 * callback once the ranks are used up. The calls nest, so code after next in a filter runs once
 * the later filters have returned. Values travel as arguments: what a filter hands to next is what
 * the following one receives.
 */
using System;

namespace Kitbay;

/// <summary>One value through ordered filters; a filter that does not call next ends the run.</summary>
public interface IFilterChain<TIn>
{
    Action<TIn, Action<TIn>>[] FilterList { get; }

    /// <summary>
    /// A filter added without a priority goes behind those with lower numbers: A and B added by
    /// default, then C at 10, run as C, B, A.
    /// </summary>
    IFilterChain<TIn> Add(Action<TIn, Action<TIn>> filter, int priority = int.MaxValue);

    void Do(TIn inData, Action<TIn>? then = null);
}

/// <summary>An input and an output value through ordered filters.</summary>
public interface IFilterChain<TIn, TOut>
{
    Action<TIn, TOut, Action<TIn, TOut>>[] FilterList { get; }

    IFilterChain<TIn, TOut> Add(Action<TIn, TOut, Action<TIn, TOut>> filter, int priority = int.MaxValue);

    void Do(TIn inData, TOut outData, Action<TIn, TOut>? then = null);
}

/// <summary>An input, an output and an error value through ordered filters.</summary>
public interface IFilterChain<TIn, TOut, TException>
{
    Action<TIn, TOut, TException, Action<TIn, TOut, TException>>[] FilterList { get; }

    IFilterChain<TIn, TOut, TException> Add(Action<TIn, TOut, TException, Action<TIn, TOut, TException>> filter, int priority = int.MaxValue);

    void Do(TIn inData, TOut outData, TException exception, Action<TIn, TOut, TException>? then = null);
}

public class FilterChain<TIn> : FilterChainBase<Action<TIn, Action<TIn>>>, IFilterChain<TIn>
{
    public IFilterChain<TIn> Add(Action<TIn, Action<TIn>> filter, int priority = int.MaxValue)
    {
        AddFilter(filter, priority);
        return this;
    }

    public void Do(TIn inData, Action<TIn>? then = null)
    {
        // Run fetches rank 0 at once, so an empty chain goes straight to the callback, outside any
        // run.
        if (FilterCount == 0)
        {
            then?.Invoke(inData);
            return;
        }

        // Next is called inside the lambda, after Run has pushed the new run; called earlier, it
        // would find an outer run or an empty stack.
        Run(filter => filter(inData, Next(then)));
    }

    private Action<TIn> Next(Action<TIn>? then)
    {
        var run = CurrentRun;
        return value =>
        {
            // With two filters, the first one's next moves the position from 0 to 1 and calls the
            // second, whose next moves it to 2, the count, and reaches the callback.
            var position = Advance(run);
            if (position < FilterCount)
            {
                FilterAt(position)(value, Next(then));
            }
            else
            {
                then?.Invoke(value);
            }
        };
    }
}

public class FilterChain<TIn, TOut> : FilterChainBase<Action<TIn, TOut, Action<TIn, TOut>>>, IFilterChain<TIn, TOut>
{
    public IFilterChain<TIn, TOut> Add(Action<TIn, TOut, Action<TIn, TOut>> filter, int priority = int.MaxValue)
    {
        AddFilter(filter, priority);
        return this;
    }

    public void Do(TIn inData, TOut outData, Action<TIn, TOut>? then = null)
    {
        if (FilterCount == 0)
        {
            then?.Invoke(inData, outData);
            return;
        }

        Run(filter => filter(inData, outData, Next(then)));
    }

    private Action<TIn, TOut> Next(Action<TIn, TOut>? then)
    {
        var run = CurrentRun;
        return (input, output) =>
        {
            // The position is not moved back when a filter returns, so a second next call in one
            // filter continues from wherever the first got to.
            var position = Advance(run);
            if (position < FilterCount)
            {
                FilterAt(position)(input, output, Next(then));
            }
            else
            {
                then?.Invoke(input, output);
            }
        };
    }
}

public class FilterChain<TIn, TOut, TException> :
    FilterChainBase<Action<TIn, TOut, TException, Action<TIn, TOut, TException>>>, IFilterChain<TIn, TOut, TException>
{
    public IFilterChain<TIn, TOut, TException> Add(Action<TIn, TOut, TException, Action<TIn, TOut, TException>> filter,
        int priority = int.MaxValue)
    {
        AddFilter(filter, priority);
        return this;
    }

    /// <summary>
    /// The exception argument is only passed along; one thrown by a filter or the callback is not
    /// caught here and leaves Do.
    /// </summary>
    public void Do(TIn inData, TOut outData, TException exception, Action<TIn, TOut, TException>? then = null)
    {
        if (FilterCount == 0)
        {
            then?.Invoke(inData, outData, exception);
            return;
        }

        Run(filter => filter(inData, outData, exception, Next(then)));
    }

    private Action<TIn, TOut, TException> Next(Action<TIn, TOut, TException>? then)
    {
        var run = CurrentRun;
        return (input, output, error) =>
        {
            var position = Advance(run);
            if (position < FilterCount)
            {
                FilterAt(position)(input, output, error, Next(then));
            }
            else
            {
                then?.Invoke(input, output, error);
            }
        };
    }
}
