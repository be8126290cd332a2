/*
 * Times the event hub, the dispatcher, the container and the debug-button registry. Best runs an
 * action once untimed and keeps the quickest of three, and PerCall loops over a single call and
 * divides by the count. The hub keeps its four handlers throughout, while the dispatcher is timed
 * with four exact listeners and again with two patterns added. RecordMainThread is called first,
 * on the thread that later drains the hub.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.Threading;
using Kitbay;
using Vortan;

namespace Orvella.Bench;

/// <summary>The event hub, the framework dispatcher and the container on their hot paths.</summary>
public static class FrameworkBenchmarks
{
    private const int Calls = 1_000_000;

    public static void Run()
    {
        EventCenter.RecordMainThread();
        var hub = new EventCenter();
        var sum = 0;
        for (var i = 0; i < 4; i++)
        {
            hub.add<int>("tick", n => sum += n);
        }

        // Built once, with its 1 already boxed, so the bytes counted below are not the caller's
        // argument array.
        var args = new object?[] { 1 };
        var fire = PerCall(() => hub.fire("tick", args));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Calls; i++)
        {
            hub.fire("tick", args);
        }

        var firedBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Calls;

        // Eight threads post, the main thread drains; the figure is per delivered event.
        var drained = Best(() =>
        {
            var workers = new Thread[8];
            for (var t = 0; t < workers.Length; t++)
            {
                workers[t] = new Thread(() =>
                {
                    // 1,000,000 / 8 is 125,000 with no remainder, so dividing by Calls gives the
                    // true cost per event. Starting the threads is part of that time.
                    for (var i = 0; i < Calls / 8; i++)
                    {
                        hub.post("tick", args);
                    }
                });
                workers[t].Start();
            }

            foreach (var worker in workers)
            {
                while (worker.IsAlive)
                {
                    hub.process();
                }
            }

            // A worker may post after the last process() above and then end. All eight have ended
            // by now, so this call collects what is left and the next run starts with nothing
            // waiting.
            hub.process();
        }) / Calls;

        var dispatcher = new Dispatcher();
        for (var i = 0; i < 4; i++)
        {
            dispatcher.On("Kitbay.KbayEvents.OnIniting", (_, _) => null);
        }

        var trigger = PerCall(() => dispatcher.Trigger("Kitbay.KbayEvents.OnIniting", args));
        // Both patterns match the triggered name, one by its start and one by its end, so the
        // second figure covers six listeners.
        dispatcher.On("Kitbay.*", (_, _) => null);
        dispatcher.On("*Initing", (_, _) => null);
        var triggerPatterns = PerCall(() => dispatcher.Trigger("Kitbay.KbayEvents.OnIniting", args));

        var app = new KbayFramework();
        app.Bind<Dependency>();
        app.Bind<Service>();
        // Each Make also has to supply the Dependency that the Service constructor takes. It runs
        // a tenth of the calls, and PerCall divides by that same number.
        var make = PerCall(() => app.Make(typeof(Service).FullName!), Calls / 10);
        app.Singleton<Shared>();
        // Goes through the static Kbay and not through app, so it has to run before Terminate.
        var cached = PerCall(() => Kbay.Make<Shared>());
        app.Terminate();

        Report.Line("hub_fire_4_handlers_ns", Ns(fire));
        Report.Line("hub_fire_bytes_per_call", firedBytes.ToString("0", CultureInfo.InvariantCulture));
        Report.Line("hub_post_8_threads_and_drain_ns_per_event", Ns(drained));
        Report.Line("dispatcher_trigger_4_listeners_ns", Ns(trigger));
        Report.Line("dispatcher_trigger_4_listeners_2_patterns_ns", Ns(triggerPatterns));
        Report.Line("container_make_with_one_dependency_ns", Ns(make));
        Report.Line("facade_make_cached_static_ns", Ns(cached));
        Report.Line("debug_registry_register_10000_buttons_ms", (DebugButtons(10_000) * 1e3).ToString("0.0", CultureInfo.InvariantCulture));
        // Uses the total that the handlers build up, so their additions have a reader.
        GC.KeepAlive(sum);
    }

    // The scripts register their developer buttons all at once; each registration should cost the same however many
    // came before it.
    private static double DebugButtons(int count)
    {
        var registry = new Engine.SceneObject("DebugRegistry").AddComponent<DebugGUIWin>();
        Action click = () => { };
        var seconds = Best(() =>
        {
            // Each run has to start empty; otherwise the later runs would measure registration on
            // top of 10,000 or more earlier buttons.
            registry.debugBtns!.Clear();
            for (var i = 0; i < count; i++)
            {
                registry.RegDebugBtn("button", click);
            }
        });
        Engine.EngineObject.DestroyImmediate(registry.SceneObject);
        return seconds;
    }

    private static string Ns(double seconds) => (seconds * 1e9).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The figure includes the cost of invoking the delegate, which weighs most on the cheapest
    /// calls.
    /// </summary>
    private static double PerCall(Action action, int calls = Calls) => Best(() =>
    {
        for (var i = 0; i < calls; i++)
        {
            action();
        }
    }) / calls;

    private static double Best(Action action)
    {
        action();
        var best = double.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
        }

        return best;
    }

    public sealed class Dependency
    {
    }

    public sealed class Service(Dependency dependency)
    {
        public Dependency Dependency { get; } = dependency;
    }

    public sealed class Shared
    {
    }
}
