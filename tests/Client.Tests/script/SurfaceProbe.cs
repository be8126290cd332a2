using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading;
using Engine;

namespace Orvella.Client.Tests.Script;

/// <summary>
/// Walks every class scripts can reach and, from Lua, calls each method and sets each field and property with
/// a script author's usual mistakes (nil, the wrong type, NaN, infinities, negative and huge numbers, empty text,
/// text outside the BMP, a function that raises). It reports what a script author would see go wrong: an error
/// that names no member or shows C# text, a NaN that a setter kept, a value that could not be set back, a frame
/// that keeps failing afterwards, a call that takes far too long.
/// </summary>
public sealed class SurfaceProbe
{
    /// <summary>Members the probe must not call, keyed "Class.Member".</summary>
    public static readonly IReadOnlySet<string> Skipped = new HashSet<string>(StringComparer.Ordinal)
    {
        // They end the process or the engine, or reset every static the test runs on.
        "Engine.App.Quit", "Engine.EngineHost.Quit", "Engine.EngineHost.QuitOnTerminationSignals", "Engine.EngineHost.Dispose",
        "Engine.EngineStatics.ResetAll", "Engine.EngineStatics.Register",
        // They open the machine's browser.
        "Engine.App.OpenURL", "Common.HotFix.UpdaterLancher.openURL", "SDK.QuillonSDK.OpenUrl",
        // They close the Lua machine the probe runs in, or restart the scripts in a fresh one, as an update does.
        "LuaProxy.startLuaVM", "LuaProxy.destroyVM", "Common.HotFix.UpdaterLancher.OnNoticeUpdateSuccess",
        "Common.HotFix.UpdaterLancher.ReloadAllRes",
    };

    // Lua: the bad values, each with a name for the report; PROBE.call runs f once per value, protected.
    private const string Prelude = """
        PROBE = PROBE or {}
        local raising = function() error("probe raised") end
        PROBE.bad = {
            { "nil", nil }, { "a string", "x" }, { "a number", 7 }, { "a table", {} }, { "a raising function", raising },
            { "NaN", 0/0 }, { "+inf", 1/0 }, { "-inf", -1/0 }, { "a negative number", -1 }, { "a huge number", 1e300 },
            { "an empty string", "" }, { "text outside the BMP", "a\240\159\152\128b" }, { "true", true },
        }
        PROBE.nan = function(v)
            if type(v) == "number" then return v ~= v end
            if type(v) == "userdata" then
                for _, k in ipairs({ "x", "y", "z", "w", "r", "g", "b", "a" }) do
                    local ok, c = pcall(function() return v[k] end)
                    if ok and type(c) == "number" and c ~= c then return true end
                end
            end
            return false
        end
        PROBE.call = function(f)
            local out = {}
            for i, b in ipairs(PROBE.bad) do
                local ok, err = pcall(f, b[2])
                out[#out + 1] = b[1] .. "\t" .. tostring(ok) .. "\t" .. (ok and (PROBE.nan(err) and "NaN" or "") or tostring(err))
            end
            return table.concat(out, "\1")
        end
        -- A handle a probed call hands back (a tick plugged into the frame) is let go at once: what the probe made
        -- must not run on in the frames of the tests after it.
        PROBE.undo = function(h)
            if h ~= nil then pcall(function() h:Dispose() end) end
            return h
        end
        -- One call with a destroyed object: "ok" also tells whether the call handed that object back.
        PROBE.dead = function(f, dead)
            local ok, err = pcall(f, dead)
            local back = ok and rawequal(err, dead) and "returned it" or ""
            return "a destroyed object\t" .. tostring(ok) .. "\t" .. (ok and back or tostring(err))
        end
        """;

    // What C# says that a script author should never read: a stack trace, its null and cast wording, parameter notes.
    private static readonly Regex CSharpText = new(
        @"\n\s+at [A-Z][\w.`]+|Object reference not set|Parameter '|Value cannot be null|Unable to cast|Index was outside|"
        + @"\b(NullReference|ArgumentNull|ArgumentOutOfRange|Argument|InvalidCast|IndexOutOfRange|Format|Overflow|KeyNotFound)Exception",
        RegexOptions.Compiled);

    /// <summary>
    /// The singletons' life-cycle steps, which the host runs at start and quit: called again, they end a subsystem
    /// or start a second Lua machine in place of the probe's.
    /// </summary>
    public static readonly IReadOnlySet<string> LifeCycle = new HashSet<string>(StringComparer.Ordinal) { "init", "onInit", "reInit", "terminate", "unInit", "onUnInit" };

    private readonly GameBoot boot;
    private readonly Dictionary<Type, string> luaNames = new();
    private readonly List<string> findings = new();

    // A member inherited by many classes is probed once, on the first class that reaches it.
    private readonly HashSet<(Type?, string, int)> probed = new();

    public SurfaceProbe(GameBoot boot)
    {
        this.boot = boot;
        foreach (var (name, type) in boot.Lua.PublishedTypes.OrderBy(p => p.Key, StringComparer.Ordinal))
            AddWithNested(name, type);
    }

    public int Types { get; private set; }
    public int Members { get; private set; }
    public int Calls { get; private set; }
    public int NoReceiver { get; private set; }

    public IReadOnlyList<string> Findings => findings;

    /// <summary>Told each member before it is probed: a crash or a hang can then be put down to it.</summary>
    public Action<string>? Progress { get; set; }

    public IEnumerable<(string Name, Type Type)> Published => luaNames.Select(p => (p.Value, p.Key)).OrderBy(p => p.Value, StringComparer.Ordinal);

    private void AddWithNested(string name, Type type)
    {
        if (!luaNames.TryAdd(type, name))
            return;
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
        {
            if (!nested.IsGenericTypeDefinition && !nested.IsDefined(typeof(CompilerGeneratedAttribute), false))
                AddWithNested(name + "." + nested.Name, nested);
        }
    }

    // The member being probed and when it began, for the watchdog: a call that never returns is named on the
    // error stream while the test hangs, instead of hanging it in silence.
    private volatile string current = "";
    private long currentSince = Stopwatch.GetTimestamp();

    /// <summary>Probes every published class whose Lua name <paramref name="include"/> accepts.</summary>
    public void Run(Func<string, bool> include)
    {
        string told = "";
        using var watchdog = new System.Threading.Timer(_ =>
        {
            var label = current;
            if (label != told && Stopwatch.GetElapsedTime(Interlocked.Read(ref currentSince)) > TimeSpan.FromSeconds(30))
            {
                told = label;
                Console.Error.WriteLine("surface probe: " + label + " has not returned for 30 s");
            }
        }, null, 5000, 5000);
        boot.Lua.DoString(Prelude, "probe");
        foreach (var (name, type) in Published.ToList())
        {
            if (!include(name) || type.IsEnum || typeof(Delegate).IsAssignableFrom(type) || type.IsGenericTypeDefinition)
                continue;
            Types++;
            var state = LuaClient.MainState;
            ProbeType(name, type);
            if (LuaClient.MainState == null || !LuaClient.MainState.IsOpen)
            {
                findings.Add(name + ": the Lua machine was closed while probing it");
                return;
            }
            if (LuaClient.MainState != state || boot.Lua.DoString("return rawget(_G, 'PROBE') == nil", "probe")[0] is true)
            {
                findings.Add(name + ": the scripts' globals were lost while probing it");
                boot.Lua.DoString(Prelude, "probe");
            }
        }
    }

    private void ProbeType(string name, Type type)
    {
        var statics = MembersOf(type, isStatic: true).ToList();
        var instance = MembersOf(type, isStatic: false).ToList();
        bool hasReceiver = instance.Count > 0 && MakeReceiver(name, type);
        if (instance.Count > 0 && !hasReceiver)
            NoReceiver++;
        foreach (var m in statics)
            ProbeMember(name, name + ".", name + ".", m);
        if (hasReceiver)
        {
            foreach (var m in instance)
                ProbeMember(name, "PROBE.r.", "PROBE.r:", m);
        }

        // The frame after the bad calls may fail once (a deferred callback that raises), but not every frame.
        boot.Rig.Step();
        int afterFirst = boot.Rig.Errors.Count;
        boot.Rig.Step();
        boot.Rig.Step();
        var again = boot.Rig.Errors.Skip(afterFirst).Where(e => !e.Contains("probe raised", StringComparison.Ordinal)).ToList();
        if (again.Count > 0)
            findings.Add($"{name}: every frame fails after the bad calls: {Short(again[^1])}");
        Protected("if PROBE.go then Engine.EngineObject.DestroyImmediate(PROBE.go) end PROBE.go = nil PROBE.r = nil", name);
    }

    private static IEnumerable<MemberInfo> MembersOf(Type type, bool isStatic)
    {
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        bool Shown(MemberInfo m) => m.DeclaringType != typeof(object) && m.DeclaringType != typeof(ValueType) && m.DeclaringType != typeof(Enum);
        foreach (var f in type.GetFields(flags).Where(f => !f.IsLiteral && Shown(f)))
            yield return f;
        foreach (var p in type.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && Shown(p)))
            yield return p;
        foreach (var m in type.GetMethods(flags).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Shown(m)
            && !m.GetParameters().Any(p => p.ParameterType.IsPointer))
            .GroupBy(m => (m.Name, m.GetParameters().Count(p => !p.IsOut))).Select(g => g.First()))
            yield return m;
    }

    // PROBE.r becomes an instance: a component on a fresh object, a new value, or the class's own singleton.
    private bool MakeReceiver(string name, Type type)
    {
        var tries = new List<string>();
        // The live singleton first: a second one of a host class may restart what the first runs.
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy).Where(p => type.IsAssignableFrom(p.PropertyType)))
            tries.Add($"return {name}.{p.Name}");
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy).Where(f => type.IsAssignableFrom(f.FieldType)))
            tries.Add($"return {name}.{f.Name}");
        if (typeof(SceneComponent).IsAssignableFrom(type) && !type.IsAbstract)
            tries.Add($"PROBE.go = Engine.SceneObject('probe') return PROBE.go:AddComponent(typeof({name}))");
        if (type == typeof(SceneObject))
            tries.Add("PROBE.go = Engine.SceneObject('probe') return PROBE.go");
        if (!type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
            tries.Add($"return {name}()");
        foreach (var code in tries)
        {
            var result = Protected($"PROBE.r = nil local ok, r = pcall(function() {code} end) if ok and r ~= nil then PROBE.r = r end return PROBE.r ~= nil", name + " receiver");
            if (result is true)
                return true;
        }
        return false;
    }

    private object? Protected(string code, string what)
    {
        try
        {
            var r = boot.Lua.DoString(code, "probe");
            return r.Length > 0 ? r[0] : null;
        }
        catch (Exception e)
        {
            findings.Add($"{what}: the probe's own chunk failed: {Short(e.Message)}");
            return null;
        }
    }

    private void ProbeMember(string owner, string dot, string colon, MemberInfo m)
    {
        if (Skipped.Contains(owner + "." + m.Name) || LifeCycle.Contains(m.Name) && typeof(global::IManagerBase).IsAssignableFrom(m.ReflectedType))
            return;
        int arity = m is MethodInfo mi ? mi.GetParameters().Count(p => !p.IsOut) : -1;
        if (!probed.Add((m.DeclaringType, m.Name, arity)))
            return;
        Members++;
        string label = owner + "." + m.Name;
        Progress?.Invoke(label);
        current = label;
        Interlocked.Exchange(ref currentSince, Stopwatch.GetTimestamp());
        var state = LuaClient.MainState;
        ProbeOne(label, dot, colon, m);
        if (LuaClient.MainState != state || state is { IsOpen: false })
            findings.Add(label + ": the Lua machine was closed or replaced by it");
        else if (state != null && state.DoString("return rawget(_G, 'PROBE') == nil", "probe")[0] is true)
        {
            findings.Add(label + ": the scripts' globals were lost by it");
            boot.Lua.DoString(Prelude, "probe");
        }
    }

    private void ProbeOne(string label, string dot, string colon, MemberInfo m)
    {
        switch (m)
        {
            case FieldInfo f:
                ProbeValue(label, Field(dot, f.Name), f.FieldType, f.DeclaringType!.IsValueType && !f.IsStatic, writable: !f.IsInitOnly);
                break;
            case PropertyInfo p:
                ProbeValue(label, Field(dot, p.Name), p.PropertyType, p.DeclaringType!.IsValueType && !p.GetAccessors()[0].IsStatic, writable: p.GetSetMethod() != null, readable: p.GetGetMethod() != null);
                break;
            case MethodInfo method:
                ProbeMethod(label, (method.IsStatic && !dot.StartsWith("PROBE.", StringComparison.Ordinal) ? dot : colon) + method.Name, method);
                break;
        }
    }

    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "if", "in", "local", "nil", "not", "or",
        "repeat", "return", "then", "true", "until", "while",
    };

    // "a.b", or "a['end']" for a member named like a Lua keyword.
    private static string Field(string dot, string name) => Keywords.Contains(name) ? dot[..^1] + "['" + name + "']" : dot + name;

    private void ProbeValue(string label, string target, Type type, bool declaringIsValue, bool writable, bool readable = true)
    {
        if (readable)
            Check(label, "read", Run(label, $"return PROBE.call(function() return {target} end)"), single: true);
        if (!writable)
            return;
        bool keep = readable;
        if (keep)
            keep = Protected($"PROBE.old = nil return (pcall(function() PROBE.old = {target} end))", label) is true;
        var lines = Run(label, $"return PROBE.call(function(v) {target} = v {(readable ? "return " + target : "")} end)");
        // A vector's own fields may hold NaN: it is a value. What an object or a class keeps may not.
        // A slot for any value holds a NaN as it holds any other number.
        Check(label, "set to", lines, single: false, isSetter: true, kept: readable && !declaringIsValue && type != typeof(object));
        if (Dead(type) is { } dead)
            CheckDead(label, "set to", RunDead(label, $"return PROBE.dead(function(v) {target} = v end, {dead})"));
        // A vector, rotation or colour that holds NaN, kept by an object, poisons it as a NaN number does.
        if (readable && !declaringIsValue && NanValue(type) is { } nan)
        {
            Calls++;
            var kept = Protected($"local ok = pcall(function() {target} = {nan} end) return ok and PROBE.nan({target})", label);
            if (kept is true)
                findings.Add($"{label} set to {nan}: kept NaN");
        }
        if (keep && !IsDelegate(type))
        {
            var back = Protected($"local ok, e = pcall(function() {target} = PROBE.old end) return ok and '' or tostring(e)", label);
            // A callback the bad values installed may raise when the setter reports the change.
            if (back is string { Length: > 0 } e && !e.Contains("probe raised", StringComparison.Ordinal))
                findings.Add($"{label}: cannot be set back to the value it had after bad values: {Short(e)}");
        }
    }

    private void ProbeMethod(string label, string call, MethodInfo method)
    {
        var ps = method.GetParameters().Where(p => !p.IsOut).ToArray();
        var good = ps.Select(p => Good(p.ParameterType)).ToArray();
        var handle = typeof(IDisposable).IsAssignableFrom(method.ReturnType);
        string Call(IEnumerable<string> args) => handle ? $"PROBE.undo({call}({string.Join(", ", args)}))" : $"{call}({string.Join(", ", args)})";
        if (ps.Length == 0)
        {
            Check(label, "called", Run(label, $"return PROBE.call(function() return {Call([])} end)"), single: true);
            return;
        }
        for (int i = 0; i < ps.Length; i++)
        {
            var args = good.ToArray();
            args[i] = "v";
            var lines = Run(label, $"return PROBE.call(function(v) return {Call(args)} end)");
            Check(label, $"argument #{i + 1} ({ps[i].Name}) as", lines, single: false);
            if (Dead(ps[i].ParameterType) is { } dead)
            {
                // The other engine objects live, so that the destroyed one is what the call meets.
                var withLive = ps.Select((p, j) => j == i ? "v" : Dead(p.ParameterType, alive: true) ?? good[j]).ToArray();
                CheckDead(label, $"argument #{i + 1} ({ps[i].Name}) as", RunDead(label, $"return PROBE.dead(function(v) return {Call(withLive)} end, {dead})"));
                DestroyedDuringWork(label, $"argument #{i + 1} ({ps[i].Name})", Call(withLive), ps[i].ParameterType);
            }
        }
    }

    // A constructor call of this value type with NaN for every float, when it has such a constructor.
    private string? NanValue(Type t)
    {
        if (!t.IsValueType || !luaNames.TryGetValue(t, out var name))
            return null;
        var ctor = t.GetConstructors().Where(c => c.GetParameters().Length > 0 && c.GetParameters().All(p => p.ParameterType == typeof(float)))
            .OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
        return ctor == null ? null : name + "(" + string.Join(", ", ctor.GetParameters().Select(_ => "0/0")) + ")";
    }

    private string Good(Type t)
    {
        if (t.IsByRef)
            t = t.GetElementType()!;
        if (Nullable.GetUnderlyingType(t) is { } inner)
            t = inner;
        if (t == typeof(bool))
            return "true";
        if (t.IsEnum)
            return "0";
        if (t.IsPrimitive || t == typeof(decimal))
            return "1";
        if (t == typeof(string) || t == typeof(object))
            return "'probe'";
        if (t == typeof(Type))
            return "typeof(Engine.SceneObject)";
        if (IsDelegate(t))
            return "function() end";
        if (t.IsArray || typeof(IEnumerable).IsAssignableFrom(t))
            return "{}";
        if (t == typeof(SceneObject))
            return "Engine.SceneObject('probe-arg')";
        if (t.IsValueType && luaNames.TryGetValue(t, out var vname))
        {
            var identity = t.GetProperty("identity", BindingFlags.Public | BindingFlags.Static) ?? t.GetProperty("Identity", BindingFlags.Public | BindingFlags.Static);
            return identity != null ? vname + "." + identity.Name : vname + "()";
        }
        return "nil";
    }

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate);

    private string[] Run(string label, string code)
    {
        var watch = Stopwatch.StartNew();
        var result = Protected(code, label);
        Calls += BadValueCount;
        if (watch.Elapsed > TimeSpan.FromSeconds(3))
            findings.Add($"{label}: one round of bad values took {watch.Elapsed.TotalSeconds:0.0} s");
        return result is string s ? s.Split('\u0001') : Array.Empty<string>();
    }

    private const int BadValueCount = 13;

    /// <summary>Every call made with a destroyed object and what it did, "member how: ok|error text".</summary>
    public List<string> DeadOutcomes { get; } = new();

    /// <summary>Engine-object types for which no destroyed one could be made.</summary>
    public SortedSet<string> NoDeadValue { get; } = new(StringComparer.Ordinal);

    private readonly Dictionary<(Type, bool), string?> deadValues = new();

    // A Lua global holding a destroyed object assignable to t (or a live one), made once per type; null when t holds
    // no engine object.
    private string? Dead(Type t, bool alive = false)
    {
        if (t.IsByRef)
            t = t.GetElementType()!;
        if (!typeof(EngineObject).IsAssignableFrom(t) && t != typeof(Engine.UI.Sprite) && t != typeof(Engine.UI.IUITexture))
            return null;
        if (deadValues.TryGetValue((t, alive), out var known))
            return known;
        string? global = null;
        try
        {
            var made = MakeDead(t, alive);
            if (made != null)
            {
                global = (alive ? "PROBE_LIVE_" : "PROBE_DEAD_") + deadValues.Count;
                boot.Lua.SetGlobal(global, made);
            }
        }
        catch (Exception)
        {
            global = null;
        }
        if (global == null)
            NoDeadValue.Add(t.FullName!);
        deadValues[(t, alive)] = global;
        return global;
    }

    private static object? MakeDead(Type t, bool alive)
    {
        void Kill(EngineObject o)
        {
            if (!alive)
                EngineObject.DestroyImmediate(o);
        }
        if (t == typeof(Engine.UI.Sprite))
            return Engine.UI.Sprite.Whole((Engine.UI.IUITexture)MakeDead(typeof(Engine.Rendering.Texture2D), alive)!);
        if (t != typeof(EngineObject) && t.IsAssignableFrom(typeof(Engine.Rendering.Texture2D)))
            t = typeof(Engine.Rendering.Texture2D);
        if (t == typeof(EngineObject) || t == typeof(SceneObject))
        {
            var so = new SceneObject("probe-dead");
            Kill(so);
            return so;
        }
        var concrete = Concrete(t);
        if (concrete == null)
            return null;
        if (typeof(SceneComponent).IsAssignableFrom(concrete))
        {
            var holder = new SceneObject("probe-dead");
            var c = typeof(Transform).IsAssignableFrom(concrete) ? (SceneComponent)holder.AddComponent(concrete) : holder.AddComponent(concrete);
            if (typeof(Transform).IsAssignableFrom(concrete))
                c = holder.Transform;
            Kill(holder);
            return c.IsDestroyed != alive ? c : null;
        }
        EngineObject o;
        if (concrete == typeof(Engine.Rendering.Texture2D))
            o = new Engine.Rendering.Texture2D(2, 2);
        else if (concrete == typeof(Engine.Rendering.RenderTexture))
            o = new Engine.Rendering.RenderTexture(2, 2);
        else if (concrete == typeof(Engine.Rendering.Material))
            o = new Engine.Rendering.Material(ProbeShader());
        else if (concrete.GetConstructor(Type.EmptyTypes) is { } plain)
            o = (EngineObject)plain.Invoke(null);
        else
            return null;
        Kill(o);
        return o;
    }

    // The rig loads no shader files: a plain one made in code serves the probe's materials.
    private static Engine.Rendering.Shader ProbeShader()
    {
        if (Engine.Rendering.Shader.Find("Probe/Plain") is { } known)
            return known;
        Engine.Rendering.ShaderCatalog.Register(new Engine.Rendering.ShaderDefinition("Probe/Plain", Array.Empty<Engine.Rendering.ShaderProperty>(), Engine.Rendering.RenderQueue.Geometry,
            Engine.Rendering.BlendMode.Opaque, true, Engine.Rendering.CullMode.Back, new[] { "0" }, "probe.glsl", ""));
        return Engine.Rendering.Shader.Find("Probe/Plain")!;
    }

    // t itself, or the first concrete type of the engine's and the client's assemblies that is one.
    private static Type? Concrete(Type t)
    {
        if (!t.IsAbstract && !t.IsInterface)
            return t;
        return new[] { typeof(EngineObject).Assembly, typeof(LuaClient).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(c => t.IsAssignableFrom(c) && !c.IsAbstract && !c.IsGenericTypeDefinition && c.IsPublic)
            .OrderBy(c => c.FullName, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    // The call takes a live object, which is then destroyed while whatever the call started (a routine, a tween, a
    // callback, a follow) may still hold it: the frames after must not keep failing.
    private void DestroyedDuringWork(string label, string how, string call, Type t)
    {
        object? fresh;
        try
        {
            fresh = MakeDead(t.IsByRef ? t.GetElementType()! : t, alive: true);
        }
        catch (Exception)
        {
            return;
        }
        var victim = fresh switch
        {
            SceneComponent c => c.SceneObject,
            Engine.UI.Sprite sprite => sprite.Texture as EngineObject,
            EngineObject o => o,
            _ => null,
        };
        if (victim is null)
            return;
        // Work the bad values of this member started is done first: what follows is the destroyed object's.
        boot.Rig.Step();
        boot.Lua.SetGlobal("PROBE_FRESH", fresh);
        Calls++;
        var started = Protected($"local v = PROBE_FRESH PROBE_FRESH = nil return (pcall(function() return {call} end))", label);
        int before = boot.Rig.Logs.Count;
        EngineObject.DestroyImmediate(victim);
        if (started is not true)
            return;
        boot.Rig.Step();
        int afterFirst = boot.Rig.Logs.Count;
        boot.Rig.Step(2);
        var logs = boot.Rig.Logs;
        bool Counts(Orvella.Tests.Rig.LoggedMessage m) => m.Kind is LogKind.Error or LogKind.Exception or LogKind.Warning && !m.Text.Contains("probe raised", StringComparison.Ordinal);
        var first = logs.Skip(before).Take(afterFirst - before).Where(Counts).Select(m => m.Text).ToList();
        var again = logs.Skip(afterFirst).Where(Counts).Select(m => m.Text).ToList();
        if (first.Count > 0 || again.Count > 0)
            DeadOutcomes.Add($"{label} {how} destroyed during its work: {first.Count} then {again.Count} lines: {Short(string.Join(" / ", first.Concat(again).Distinct().Take(3)))}");
        if (again.Count > 0)
            findings.Add($"{label} {how} destroyed during its work: every frame logs: {Short(again[^1])}");
    }

    private string[] RunDead(string label, string code)
    {
        var watch = Stopwatch.StartNew();
        var result = Protected(code, label);
        Calls++;
        if (watch.Elapsed > TimeSpan.FromSeconds(3))
            findings.Add($"{label}: a call with a destroyed object took {watch.Elapsed.TotalSeconds:0.0} s");
        return result is string s ? new[] { s } : Array.Empty<string>();
    }

    private void CheckDead(string label, string how, string[] lines)
    {
        foreach (var line in lines)
        {
            var parts = line.Split('\t');
            if (parts.Length >= 3)
                DeadOutcomes.Add($"{label} {how} a destroyed object: {(parts[1] == "true" ? "ok " + parts[2] : Short(parts[2]))}");
        }
        Check(label, how, lines, single: false);
    }

    private void Check(string label, string how, string[] lines, bool single, bool isSetter = false, bool kept = false)
    {
        var member = label[(label.LastIndexOf('.') + 1)..];
        foreach (var line in single ? lines.Take(1) : lines)
        {
            var parts = line.Split('\t');
            if (parts.Length < 3)
                continue;
            string value = parts[0], ok = parts[1], text = parts[2];
            string what = single ? $"{label} {how}" : $"{label} {how} {value}";
            if (ok == "true")
            {
                if (isSetter && kept && value == "NaN" && text == "NaN")
                    findings.Add($"{what}: kept NaN");
                continue;
            }
            if (text.Contains("probe raised", StringComparison.Ordinal))
                continue;
            if (CSharpText.IsMatch(text))
                findings.Add($"{what}: C# text: {Short(text)}");
            else if (!text.Contains(member, StringComparison.Ordinal))
                findings.Add($"{what}: names no member: {Short(text)}");
        }
    }

    private static string Short(string text)
    {
        text = text.Replace("\n", " | ", StringComparison.Ordinal);
        return text.Length > 3000 ? text[..3000] + "…" : text;
    }
}
