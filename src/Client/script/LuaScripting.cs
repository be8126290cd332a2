using System.Linq;
using Engine;
using Orvella.Lua;

/// <summary>Makes a Lua machine that sees the system: its published classes, the engine under "Engine." and the records.</summary>
public static class LuaScripting
{
    public static LuaState CreateState(System.Func<string, byte[]?>? reader)
    {
        // A script's error that reaches a callback's catch is logged in the script's terms. So is a script function the
        // host called for a value that answered what the host can't take: the host's frames would tell its author nothing.
        Log.ScriptErrorText = e => LuaException.Within(e) is { } lua ? (lua.Message, lua.LuaTraceback)
            : e is LuaArgumentException wrong ? (wrong.Message, "")
            : null;
        Log.ScriptTypeName = Orvella.Lua.Binding.TypeNames.Expected;
        // A tick a script plugged into the frame and never unplugged goes with its machine.
        FrameLoop.Inert = ClosedScriptTicks.Instance;
        var state = new LuaState
        {
            ScriptReader = reader,
            // The state's own reports (a failing beat, a finalizer) carry the script's traceback.
            Log = line =>
            {
                var (message, traceback) = LuaException.Split(line);
                Log.ScriptError(message, traceback);
            },
            AlivePredicate = o => o is not EngineObject e || !EngineObject.IsMissing(e),
            // Void script callbacks fired by workers run on the frame loop, at the start of the next frame.
            PostToOwner = MainThread.Post,
            IsOwnerThread = () => MainThread.IsCurrent,
        };
        state.RegisterValueType<Vector2>();
        state.RegisterValueType<Vector3>();
        state.RegisterValueType<Vector4>();
        state.RegisterValueType<Quaternion>();
        // A colour keeps nothing but finite channels where a script hands it over: one NaN or infinity blends every
        // pixel it reaches into NaN. Finite ones past 1 stay (bright, HDR colours).
        state.RegisterValueType<Color>(finiteOnly: true);
        state.RegisterValueType<Color32>();
        state.RegisterValueType<Rect>();
        state.PublishNamespace(typeof(EngineObject).Assembly, "Engine", "Engine");
        state.PublishMarked(typeof(LuaScripting).Assembly);
        // Some calls take a span of time (the notification delays); scripts make one with System.TimeSpan.FromSeconds.
        state.Publish(typeof(System.TimeSpan));
        state.AddExtensions(typeof(TransformHelper));
        state.AddExtensions(typeof(GameObjectHelper));
        state.RegisterProtoTypes(Vortan.ProtoRecords.ByName.Values.ToArray());
        return state;
    }
}

// The frame loop's test of a tick that belongs to a closed Lua machine. Not published: only the host installs it.
internal sealed class ClosedScriptTicks : IInertTicks
{
    public static readonly ClosedScriptTicks Instance = new();

    public bool IsInert(System.Delegate tick) => LuaFunction.IsOfClosedState(tick);
}
