using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;

namespace Orvella.Launcher;

/// <summary>
/// One reading of what a long run holds: managed heap, script heap, GL objects, open files and the size of the
/// whole process in memory (what native libraries, closed script machines and the runtime keep shows only
/// there). The text atlas, a cache that doubles up to a fixed largest size, is shown on its own (its side in
/// pixels) and left out of the managed and process figures, so that its bounded steps don't read as growth.
/// </summary>
public readonly record struct EnduranceReading(int Frame, long ManagedBytes, long LuaBytes, int GlObjects, int OpenFiles, int AtlasSize = 0, long ProcessBytes = -1);

/// <summary>
/// Readings taken through a long run, and the judgement whether each measure levels off: after a warm-up
/// (the first quarter, while panels, stories and templates are met for the first time), the lowest value of
/// the last third may pass that of the middle third only by a small share and a small absolute slack. The
/// floors are compared because what is loaded for a while (a story's music, a panel) lifts single readings,
/// while what leaks lifts every reading after it.
/// </summary>
public sealed class EnduranceGauge
{
    private readonly List<EnduranceReading> readings = new();

    public IReadOnlyList<EnduranceReading> Readings => readings;

    public void Add(EnduranceReading reading) => readings.Add(reading);

    /// <summary>Open file descriptors of this process (sockets and pipes included), where the system tells.</summary>
    public static int OpenFiles()
    {
        try
        {
            return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (IOException)
        {
            return -1;
        }
        catch (UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>The measures that grew past their slack, as one line each; empty when all level off.</summary>
    public IReadOnlyList<string> Growth()
    {
        var faults = new List<string>();
        var settled = readings.Skip(readings.Count / 4).ToList();
        if (settled.Count < 6)
        {
            return faults;
        }
        var third = settled.Count / 3;
        var middle = settled.Skip(third).Take(third).ToList();
        var last = settled.Skip(settled.Count - third).ToList();
        void Check(string name, Func<EnduranceReading, long> of, double share, long slack, Func<long, string> show)
        {
            long before = middle.Min(of), after = last.Min(of);
            if (before < 0 || after < 0)
            {
                return;
            }
            if (after > before * (1 + share) + slack)
            {
                faults.Add($"{name} grew from {show(before)} to {show(after)}");
            }
        }
        Check("managed memory", r => r.ManagedBytes, 0.10, 4 << 20, Megabytes);
        Check("Lua memory", r => r.LuaBytes, 0.10, 512 << 10, Megabytes);
        Check("GL objects", r => r.GlObjects, 0.10, 16, Count);
        Check("open files", r => r.OpenFiles, 0, 8, Count);
        Climb("process size", r => r.ProcessBytes, 0.05, 8 << 20, settled, faults);
        return faults;
    }

    // The process's size moves in large steps (the runtime takes and keeps memory as it likes), so a fault is a
    // floor that rises through all three thirds of the settled run, and by more than the slack in all.
    private static void Climb(string name, Func<EnduranceReading, long> of, double share, long slack, List<EnduranceReading> settled, List<string> faults)
    {
        var third = settled.Count / 3;
        var floors = new[] { settled.Take(third), settled.Skip(third).Take(third), settled.Skip(settled.Count - third) }
            .Select(part => part.Min(of)).ToArray();
        if (floors.Any(f => f < 0))
        {
            return;
        }
        if (floors[1] - floors[0] > slack / 4 && floors[2] - floors[1] > slack / 4 && floors[2] > floors[0] * (1 + share) + slack)
        {
            faults.Add($"{name} keeps climbing: {Megabytes(floors[0])}, then {Megabytes(floors[1])}, then {Megabytes(floors[2])}");
        }
    }

    /// <summary>The process's resident size in bytes, or -1 where the system doesn't tell.</summary>
    public static long ProcessBytes()
    {
        try
        {
            return Environment.WorkingSet;
        }
        catch (PlatformNotSupportedException)
        {
            return -1;
        }
    }

    public const string Header = "   frame   managed       Lua    process   GL objects   open files   text atlas";

    /// <summary>A reading as a line of the table under <see cref="Header"/>.</summary>
    public static string Line(EnduranceReading r) =>
        string.Format(CultureInfo.InvariantCulture, "{0,8} {1,9} {2,9} {3,10} {4,12} {5,12} {6,12}",
            r.Frame, Megabytes(r.ManagedBytes), Megabytes(r.LuaBytes), Megabytes(r.ProcessBytes), Count(r.GlObjects), Count(r.OpenFiles), Count(r.AtlasSize));

    private static string Megabytes(long bytes) =>
        bytes < 0 ? "-" : (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    private static string Count(long n) => n < 0 ? "-" : n.ToString(CultureInfo.InvariantCulture);
}
