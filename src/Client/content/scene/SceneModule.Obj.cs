using System;
using Engine;

public sealed partial class SceneModule
{
    public enum ModuleState
    {
        init = 0,
        initLoading = 1,
        initFinishing = 2,
        initFinished = 3,
    }

    public enum ObjLoadType
    {
        FindByPath = 0,
        FindByTag = 1,
        FindByType = 2,
        Load = 3,
        AsyncLoad = 4,
    }

    public enum ObjLoadState
    {
        WillLoad = 0,
        Loading = 1,
        LoadFinishing = 2,
        LoadFinished = 3,
        LoadFailed = 4,
        Unloading = 5,
    }

    /// <summary>One registered object: found in the scene by path, tag or type, or made from a template.</summary>
    public sealed class Obj
    {
        public string modulename;
        public ObjLoadType loadtype;
        public ObjLoadState state = ObjLoadState.WillLoad;
        public string key;
        public SceneObject? go;
        public Routine? coroutine;
        public Action<SceneObject?>? onLoaded;
        public Action<string>? onUnloaded;

        // Budget units this object holds until its load gives them back.
        internal bool holdsSyncUnit;
        internal bool holdsAsyncUnit;

        // The callback came already (a failure after the initial load).
        internal bool calledBack;

        // The module made go, and so destroys it on unloading: the load type is the scripts' to write, and changed
        // since, it had the module destroy an object it had only found, or leave one it had made.
        internal bool made;

        public Obj(string modulename, ObjLoadType loadtype, string key, Action<SceneObject?>? onLoaded, Action<string>? onUnloaded)
        {
            this.modulename = modulename;
            this.loadtype = loadtype;
            this.key = key;
            this.onLoaded = onLoaded;
            this.onUnloaded = onUnloaded;
        }

        /// <summary>
        /// Starts this object's load in <paramref name="module"/> now rather than at the next tick. An object whose
        /// load is under way or over is left alone: a second load would take a second budget unit and leave the
        /// first instance behind.
        /// </summary>
        public void ProcessLoad(SceneModule module)
        {
            if (module is null) throw new ArgumentNullException(null, "ProcessLoad of " + this + ": the module is nil");
            module.ProcessWaiting(this);
        }

        public override bool Equals(object? obj) => obj is Obj other && other.key == key && other.loadtype == loadtype;

        public override int GetHashCode() => (key + loadtype.ToString()).GetHashCode(StringComparison.Ordinal);

        public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}:{2}", modulename, loadtype, key);
    }
}
