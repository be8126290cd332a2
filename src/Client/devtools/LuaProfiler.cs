using System;
using System.Collections.Generic;
using Orvella.Lua;

namespace Kitbay;

/// <summary>
/// Lets the scripts start their own profiler ("LuaProfiler.lua") in the running machine, stop its hook, and
/// mark sample regions. Attaching counts only once the profiler script ran without error, and only for the machine
/// it ran in: a machine started afresh (after an update) starts detached.
/// </summary>
[LuaPublished]
public static class LuaProfiler
{
    private static readonly Dictionary<int, string> _showNames = new();
    private static int _sampleDepth;

    // Raised while the profiler script runs: a script that attaches again from inside it (directly or through a
    // module it requires) returns at once instead of starting the profiler once more, nested, until the stack runs out.
    private static bool attaching;

    // A Detach from inside the profiler script while it starts: nothing is attached yet, so it is kept until the
    // script has run, and the profiler then ends detached with no hook, as the scripts asked.
    private static bool detachedWhileAttaching;

    private static LuaState? attachedTo;

    static LuaProfiler() => Engine.EngineStatics.Register(static () =>
    {
        attachedTo = null;
        attaching = false;
        detachedWhileAttaching = false;
        _sampleDepth = 0;
        _showNames.Clear();
    });

    public static bool IsAttached => attachedTo is { IsOpen: true } state && ReferenceEquals(state, LuaClient.MainState);

    public static int SampleDepth => _sampleDepth;

    public static void Attach()
    {
        if (IsAttached || attaching) return;
        var state = Running();
        attaching = true;
        detachedWhileAttaching = false;
        try
        {
            state.DoFile("LuaProfiler.lua");
        }
        catch (LuaException e)
        {
            // A script that failed has not started, so whatever hook it set before failing goes too: left in place,
            // it would run on every call with no Detach able to remove it.
            try
            {
                state.DoString("debug.sethook(nil)");
            }
            catch (LuaException)
            {
            }
            // The failure is the profiler script's, not the caller's: say which script.
            throw new LuaException("Kitbay.LuaProfiler.Attach: the profiler script LuaProfiler.lua failed or is missing: " + e.Message);
        }
        finally
        {
            attaching = false;
        }

        if (detachedWhileAttaching)
        {
            detachedWhileAttaching = false;
            RemoveHook(state, "Attach");
            return;
        }

        attachedTo = state;
    }

    public static void Detach()
    {
        if (!IsAttached)
        {
            detachedWhileAttaching |= attaching;
            return;
        }

        var state = attachedTo!;
        attachedTo = null;
        RemoveHook(state, "Detach");
    }

    // Raised from a chunk of our own (the scripts took the debug library away), the error named no script line and no
    // call: say which call and what for.
    private static void RemoveHook(LuaState state, string call)
    {
        try
        {
            state.DoString("debug.sethook(nil)");
        }
        catch (LuaException e)
        {
            throw new LuaException("Kitbay.LuaProfiler." + call + ": the profiler's hook could not be removed (debug.sethook(nil) failed): " + e.Message);
        }
    }

    public static void BeginSample(int id) => BeginSample(_showNames.TryGetValue(id, out var name) ? name : null);

    public static void BeginSample(int id, string name)
    {
        _showNames[id] = name;
        BeginSample(name);
    }

    public static void EndSample()
    {
        if (_sampleDepth > 0) _sampleDepth--;
    }

    public static string? NameOf(int id) => _showNames.TryGetValue(id, out var name) ? name : null;

    private static void BeginSample(string? name)
    {
        _ = name;
        _sampleDepth++;
    }

    private static LuaState Running() =>
        LuaClient.MainState ?? throw new InvalidOperationException("LuaProfiler: no Lua machine is running");
}
