using Engine;
using Orvella.Lua;

/// <summary>
/// Binds a panel object named P to the scripts' classes PView and PCtrl: at wake it makes one instance of
/// each, links them with the panel and with each other, and from then on forwards the panel's life to them.
/// A panel whose Ctrl class is missing releases the View instance it made, so nothing of it stays held.
/// </summary>
public class UIProxy : SceneBehaviour
{
    public LuaTable? ctrl;
    public LuaTable? view;

    private bool Bound => view is not null && ctrl is not null;

    protected virtual void Awake()
    {
        var host = LuaProxy.instance;
        var name = SceneObject.Name;
        view = Make(host, name + "View");
        if (DestroyedWhileMade(host, name)) return;
        if (view is null || !view.IsAlive)
        {
            view = null;
            TDebug.logError("{0} TableView is null", name);
            Forget(host, name);
            return;
        }
        ctrl = Make(host, name + "Ctrl");
        if (DestroyedWhileMade(host, name)) return;
        if (ctrl is null || !ctrl.IsAlive)
        {
            ctrl = null;
            TDebug.logError("{0} TableCtrl is null", name);
            view.Dispose();
            view = null;
            Forget(host, name);
            return;
        }
        // A class whose field assignment closes the panel has had it let go of both tables: nothing is left to link.
        if (!Set(view, "transform", Transform) || !Set(view, "gameObject", SceneObject) || !Set(view, "ctrl", ctrl) ||
            !Set(ctrl, "transform", Transform) || !Set(ctrl, "gameObject", SceneObject) || !Set(ctrl, "view", view)) return;
        Call(view, "onAwake", view);
        Call(ctrl, "onAwake", ctrl);
    }

    protected virtual void OnEnable() => Toggled("onEnable");

    protected virtual void Start() => Both("onStart");

    protected virtual void OnDisable() => Toggled("onDisable");

    // Counts the enables and disables begun, so that one begun from inside the View's call is known to the step
    // that made that call.
    private int toggles;

    // A View that hides its panel from inside "onEnable" (or shows it again from inside "onDisable") has had both
    // tables told of that newer state by the time its call returns: the Ctrl's call of the older step is skipped.
    // Made after it, the Ctrl was told last that the panel shows while it stood hidden, or the reverse.
    private void Toggled(string step)
    {
        if (!Bound) return;
        var begun = ++toggles;
        Call(view, step, view);
        if (begun != toggles) return;
        Call(ctrl, step, ctrl);
    }

    protected virtual void OnDestroy()
    {
        if (!Bound) return;
        Call(view, "onDestroy", view);
        Call(ctrl, "onDestroy", ctrl);
        var name = SceneObject.Name;
        if (LuaProxy.IsInit)
        {
            LuaProxy.instance.removeLuaTable(name + "View");
            LuaProxy.instance.removeLuaTable(name + "Ctrl");
        }
        view?.Dispose();
        view = null;
        ctrl?.Dispose();
        ctrl = null;
    }

    // The step can't tell gained from lost focus; the scripts ask the application if they need to know.
    protected virtual void OnApplicationFocus(bool focused)
    {
        if (ctrl is not null) Call(ctrl, "onFocus", view);
    }

    public void lostFocus()
    {
        if (ctrl is not null) Call(ctrl, "onLostFocus", view);
    }

    private void Both(string step)
    {
        if (!Bound) return;
        Call(view, step, view);
        Call(ctrl, step, ctrl);
    }

    // A step that raises is that panel's script error, logged once; the other table still gets its step, and a
    // destroyed panel still lets go of both. A script that destroys its panel at once inside a step has let go of
    // both tables by the time the step returns: the rest of that step is skipped.
    // A class whose "new" raises has made no instance: that is its script error, and the panel goes on as for a
    // missing class, letting go of the View it already made.
    private LuaTable? Make(LuaProxy host, string className)
    {
        try
        {
            return host.getLuaTable(className);
        }
        catch (LuaException e)
        {
            Log.ScriptError("panel " + className + ".new: " + e.Message, e.LuaTraceback);
            return null;
        }
    }

    // A panel that could not bind never reaches the destroy that lets go of its cached classes: they go now, so that
    // the classes the scripts mend and load again are the ones the next panel of that name is made of.
    private static void Forget(LuaProxy host, string name)
    {
        host.removeLuaTable(name + "View");
        host.removeLuaTable(name + "Ctrl");
    }

    // A class whose "new" closes the panel (a script that decides it is not wanted) made its instance for a panel
    // already gone, whose destroy found nothing bound: that instance, and the View made before it, are let go here.
    // Bound and woken, the scripts heard the wake of a destroyed panel, and both tables stayed held for good.
    private bool DestroyedWhileMade(LuaProxy host, string name)
    {
        if (this) return false;
        view?.Dispose();
        view = null;
        ctrl?.Dispose();
        ctrl = null;
        Forget(host, name);
        return true;
    }

    // A class that refuses a field it does not declare refuses only that one: the other table is still linked and
    // both still wake, as with a step that raises. False once the panel has let go of its tables.
    private bool Set(LuaTable? table, string key, object value)
    {
        if (!Bound || table is null) return false;
        try
        {
            table[key] = value;
        }
        catch (LuaException e)
        {
            var side = ReferenceEquals(table, view) ? "View" : "Ctrl";
            Log.ScriptError("panel " + SceneObject.Name + side + "." + key + ": " + e.Message, e.LuaTraceback);
        }
        return Bound;
    }

    // A field that holds anything but a function is no step of the panel's and is passed over; a class whose
    // lookup itself raises (a strict class refusing unknown keys) is that step's error, like a raising function.
    private void Call(LuaTable? table, string function, object? argument)
    {
        if (table is null || !table.IsAlive) return;
        var side = ReferenceEquals(table, view) ? "View" : "Ctrl";
        object? field = null;
        try
        {
            field = table[function];
            // What the step hands back is nobody's: each table or function in it is let go, or every call would
            // hold one more in the machine, and a step returning its own table would outlive the panel's release.
            if (field is LuaFunction f)
            {
                foreach (var result in f.Call(argument)) (result as LuaReference)?.Dispose();
            }
        }
        catch (LuaException e)
        {
            Log.ScriptError("panel " + SceneObject.Name + side + "." + function + ": " + e.Message, e.LuaTraceback);
        }
        finally
        {
            (field as LuaReference)?.Dispose();
        }
    }
}
