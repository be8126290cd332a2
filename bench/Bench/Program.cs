using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;

namespace Orvella.Bench;

/// <summary>
/// Runs every registered benchmark, or those whose group is named on the command line. Each prints
/// "name: figure" lines through <see cref="Report"/>. Append a group to the list to add one.
/// </summary>
public static class Program
{
    private static readonly List<(string Group, Action Run)> Benchmarks =
    [
        ("animation", AnimationBenchmarks.Run),
        ("audio", AudioBenchmarks.Run),
        ("canvas", CanvasBenchmarks.Run),
        ("widgets", WidgetBenchmarks.Run),
        ("character", CharacterBenchmarks.Run),
        ("collections", CollectionBenchmarks.Run),
        ("content", ContentBenchmarks.Run),
        ("startup", StartupBenchmark.Run),
        ("engine", EngineBenchmarks.Run),
        ("framework", FrameworkBenchmarks.Run),
        ("lua", LuaBenchmarks.Run),
        ("net", NetBenchmarks.Run),
        ("net", NetRpcBenchmark.Run),
        ("render", RenderBenchmarks.Run),
        ("room", RoomBenchmarks.Run),
        ("text", TextBenchmarks.Run),
        ("timeline", TimelineBenchmarks.Run),
        ("update", UpdateBenchmark.Run),
    ];

    public static int Main(string[] args)
    {
        if (args is ["--nlua-child"])
        {
            LuaBenchmarks.RunNLua();
            return 0;
        }

        foreach (var (_, run) in Benchmarks.Where(b => args.Length == 0 || args.Contains(b.Group)))
        {
            run();
        }

        return 0;
    }
}

public static class Report
{
    public static void Line(string name, string figure) => Console.WriteLine(name + ": " + figure);

    /// <summary>
    /// Runs frames for a while before a figure is taken: in its first moments the runtime recompiles hot code
    /// behind the program's back, and what that allocates on the way is not a frame's.
    /// </summary>
    public static void WarmUp(Action frame, double seconds = 0.5)
    {
        var watch = Stopwatch.StartNew();
        do frame();
        while (watch.Elapsed.TotalSeconds < seconds);
    }
}
