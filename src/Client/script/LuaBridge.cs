using Engine;
using Orvella.Lua;

/// <summary>The scripts' door to the system's services; binds "EventBridge" and the hub listeners once "Main" ran.</summary>
[LuaPublished]
public class LuaBridge : SceneBehaviour
{
    public static LuaBridge? instance;

    static LuaBridge() => EngineStatics.Register(static () => instance = null);

    public void initLuaBridge()
    {
        LuaMsgHelper.InitLuaFunc();
        LuaMsgHelper.RegEventListener();
    }

    public void destroyLuaBridge()
    {
        LuaMsgHelper.RemoveEventListener();
        LuaMsgHelper.DisposeLuaFunc();
    }

    public void RegDebugBtn(string s, System.Action? callback)
    {
        if (DebugGUIWin.ins) DebugGUIWin.ins!.RegDebugBtn(s, callback);
    }

    public void RegDebugTxtfield(System.Action? onchanged)
    {
        if (DebugGUIWin.ins) DebugGUIWin.ins!.RegDebugTxtfield(onchanged);
    }

    private void Awake() => instance = this;

    private void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
