/*
 * Times the framework's collections in bulk: each lambda works through N items, and PerOperation
 * turns its best run into seconds per operation. One sorted set is carried through three
 * measurements, so their order counts: the add runs leave it with 100,000 entries, the rank runs
 * look those up, and the remove runs leave it empty.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using Kitbay;

namespace Orvella.Bench;

/// <summary>The framework's priority set, block list and shared object pool: cost of one operation.</summary>
public static class CollectionBenchmarks
{
    private const int N = 100_000;

    public static void Run()
    {
        // The fixed seed gives the same scores on each launch. With 100,000 items on 1,000
        // possible values, about 100 share each score, so ties are common.
        var random = new Random(1);
        var scores = new int[N];
        for (var i = 0; i < N; i++)
        {
            scores[i] = random.Next(1000);
        }

        var set = new SortSet<int, int>();
        var add = PerOperation(N, () =>
        {
            // Without this, the later runs would add keys that are already there instead of
            // filling an empty set.
            set.Clear();
            for (var i = 0; i < N; i++)
            {
                set.Add(i, scores[i]);
            }
        });
        var rank = PerOperation(N, () =>
        {
            for (var i = 0; i < N; i++)
            {
                set.GetElementByRank(i);
            }
        });
        // A run does N adds and N removes but is divided by N, so the result is halved to give the
        // mean of the two. The first run finds its keys already present; the later ones start from
        // an empty set.
        var remove = PerOperation(N, () =>
        {
            for (var i = 0; i < N; i++)
            {
                set.Add(i, scores[i]);
            }

            for (var i = 0; i < N; i++)
            {
                set.Remove(i);
            }
        }) / 2;

        var list = new QuickList<int>();
        // Pushes and shifts are equal in number, so each run leaves the list as it found it; both
        // are counted, hence N * 2.
        var deque = PerOperation(N * 2, () =>
        {
            for (var i = 0; i < N; i++)
            {
                list.Push(i);
            }

            for (var i = 0; i < N; i++)
            {
                list.Shift();
            }
        });

        GObjectPool.create<PooledThing>();
        var pool = PerOperation(N * 2, () =>
        {
            for (var i = 0; i < N; i++)
            {
                // Each object goes back before the next is asked for, so the loop never holds more
                // than one.
                GObjectPool.recycle(GObjectPool.create<PooledThing>());
            }
        });

        Report.Line("sortset_add_ns_at_100k", Ns(add));
        Report.Line("sortset_rank_lookup_ns_at_100k", Ns(rank));
        Report.Line("sortset_add_and_remove_ns_at_100k", Ns(remove));
        Report.Line("quicklist_push_or_shift_ns", Ns(deque));
        Report.Line("gobjectpool_create_or_recycle_ns", Ns(pool));
    }

    private static string Ns(double seconds) => (seconds * 1e9).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>Best of five runs, divided by the operations in one run.</summary>
    private static double PerOperation(int operations, Action run)
    {
        var best = double.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            var watch = Stopwatch.StartNew();
            run();
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
        }

        return best / operations;
    }

    private sealed class PooledThing
    {
    }
}
