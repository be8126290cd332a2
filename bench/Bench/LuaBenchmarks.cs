/*
 * Times calls in both directions between C# and Lua: Lua loops that use a C# object through the
 * binding, and a C# loop that calls a Lua function. The method-call loop is also timed with NLua,
 * for which NLuaCallSeconds starts this program again as a child process. The child's entry is
 * RunNLua, which prints one number, the seconds per call, and the parent reads it back. Both
 * processes use Best, so the two sides are measured alike.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Orvella.Lua;

namespace Orvella.Bench;

/// <summary>
/// The binding's hot paths: an instance method call with two numbers (against NLua in the same run),
/// a property read, a value-type write and a call from C# into Lua.
/// </summary>
public static class LuaBenchmarks
{
    public struct Point
    {
        public double X;
        public double Y;
        public double Z;
    }

    public sealed class Target
    {
        public double Add(double a, double b) => a + b;

        public double Speed { get; set; } = 2;

        public Point Position { get; set; }
    }

    private const int Calls = 2_000_000;
    /// <summary>
    /// Fewer calls than for the binding; each total is divided by its own count, so the figures per
    /// call can still be compared.
    /// </summary>
    private const int NLuaCalls = 400_000;

    public static void Run()
    {
        using var lua = new LuaState();
        lua.RegisterValueType<Point>();
        lua.SetGlobal("target", new Target());
        lua.SetGlobal("point", new Point { X = 1, Y = 2, Z = 3 });
        // The loops first copy the globals into locals, so that an iteration pays for the binding
        // and not for a global lookup as well.
        lua.DoString(@"
            function calls(n) local o = target local s = 0 for i = 1, n do s = s + o:Add(i, 1) end return s end
            function reads(n) local o = target local s = 0 for i = 1, n do s = s + o.Speed end return s end
            function writes(n) local o, p = target, point for i = 1, n do o.Position = p end end
            function empty(n) local o = target local s = 0 for i = 1, n do s = s + i end return s end
            function add(a, b) return a + b end");
        using var calls = lua.GetFunction("calls")!;
        using var reads = lua.GetFunction("reads")!;
        using var writes = lua.GetFunction("writes")!;
        using var add = lua.GetFunction("add")!;

        // A short first call keeps first-use allocations out of the count that follows.
        calls.Call(10_000.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        calls.Call((double)Calls);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double ours = Best(() => calls.Call((double)Calls)) / Calls;
        double read = Best(() => reads.Call((double)Calls)) / Calls;
        double write = Best(() => writes.Call((double)Calls)) / Calls;
        // Here the loop is in C#, so each pass enters Lua and comes back with a double; 200,000
        // passes, divided by the same number.
        double intoLua = Best(() =>
        {
            for (int i = 0; i < Calls / 10; i++)
                add.Call<double>(1.0, 2.0);
        }) / (Calls / 10);

        // NLua's Lua exports the same C symbols as LuaJIT, so it is measured in a process of its own.
        double theirs = NLuaCallSeconds();
        // Below 1 the binding is the faster: 50 ns against 200 ns prints 0.250.
        Report.Line("binding-vs-nlua", (ours / theirs).ToString("0.000", CultureInfo.InvariantCulture));
        Report.Line("binding-method-call-ns", Ns(ours));
        Report.Line("nlua-method-call-ns", Ns(theirs));
        Report.Line("binding-method-call-bytes-allocated", ((double)allocated / Calls).ToString("0.00", CultureInfo.InvariantCulture));
        Report.Line("binding-property-read-ns", Ns(read));
        Report.Line("binding-vector-write-ns", Ns(write));
        Report.Line("binding-csharp-to-lua-call-ns", Ns(intoLua));
    }

    /// <summary>Entry of the child process: prints NLua's seconds per call.</summary>
    public static void RunNLua()
    {
        using var nlua = new NLua.Lua();
        nlua["target"] = new Target();
        nlua.DoString("function calls(n) local o = target local s = 0 for i = 1, n do s = s + o:Add(i, 1) end return s end");
        var fn = (NLua.LuaFunction)nlua["calls"];
        fn.Call(10_000.0);
        // This has to be the child's only output, because the parent parses all of its standard
        // output as one number.
        Console.WriteLine(Best(() => fn.Call((double)NLuaCalls)) / NLuaCalls);
    }

    private static double NLuaCallSeconds()
    {
        var self = Environment.ProcessPath!;
        // Output can be redirected only when the shell is not used to start the process.
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        var entry = System.Reflection.Assembly.GetEntryAssembly()!.Location;
        // When launched through dotnet, the process path is the dotnet host, which needs the
        // program's dll as its first argument. A program with its own executable gets only the
        // flag.
        if (!self.EndsWith(".dll", StringComparison.Ordinal) && Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(entry);
        info.ArgumentList.Add("--nlua-child");
        using var child = Process.Start(info)!;
        // Read to the end before waiting: a child that filled the pipe would block, and the wait
        // would never return.
        var text = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // A failed exit or unreadable text stops the benchmark with the child's output in the
        // message, so no ratio is reported from a bad measurement.
        if (child.ExitCode != 0 || !double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
            throw new InvalidOperationException("the NLua measurement failed: " + text);
        return seconds;
    }

    private static string Ns(double seconds) => (seconds * 1e9).ToString("0.0", CultureInfo.InvariantCulture);

    private static double Best(Action run)
    {
        // There is no untimed pass here; the first of the three runs warms up, and the minimum
        // normally leaves it out.
        double best = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var watch = Stopwatch.StartNew();
            run();
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
        }
        return best;
    }
}
