using System.Collections.Generic;
using Engine;

/// <summary>
/// The registry of developer controls that scripts add at run time: named buttons and text fields, each with a
/// callback. Registrations are kept for the life of the component, but for those of a Lua machine that has closed;
/// nothing draws them.
/// </summary>
public class DebugGUIWin : SceneBehaviour
{
    public static DebugGUIWin? ins;

    public List<DebugBtn>? debugBtns = new();
    public List<DebugTxtfiled>? debugtxts = new();

    static DebugGUIWin() => EngineStatics.Register(static () => ins = null);

    public void RegDebugBtn(string s, System.Action? callback) => RegDebugBtn(s, callback, null);

    // Unlike the button list, a missing field list is not made again.
    public void RegDebugTxtfield(System.Action? onchanged) => RegDebugTxtfield(onchanged, null);

    // The registry lives on the game's object through relaunches, and each machine's scripts register again: the
    // entries a machine made go once it has closed (as the next ones come), or the lists would grow with every
    // relaunch, each callback holding its closed machine. A machine's entries can only have closed once another
    // registers after it, so the list is swept only then: swept at every call, N registrations cost N squared.
    internal void RegDebugBtn(string s, System.Action? callback, Orvella.Lua.LuaState? machine)
    {
        debugBtns ??= new List<DebugBtn>();
        if (!(debugBtns.Count > 0 && debugBtns[^1] is { } last && Same(last.machine, machine))) debugBtns.RemoveAll(static b => Closed(b.machine));
        debugBtns.Add(new DebugBtn { name = s, onclick = callback, machine = Weak(machine) });
    }

    internal void RegDebugTxtfield(System.Action? onchanged, Orvella.Lua.LuaState? machine)
    {
        if (!(debugtxts!.Count > 0 && debugtxts[^1] is { } last && Same(last.machine, machine))) debugtxts.RemoveAll(static t => Closed(t.machine));
        debugtxts.Add(new DebugTxtfiled { txtfiled = string.Empty, onChanged = onchanged, machine = Weak(machine) });
    }

    // Whether the entry made last was registered by this machine, still open (or, both null, by the host).
    private static bool Same(System.WeakReference<Orvella.Lua.LuaState>? last, Orvella.Lua.LuaState? machine) =>
        last is null ? machine is null : machine is not null && machine.IsOpen && last.TryGetTarget(out var state) && ReferenceEquals(state, machine);

    private static System.WeakReference<Orvella.Lua.LuaState>? Weak(Orvella.Lua.LuaState? machine) =>
        machine is null ? null : new System.WeakReference<Orvella.Lua.LuaState>(machine);

    private static bool Closed(System.WeakReference<Orvella.Lua.LuaState>? machine) =>
        machine is not null && !(machine.TryGetTarget(out var state) && state.IsOpen);

    private bool enabledBefore;

    // Only a registry's first enabling makes it current: re-enabling an older one doesn't take over.
    private void OnEnable()
    {
        if (enabledBefore) return;
        enabledBefore = true;
        ins = this;
    }

    public sealed class DebugBtn
    {
        public string? name;
        public System.Action? onclick;
        internal System.WeakReference<Orvella.Lua.LuaState>? machine;
    }

    public sealed class DebugTxtfiled
    {
        public string txtfiled = string.Empty;
        public string? lasttxt;
        public System.Action? onChanged;
        internal System.WeakReference<Orvella.Lua.LuaState>? machine;
    }
}
